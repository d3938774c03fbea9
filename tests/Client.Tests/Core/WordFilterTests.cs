using Client.Tests.Resources;
using Game;
using Ostrel.Services.ResourceService;
using Ostrel.Services.WordFilterService;
using Platform;
using WordFilterFacade = Ostrel.Services.WordFilterService.Api.Facade.WordFilterSystem;

namespace Client.Tests.Core;

public sealed class WordFilterTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private BundleWorld WithWords(string words) => _w.Build(content: w =>
    {
        w.Bundle("textassets");
        w.Write("Bundles/textassets/dirtywords.txt", words);
    });

    [Theory]
    [InlineData("abc", "Abc", false)]
    [InlineData("abc", "xabcx", true)]
    [InlineData("abc", "ab c", false)]
    [InlineData("abc\n", "abc", true)]
    [InlineData("abc\r\ndef\r\n", "xxdef", true)]
    [InlineData("abc\r\ndef\r\n", "de\r", false)]
    [InlineData("  abc \t\n", "abc", true)]
    [InlineData("  abc \t\n", " abc", true)]
    [InlineData("\n\n  \n", "any text at all", false)]
    [InlineData("", "abc", false)]
    [InlineData("坏词\nbadword", "这是坏词吗", true)]
    [InlineData("坏词\nbadword", "坏 词", false)]
    [InlineData("ab\nab\nb c", "xb cx", true)]
    [InlineData("abc", "", false)]
    public void ABannedWordIsFoundAsAnExactRunOfCharacters(string list, string text, bool expected)
    {
        var filter = Built(list);
        Assert.Equal(expected, filter.HasDirtyWord(text));
    }

    [Fact]
    public void BeforeTheMatcherIsBuiltNoTextHoldsABannedWord()
    {
        WithWords("abc");
        var filter = new WordFilterSystem { ResourceSystem = _w.Service };
        Assert.False(filter.HasDirtyWord("abc"));
    }

    [Fact]
    public void WithoutTheWordListNoTextHoldsABannedWord()
    {
        _w.Build(content: w =>
        {
            w.Bundle("other");
            w.Write("Bundles/other/x.txt", "x");
        });
        var filter = new WordFilterSystem { ResourceSystem = _w.Service };
        filter.Init();
        Assert.Null(filter.Building);
        Assert.False(filter.HasDirtyWord("badword"));
        Assert.NotEmpty(_w.Errors);
    }

    [Fact]
    public void TheProviderStartsTheBuildWhenTheServiceIsCreated()
    {
        WithWords(BundleWorld.DirtyWords);
        var app = new GameObject("App");
        app.SetActive(false);
        app.AddComponent<Main>();
        app.AddComponent<ResourceServiceProvider>();
        app.AddComponent<WordFilterServiceProvider>();
        app.SetActive(true);
        _w.Frames(1);

        var filter = Assert.IsType<WordFilterSystem>(WordFilterFacade.That);
        Assert.True(filter.Building!.Wait(TimeSpan.FromMinutes(1)));
        Assert.True(filter.HasDirtyWord("no badwords here"));
        Assert.False(filter.HasDirtyWord("all clean"));
    }

    private WordFilterSystem Built(string list)
    {
        WithWords(list);
        var filter = new WordFilterSystem { ResourceSystem = _w.Service };
        filter.Init();
        Assert.True(filter.Building!.Wait(TimeSpan.FromMinutes(1)));
        return filter;
    }
}
