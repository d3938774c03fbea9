/*
 * Exercises a set of static helpers: file digest, decryption, colour parsing, safe area, layers,
 * pooled stopwatches and development text. The data key, the stopwatch pool and the working
 * directory belong to the whole process, so the tests put them back or empty them afterwards. A
 * fresh engine per test supplies the temporary root folder, the screen and the error log that the
 * checks read.
 */
using System.Numerics;
using System.Security.Cryptography;
using Ostrel.Util;
using Platform;
using Platform.Tests;
using Util;

namespace Client.Tests.Core;

public class GameUtilsTests : IDisposable
{
    private const string Key = "abcdefghijklmnopqrstuvwxyzABCDEF";
    private readonly TestEngine _t = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the key that was set
    /// before the test's own.
    /// </summary>
    private readonly string? _savedKey = FileUtils.DataKey;

    public GameUtilsTests() => FileUtils.DataKey = Key;

    public void Dispose()
    {
        FileUtils.DataKey = _savedKey;
        // The pool is static; a runner left in it would be handed to the next test.
        CSWatchProfileTools.List.Clear();
        _t.Dispose();
    }

    [Fact]
    public void TheDigestCoversTheLast64BytesAndAMissingFileIsAnError()
    {
        var file = Path.Combine(_t.Root, "data.bin");
        var bytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(file, bytes);
        // The file has 100 bytes, so skipping 36 leaves the last 64. The digest is expected in
        // lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes.AsSpan(36))), GameUtils.GetMD5HashFromFile(file));

        var missing = Path.Combine(_t.Root, "none.bin");
        Assert.Equal("", GameUtils.GetMD5HashFromFile(missing));
        Assert.Equal(new[] { "[error] 找不到文件" + missing }, _t.ErrorLines());
    }

    [Fact]
    public void DecryptUsesTheConfiguredKey()
    {
        var cipher = FileUtils.Encrypt("你好 hello", Key);
        Assert.Equal("你好 hello", GameUtils.Decrypt(cipher));

        // This key is as long as the first, so its length is not what makes decryption fail. The
        // caller gets an empty string and one logged error, not an exception.
        FileUtils.DataKey = "ZYXWVUTSRQPONMLKJIHGFEDCBAzyxwvu";
        Assert.Equal("", GameUtils.Decrypt(cipher));
        Assert.Single(_t.ErrorLines());
    }

    /// <summary>
    /// Hex 80 is 128, hence 128 / 255; without alpha digits the alpha is 1. Names ignore case. Hex
    /// without the hash, a wrong number of digits and unknown names all give the zero colour, alpha
    /// included.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("Grey", 128 / 255f, 128 / 255f, 128 / 255f, 1f)]
    [InlineData("orange", 1f, 165 / 255f, 0f, 1f)]
    [InlineData("ff0000", 0f, 0f, 0f, 0f)]
    [InlineData("#12345", 0f, 0f, 0f, 0f)]
    [InlineData("nocolour", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void ColoursParseFromHashHexOrAName(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), GameUtils.GetColorFromStr(text));

    /// <summary>
    /// With nothing cut off the result is (0, 600), not zero. In the second row X is 800 - 740 = 60
    /// and Y is 600 - 40 = 560.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 800, 600, 0, 600)]
    [InlineData(30, 40, 740, 500, 60, 560)]
    public void TheSafeAreaPositionIsWhatTheSafeAreaLeavesOut(float x, float y, float w, float h, float ex, float ey)
    {
        _t.Engine.Screen.SafeArea = new Rect(x, y, w, h);
        Assert.Equal(new Vector2(ex, ey), GameUtils.GetSafeAreaPos());
    }

    [Fact]
    public void TheLayerReachesInactiveDescendantsAndAnUnknownNameChangesNothing()
    {
        LayerMask.Define(8, "Map");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        // The inactive child sits between the root and the grandchild, so a walk that skips
        // inactive objects would miss both.
        child.SetActive(false);
        var grandChild = new GameObject("grandChild");
        grandChild.Transform.SetParent(child.Transform);

        GameUtils.SetObjLayer(root, "Map");
        Assert.Equal(new[] { 8, 8, 8 }, new[] { root.Layer, child.Layer, grandChild.Layer });

        GameUtils.SetObjLayer(root, "NoSuchLayer");
        Assert.Equal(new[] { 8, 8, 8 }, new[] { root.Layer, child.Layer, grandChild.Layer });
        Assert.Single(_t.ErrorLines());
    }

    [Fact]
    public void AReturnedRunnerComesBackUnreset()
    {
        var runner = GameUtils.GetCSWatchProfile();
        runner.Start();
        // Waits until the cost is at least 2, so that a runner which had been reset would be told
        // apart by its zero.
        SpinWait.SpinUntil(() => runner.GetCost() >= 2);
        runner.Stop();
        long cost = runner.GetCost();
        GameUtils.ReturnCSWatchProfile(runner);

        var again = GameUtils.GetCSWatchProfile();
        Assert.Same(runner, again);
        Assert.Equal(cost, again.GetCost());
        // Taking a runner removes it from the pool, so the next request finds the pool empty and
        // gets a different one.
        Assert.Empty(CSWatchProfileTools.List);
        Assert.NotSame(runner, GameUtils.GetCSWatchProfile());
    }

    [Fact]
    public void DevTextIsReadFromTheWorkingDirectoryOrEmpty()
    {
        File.WriteAllText(Path.Combine(_t.Root, "dev.txt"), "line1\nline2");
        var saved = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = _t.Root;
            Assert.Equal("line1\nline2", GameUtils.GetDevText("dev.txt"));
            Assert.Equal("", GameUtils.GetDevText("missing.txt"));
        }
        finally
        {
            // The working directory is shared by the whole process, so it is restored even when an
            // assertion fails.
            Environment.CurrentDirectory = saved;
        }
    }
}
