using System.Globalization;
using BenchmarkDotNet.Attributes;
using Platform.Desktop;

namespace Ostrel.Benchmarks;

/// <summary>
/// A label whose text changes every frame (the demo's clock line): the new string, its glyphs
/// looked up in the atlas, measured and laid out into the label's kept quads. Only the string
/// itself may allocate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TextLayoutBenchmarks
{
    private FontAtlas _atlas = null!;
    private GlyphQuad[] _quads = new GlyphQuad[64];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var file = Array.Find(FontLibrary.DefaultFontFiles, File.Exists) ?? throw new InvalidOperationException("The default font is not installed (scripts/setup.sh).");
        var bytes = File.ReadAllBytes(file);
        _atlas = new FontAtlas(TtcFace.IsCollection(bytes) ? TtcFace.Extract(bytes, 0) : bytes, 24);
        _atlas.Require("Lua 时钟 UTC · ticks frames 0123456789:");
    }

    [Benchmark]
    public int ChangedLabel()
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"Lua 时钟 12:34:56 UTC  ·  ticks 7  ·  frames {++_frame}");
        _atlas.Require(text);
        var size = _atlas.Measure(text);
        return _atlas.Layout(text, ref _quads) + (int)size.X;
    }

    [GlobalCleanup]
    public void Cleanup() => _atlas.Dispose();
}
