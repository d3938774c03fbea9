/*
 * Keeps settings in memory as text and converts them on each typed read or write. Load replaces
 * the memory contents with the file's; setters and deletes change memory and mark it dirty, and
 * Save writes the file only when that mark is set. Each setting takes one key=value line, so Set
 * restricts keys and Escape keeps values on a single line.
 */
using System.Globalization;

namespace Platform;

/// <summary>
/// Stored integer, float and text settings by key, kept in a file of the persistent folder
/// ("PlayerPrefs.ini"). Written on <see cref="Save"/> and at quit.
/// </summary>
public static class PlayerPrefs
{
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    private static bool _dirty;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, "PlayerPrefs.ini");

    /// <summary>
    /// Falls back to the default when the key is missing or its text is not an integer: after
    /// SetFloat stores 0.5, GetInt returns the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>
    /// The "R" format writes enough digits for the same float to be read back.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value) => Set(key, value);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    private static void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Load reads line by line and splits at the first '=', so either character in a key would
        // change where the key ends.
        if (key.Contains('\n') || key.Contains('=')) throw new ArgumentException("A settings key cannot hold '=' or a line break.", nameof(key));
        Values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the settings through a temporary file, so a failed write keeps the old file.</summary>
    public static void Save()
    {
        if (!_dirty) return;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            var tmp = FilePath + ".tmp";
            using (var w = new StreamWriter(tmp))
            {
                foreach (var (k, v) in Values) w.WriteLine(k + "=" + Escape(v));
            }
            // Reached after the writer has closed the finished temporary file. If anything fails
            // before the next line, the dirty mark stays and a later Save tries again.
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (IOException e) { Debug.LogError("PlayerPrefs: " + e.Message); }
        catch (UnauthorizedAccessException e) { Debug.LogError("PlayerPrefs: " + e.Message); }
    }

    /// <summary>
    /// Discards unsaved changes, even when there is no file. For a repeated key the last line wins.
    /// </summary>
    internal static void Load()
    {
        Values.Clear();
        _dirty = false;
        if (!File.Exists(FilePath)) return;
        foreach (var line in File.ReadAllLines(FilePath))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            // Skips lines with no '=' or with nothing before it. Later '=' signs belong to the
            // value: a=b=c gives key a and value b=c.
            if (eq <= 0) continue;
            Values[line[..eq]] = Unescape(line[(eq + 1)..]);
        }
    }

    /// <summary>
    /// Backslashes are doubled first; done last, that step would also double the ones added for
    /// line breaks.
    /// </summary>
    private static string Escape(string v) => v.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);

    /// <summary>
    /// Reads left to right, so a doubled backslash followed by n gives a backslash and an n, not a
    /// line break. A single backslash at the very end is kept.
    /// </summary>
    private static string Unescape(string v)
    {
        var sb = new System.Text.StringBuilder(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i] == '\\' && i + 1 < v.Length)
            {
                char n = v[++i];
                sb.Append(n switch { 'n' => '\n', 'r' => '\r', _ => n });
            }
            else sb.Append(v[i]);
        }
        return sb.ToString();
    }
}
