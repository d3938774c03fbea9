using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Platform;

namespace Ostrel.Util;

/// <summary>
/// File and directory helpers. Paths are used as given, except by <see cref="SetData"/>,
/// <see cref="GetData"/> and <see cref="WriteText"/>, which take a name below the persistent data folder.
/// </summary>
public static class FileUtils
{
    private const int KeyLength = 32;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Key of the encrypted key-value files: 32 ASCII characters, filled from the settings at start-up.
    /// Files written before must be read with the same value.
    /// </summary>
    public static string? DataKey { get; set; }

    /// <summary>The whole file, or null for a null or empty path, a missing file or a read error.</summary>
    public static byte[]? ReadBytesFromFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception)
        {
            OstrelLogger.Log("can not loadFile At " + path);
            return null;
        }
    }

    /// <summary>Stores <paramref name="content"/> encrypted with <see cref="DataKey"/> in a file below the persistent folder.</summary>
    public static void SetData(string fileName, string content)
    {
        if (!TryGetPersistentPath(fileName, out var target) || !CheckDataKey()) return;
        string encrypted = Encrypt(content, DataKey);
        // A valid cipher text is never empty: "" means encryption failed and was logged.
        if (encrypted.Length == 0) return;
        ReplaceFile(target, encrypted);
    }

    /// <summary>The decrypted text stored by <see cref="SetData"/>; "" when missing or unreadable.</summary>
    public static string GetData(string fileName)
    {
        if (!TryGetPersistentPath(fileName, out var target) || !CheckDataKey()) return "";
        if (!File.Exists(target)) return "";
        return Decrypt(File.ReadAllText(target, Utf8NoBom), DataKey);
    }

    /// <summary>Base64 of AES-256-ECB with PKCS#7 over the UTF-8 bytes; "" after logging on any error.</summary>
    public static string Encrypt(string text, string? key)
    {
        try
        {
            using var aes = CreateAes(key);
            return Convert.ToBase64String(aes.EncryptEcb(Utf8NoBom.GetBytes(text), PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            OstrelLogger.LogError(e.ToString());
            return "";
        }
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; a null key means <see cref="DataKey"/>. "" after logging on any error.</summary>
    public static string Decrypt(string text, string? key = null)
    {
        try
        {
            using var aes = CreateAes(key ?? DataKey);
            return StrictUtf8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            OstrelLogger.LogError(e.ToString());
            return "";
        }
    }

    /// <summary>Replaces <paramref name="dest"/> with copies of the matching files of <paramref name="source"/>.</summary>
    public static void CopyDirectory(string source, string dest, string searchPattern = "*.*", SearchOption option = SearchOption.AllDirectories)
    {
        // Listed before dest is deleted: a missing source then fails without losing dest,
        // and a dest inside source is not copied into itself.
        string[] files = Directory.GetFiles(source, searchPattern, option);
        if (Directory.Exists(dest)) Directory.Delete(dest, true);
        Directory.CreateDirectory(dest);
        foreach (var file in files)
        {
            string target = dest + "/" + file.Substring(source.Length);
            MakeSureFileDirExists(target);
            File.Copy(file, target, true);
        }
    }

    public static void SafelyCopyFile(string sourcePath, string targetPath)
    {
        if (!File.Exists(sourcePath))
        {
            OstrelLogger.Log("找不到文件" + sourcePath);
            return;
        }
        // Deleting the target first would delete the source when both name the same file.
        if (string.Equals(Path.GetFullPath(sourcePath), Path.GetFullPath(targetPath), PathComparison)) return;
        if (File.Exists(targetPath)) File.Delete(targetPath);
        MakeSureFileDirExists(targetPath);
        File.Copy(sourcePath, targetPath);
    }

    public static void MakeSureDirExist(string dir)
    {
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void MakeSureFileDirExists(string filePath)
    {
        string? dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) MakeSureDirExist(dir);
    }

    public static void SafelyDeleteDir(string dir, bool recursive = true)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive);
    }

    public static void SafelyDeleteFile(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    /// <summary>Leaves <paramref name="dir"/> existing and empty.</summary>
    public static void ResetDirectory(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    public static void ResetFile(string file) => SafelyDeleteFile(file);

    /// <summary>Length in bytes, 0 for a missing file; lengths past the 32-bit range read as <see cref="int.MaxValue"/>.</summary>
    public static int GetFileSize(string filePath)
    {
        var info = new FileInfo(filePath);
        return info.Exists ? (int)Math.Min(info.Length, int.MaxValue) : 0;
    }

    public static bool ExistsFile(string filePath) => File.Exists(filePath);

    /// <summary>Moves the file; false when the origin is missing. An existing target is an error. <paramref name="deleteOrigin"/> has no effect.</summary>
    public static bool RenameFile(string originFilePath, string targetFilePath, bool deleteOrigin = false)
    {
        _ = deleteOrigin;
        if (!File.Exists(originFilePath)) return false;
        File.Move(originFilePath, targetFilePath);
        return true;
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 to a file below the persistent folder, replacing it.</summary>
    public static void WriteText(string text, string path)
    {
        if (!TryGetPersistentPath(path, out var target)) return;
        ReplaceFile(target, text);
    }

    /// <summary>
    /// MD5 of the last <paramref name="lastLen"/> bytes (or the whole file when shorter), as 32 lower-case hex digits;
    /// "" for a missing or empty file. Other errors are thrown.
    /// </summary>
    public static string GetMD5HashFromFile(string fileName, int lastLen = 64)
    {
        if (!File.Exists(fileName)) return "";
        try
        {
            byte[] tail;
            using (var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (stream.Length == 0)
                {
                    OstrelLogger.LogError("文空间");
                    return "";
                }
                int n = (int)Math.Min(lastLen, stream.Length);
                tail = new byte[n];
                stream.Seek(-n, SeekOrigin.End);
                stream.ReadExactly(tail);
            }
            return Convert.ToHexStringLower(MD5.HashData(tail));
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Persistent folder + "/" + name, refused (and logged) when it does not name something inside that folder.</summary>
    private static bool TryGetPersistentPath(string? name, out string path)
    {
        string root = Application.PersistentDataPath;
        path = root + "/" + name;
        try
        {
            string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(path);
            if (!string.IsNullOrEmpty(name) && full.Length > rootFull.Length && full.StartsWith(rootFull, PathComparison)) return true;
        }
        catch (ArgumentException)
        {
            // Characters no path may hold: refused below like any other bad name.
        }
        OstrelLogger.LogError("FileUtils: refused a name outside the persistent data folder: \"" + name + "\"");
        return false;
    }

    private static bool CheckDataKey()
    {
        if (IsValidKey(DataKey)) return true;
        OstrelLogger.LogError("FileUtils: DataKey is not set to a 32-character ASCII key.");
        return false;
    }

    private static bool IsValidKey([NotNullWhen(true)] string? key) => key is { Length: KeyLength } && Ascii.IsValid(key);

    private static Aes CreateAes(string? key)
    {
        if (!IsValidKey(key)) throw new ArgumentException("The key must be 32 ASCII characters.", nameof(key));
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }

    private const string TempSuffix = ".tmp";
    private const int TempTagLength = 32;

    /// <summary>
    /// Whether <paramref name="fileName"/> is the temporary file of a replacing write in progress (or
    /// left by a crash during one): the target's name, ".", 32 hexadecimal digits, ".tmp".
    /// </summary>
    public static bool IsTempFile(string fileName)
    {
        var name = Path.GetFileName(fileName.AsSpan());
        if (!name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        int tag = name.Length - TempSuffix.Length - TempTagLength;
        if (tag < 2 || name[tag - 1] != '.') return false;
        foreach (char c in name.Slice(tag, TempTagLength))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Deletes the temporary files that writes interrupted by a crash left anywhere below the
    /// persistent folder; run once at start-up, before anything writes. Other files are kept.
    /// </summary>
    public static int SweepTempFiles()
    {
        string root = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) return 0;
        int swept = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(root, "*" + TempSuffix, options))
        {
            if (!IsTempFile(file)) continue;
            TryDelete(file);
            if (!File.Exists(file)) swept++;
        }
        return swept;
    }

    /// <summary>
    /// Replaces <paramref name="target"/> with <paramref name="text"/> (UTF-8, no byte-order mark) so that
    /// a reader sees the old file or the new one whole, never a half-written one.
    /// </summary>
    public static void WriteTextReplacing(string target, string text) => ReplaceFile(target, text);

    /// <summary>Writes a temporary file beside <paramref name="target"/> and renames it over the target.</summary>
    private static void ReplaceFile(string target, string text)
    {
        // Rename over the old file instead of deleting it first, so a crash or a failed write keeps the old content.
        MakeSureFileDirExists(target);
        string temp = target + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8NoBom.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (IOException)
        {
            // A leftover temporary file is harmless; the caller's own error matters more.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
