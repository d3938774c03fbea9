using System.Numerics;
using Ostrel.Services.SdkService;
using Ostrel.StandIns;
using Platform.Timeline;
using Ostrel.Util;
using Platform;

namespace Util;

/// <summary>Native facilities for the Lua scripts. Main thread only.</summary>
public static class GameUtils
{
    /// <summary>The HTML colour names the colour parser knows besides "#" hex texts.</summary>
    private static readonly Dictionary<string, Color> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Rgb(255, 0, 0), ["cyan"] = Rgb(0, 255, 255), ["blue"] = Rgb(0, 0, 255),
        ["darkblue"] = Rgb(0, 0, 160), ["lightblue"] = Rgb(173, 216, 230), ["purple"] = Rgb(128, 0, 128),
        ["yellow"] = Rgb(255, 255, 0), ["lime"] = Rgb(0, 255, 0), ["fuchsia"] = Rgb(255, 0, 255),
        ["white"] = Rgb(255, 255, 255), ["silver"] = Rgb(192, 192, 192), ["grey"] = Rgb(128, 128, 128),
        ["black"] = Rgb(0, 0, 0), ["orange"] = Rgb(255, 165, 0), ["brown"] = Rgb(165, 42, 42),
        ["maroon"] = Rgb(128, 0, 0), ["green"] = Rgb(0, 128, 0), ["olive"] = Rgb(128, 128, 0),
        ["navy"] = Rgb(0, 0, 128), ["teal"] = Rgb(0, 128, 128), ["aqua"] = Rgb(0, 255, 255),
        ["magenta"] = Rgb(255, 0, 255),
    };

    /// <summary>Set and read by the scripts only.</summary>
    public static bool IsLogined { get; set; }

    public static void Log(object? obj) => OstrelLogger.Log(obj);
    public static void LogWarning(object? obj) => OstrelLogger.LogWarning(obj);
    public static void LogError(object? obj) => OstrelLogger.LogError(obj);

    public static byte[]? ReadBytesFromFile(string? path) => FileUtils.ReadBytesFromFile(path);
    public static void SetData(string fileName, string content) => FileUtils.SetData(fileName, content);
    public static string GetData(string fileName) => FileUtils.GetData(fileName);

    public static void CopyDirectory(string source, string dest, string searchPattern = "*.*", SearchOption option = SearchOption.AllDirectories) =>
        FileUtils.CopyDirectory(source, dest, searchPattern, option);

    public static void SafelyCopyFile(string sourcePath, string targetPath) => FileUtils.SafelyCopyFile(sourcePath, targetPath);
    public static void MakeSureDirExist(string dir) => FileUtils.MakeSureDirExist(dir);
    public static void MakeSureFileDirExists(string filePath) => FileUtils.MakeSureFileDirExists(filePath);
    public static void SafelyDeleteFile(string file) => FileUtils.SafelyDeleteFile(file);
    public static void SafelyDeleteDir(string dir, bool recursive = true) => FileUtils.SafelyDeleteDir(dir, recursive);
    public static void ResetDirectory(string dir) => FileUtils.ResetDirectory(dir);
    public static void ResetFile(string file) => FileUtils.ResetFile(file);
    public static int GetFileSize(string filePath) => FileUtils.GetFileSize(filePath);
    public static bool ExistsFile(string filePath) => FileUtils.ExistsFile(filePath);

    public static bool RenameFile(string originFilePath, string targetFilePath, bool deleteOrigin = false) =>
        FileUtils.RenameFile(originFilePath, targetFilePath, deleteOrigin);

    public static void WriteText(string text, string path) => FileUtils.WriteText(text, path);

    /// <summary>Decrypts with the configured key of the encrypted key-value files.</summary>
    public static string Decrypt(string encryptContent) => FileUtils.Decrypt(encryptContent, FileUtils.DataKey);

    /// <summary>The MD5 digest of at most the file's last 64 bytes; "" (after an error) for a missing file.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        if (!File.Exists(fileName))
        {
            LogError("找不到文件" + fileName);
            return "";
        }
        return FileUtils.GetMD5HashFromFile(fileName, 64);
    }

    public static void GenerateBuildingExcel(string excelContent) => _ = excelContent;

    /// <summary>
    /// Whether the UI font of that name (in the UI font registry) can show every character of
    /// <paramref name="str"/>; false for a font that is not registered.
    /// </summary>
    public static bool HasChar(string fontName, string str)
    {
        var font = Platform.UI.FontManager.GetFont(fontName);
        if (font == null || str == null) return false;
        foreach (var rune in str.EnumerateRunes())
            if (!font.HasCharacter(rune.Value)) return false;
        return true;
    }

    /// <summary>Binds the first output track named <paramref name="trackName"/> of the object's timeline to <paramref name="animator"/>.</summary>
    public static void BindTimelineTrack(GameObject timeLineObj, string trackName, EngineObject? animator)
    {
        ArgumentNullException.ThrowIfNull(timeLineObj);
        var director = timeLineObj.GetComponent<TimelineDirector>()
            ?? throw new InvalidOperationException("BindTimelineTrack: " + timeLineObj.Name + " has no timeline director.");
        if (director.Playable is not TimelineAsset timeline) return;
        int track = timeline.OutputTracks.IndexOf(trackName);
        if (track >= 0) director.SetGenericBinding(track, animator);
    }

    /// <summary>Sets the frame of the object's web view; logs when it has none.</summary>
    public static void SetWebViewFrame(GameObject go, Rect rect)
    {
        var view = go == null ? null : go.GetComponent<WebView>();
        if (view == null)
        {
            LogError("SetWebViewFrame: the web view was not found on " + (go == null ? "null" : go.Name));
            return;
        }
        view.Frames.Add(rect);
    }

    /// <summary>The particle system's start colour takes the red, green and blue of <paramref name="c"/> and keeps its alpha.</summary>
    public static void SetParticleStartColor(GameObject go, Color c)
    {
        var particles = go == null ? null : go.GetComponent<ParticleSystem>();
        if (particles == null) return;
        particles.StartColor = c with { A = particles.StartColor.A };
    }

    /// <summary>The whole text of a file (relative paths from the working directory), or "" when there is none.</summary>
    public static string GetDevText(string file) => File.Exists(file) ? File.ReadAllText(file) : "";

    /// <summary>Parses "#" with six or eight hex digits, or a colour name; anything else gives all zeros.</summary>
    public static Color GetColorFromStr(string colorStr)
    {
        Color color = default;
        if (string.IsNullOrEmpty(colorStr)) return color;
        if (colorStr[0] == '#') Color.TryParseHtml(colorStr, out color);
        else if (ColorNames.TryGetValue(colorStr, out var named)) color = named;
        return color;
    }

    /// <summary>The screen's width beyond the safe area's width and its height beyond the safe area's bottom edge, in pixels.</summary>
    public static Vector2 GetSafeAreaPos()
    {
        var safe = Screen.SafeArea;
        return new Vector2(Screen.Width - safe.Width, Screen.Height - safe.Y);
    }

    public static string GetNetWorkState() => NetworkState.Reachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "4G",
        NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
        _ => "UnKown",
    };

    /// <summary>Makes the crash reporter record a failure, then ends the process.</summary>
    public static void TestCrash() => CrashReporter.TestCrash();

    public static CsWatchRunner GetCSWatchProfile() => CSWatchProfileTools.GetFromPool();

    public static void ReturnCSWatchProfile(CsWatchRunner runner) => CSWatchProfileTools.ReturnToPool(runner);

    /// <summary>Puts <paramref name="obj"/> and every descendant, active or not, on the named layer; an unknown name changes nothing.</summary>
    public static void SetObjLayer(GameObject obj, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            LogError("SetObjLayer: no layer named \"" + layerName + "\"");
            return;
        }
        obj.SetLayerRecursively(layer);
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
