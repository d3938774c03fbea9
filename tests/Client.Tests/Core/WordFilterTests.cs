/*
 * Checks the filter that looks for banned words in a text. BundleWorld builds a resource bundle
 * holding dirtywords.txt, WordFilterSystem.Init loads that list through the resource service and
 * starts building a matcher as the task Building, and HasDirtyWord answers from the finished
 * matcher. Before that point it answers false, so a test that expects a hit must wait for the task
 * first, as Built does.
 */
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

    /// <summary>
    /// The bundle and file names are the place where the filter looks for its list; another path
    /// gives the same result as a missing list.
    /// </summary>
    private BundleWorld WithWords(string words) => _w.Build(content: w =>
    {
        w.Bundle("textassets");
        w.Write("Bundles/textassets/dirtywords.txt", words);
    });

    /// <summary>
    /// Matching is exact in case and spacing. List lines are trimmed at both ends, including the
    /// carriage return of a Windows line end, but inner spaces stay, so "b c" is found in "xb cx".
    /// Blank lines are dropped; kept as empty words, they would match any text.
    /// </summary>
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
        // Init has not been called, so the query must answer false without loading anything or
        // throwing.
        Assert.False(filter.HasDirtyWord("abc"));
    }

    [Fact]
    public void WithoutTheWordListNoTextHoldsABannedWord()
    {
        // The world has a valid bundle, but not the one with the word list.
        _w.Build(content: w =>
        {
            w.Bundle("other");
            w.Write("Bundles/other/x.txt", "x");
        });
        var filter = new WordFilterSystem { ResourceSystem = _w.Service };
        filter.Init();
        // No build is started without a list. The failure shows up as a logged error, and queries
        // go on answering false.
        Assert.Null(filter.Building);
        Assert.False(filter.HasDirtyWord("badword"));
        Assert.NotEmpty(_w.Errors);
    }

    [Fact]
    public void TheProviderStartsTheBuildWhenTheServiceIsCreated()
    {
        WithWords(BundleWorld.DirtyWords);
        var app = new GameObject("App");
        // Inactive while the components are added, so they wake together once the set is complete
        // and the filter's provider finds the resource provider beside it.
        app.SetActive(false);
        app.AddComponent<Main>();
        app.AddComponent<ResourceServiceProvider>();
        app.AddComponent<WordFilterServiceProvider>();
        app.SetActive(true);
        _w.Frames(1);

        var filter = Assert.IsType<WordFilterSystem>(WordFilterFacade.That);
        // The build runs in the background, so the test waits for it; the time limit turns a hang
        // into a failure.
        Assert.True(filter.Building!.Wait(TimeSpan.FromMinutes(1)));
        Assert.True(filter.HasDirtyWord("no badwords here"));
        Assert.False(filter.HasDirtyWord("all clean"));
    }

    [Theory]
    [InlineData(20240611)]
    [InlineData(7)]
    [InlineData(424242)]
    public void TheMatcherAgreesWithANaiveScanOnARandomCorpus(int seed)
    {
        // A small alphabet, so that words overlap, share prefixes and suffixes and differ only in case.
        const string alphabet = "abAB坏词 \t";
        // The same generator draws the words, the line ends and the texts, so a seed reproduces
        // the whole run as long as the order of draws stays the same.
        var random = new Random(seed);
        // Both bounds are inclusive; Random.Next excludes its upper bound, hence the plus one.
        string Draw(int min, int max) => string.Create(random.Next(min, max + 1), random, (span, r) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = alphabet[r.Next(alphabet.Length)];
        });
        var lines = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            // About one line in ten is empty, one is blank space and one is a padded word; the
            // others are plain draws, which may themselves begin or end with a space or tab.
            lines.Add(random.Next(10) switch
            {
                0 => "",
                1 => "  \t ",
                2 => " " + Draw(2, 4) + "\t",
                _ => Draw(2, 5),
            });
        }
        string list = string.Concat(lines.Select(l => l + (random.Next(2) == 0 ? "\r\n" : "\n")));
        // The expected words follow the filter's own reading of the list: trimmed, blanks dropped,
        // duplicates merged.
        var words = lines.Select(l => l.Trim()).Where(w => w.Length > 0).Distinct().ToArray();

        var filter = Built(list);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var text = Draw(0, 40);
            bool naive = words.Any(w => text.Contains(w, StringComparison.Ordinal));
            Assert.True(naive == filter.HasDirtyWord(text), "seed " + seed + ", text \"" + text + "\"");
            if (naive) hits++;
        }
        // Were all the answers the same, a matcher that returns a constant could pass.
        Assert.InRange(hits, 1, 399); // the corpus exercises both answers
    }

    /// <summary>
    /// Goes through the real path of bundle, Init and background build, and returns when the
    /// matcher is ready.
    /// </summary>
    private WordFilterSystem Built(string list)
    {
        WithWords(list);
        var filter = new WordFilterSystem { ResourceSystem = _w.Service };
        filter.Init();
        Assert.True(filter.Building!.Wait(TimeSpan.FromMinutes(1)));
        return filter;
    }
}
