/*
 * Buffers script log lines in memory, saves them as text files below one log folder, and packs a
 * directory of those files into a zip archive for upload. CreateLog has to come before ApplendLog
 * and SaveLog, which share one static current log. UpLoadLog reads only the disk, so lines not yet
 * saved are not sent. From there control passes through ZipMono, which runs ZipUtils on a worker
 * and hosts the upload coroutines, and back to ClientLocalLog by callback to rename, clean up,
 * send and retry. An archive leaves the disk only after a successful upload.
 */
using System.Runtime.CompilerServices;
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Ostrel;
using Ostrel.Services.NetService.Internal;
using Ostrel.Util;
using Platform;
using Platform.Net;

namespace Util
{
    /// <summary>The current log of <see cref="ClientLocalLog"/>: every line so far, kept to rewrite the file on each save.</summary>
    public sealed class ClientLocalLogInfo
    {
        private readonly string _fullPath;
        /// <summary>
        /// Counts Append calls, not characters or line breaks: a text that itself contains line
        /// breaks still adds one.
        /// </summary>
        private int _length;

        public ClientLocalLogInfo(string fullPath) => _fullPath = fullPath;

        public StringBuilder StringBuilder { get; } = new();

        public string FullPath => _fullPath;

        /// <summary>
        /// Ends each text with a bare '\n' on every platform and returns the new count, so the
        /// first call gives 1.
        /// </summary>
        public int Append(string text)
        {
            StringBuilder.Append(text).Append('\n');
            return ++_length;
        }
    }

    /// <summary>Log files for the scripts under the persistent folder's "Log", packed and sent to a collection server.</summary>
    public static class ClientLocalLog
    {
        /// <summary>
        /// Listed here because Path.GetInvalidFileNameChars depends on the platform: on Unix it
        /// lacks the backslash and the colon, and names holding them would pass there.
        /// </summary>
        private static readonly char[] Separators = { '/', '\\', ':' };
        /// <summary>
        /// Filled on the first read of LogBaseDir and then kept, so a later change of the
        /// persistent path has no effect until ResetForTests clears it.
        /// </summary>
        private static string? _logBaseDir;
        /// <summary>
        /// Null before the first CreateLog and after one that rejected its names; ApplendLog and
        /// SaveLog check for that and report it.
        /// </summary>
        private static ClientLocalLogInfo? _current;

        /// <summary>Attempts per archive before it is left on disk for <see cref="TryUploadRemainZips"/>.</summary>
        public static int MaxUploadAttempts { get; set; } = 3;

        /// <summary>Real-time wait before the first retry; it doubles for each further one.</summary>
        public static float UploadRetryDelaySeconds { get; set; } = 2f;

        public static string LogBaseDir => _logBaseDir ??= Application.PersistentDataPath + "/Log";

        /// <summary>Forgets the base folder and the current log (a new persistent folder, as in tests).</summary>
        internal static void ResetForTests()
        {
            _logBaseDir = null;
            _current = null;
        }

        /// <summary>
        /// Only fixes the path and starts an empty buffer; the text file itself is written by
        /// SaveLog. Lines of the previous log that were not saved are dropped. For
        /// RecycleOutOfDateLog to judge the age, the file name needs an integer after its first
        /// underscore, as in "fight_500".
        /// </summary>
        public static void CreateLog(string dirName, string fileName)
        {
            FileUtils.MakeSureDirExist(LogBaseDir);
            // Cleared before the names are checked, so that after a rejected name further lines
            // are refused instead of landing in the previous log.
            _current = null;
            if (!IsSegment(dirName) || !IsSegment(fileName))
            {
                OstrelLogger.LogError("日志目录或文件名不合法: " + dirName + " " + fileName);
                return;
            }
            _current = new ClientLocalLogInfo(LogBaseDir + "/" + dirName + "/" + fileName + ".txt");
        }

        public static int ApplendLog(string text)
        {
            if (_current == null)
            {
                OstrelLogger.LogError("没有生成ClientLocalLogInfo");
                // Successful appends return 1 or more, so 0 tells the caller that nothing was
                // stored.
                return 0;
            }
            return _current.Append(text);
        }

        /// <summary>
        /// Writes the whole buffer and does not empty it, so repeated saves produce a growing file
        /// rather than separate pieces.
        /// </summary>
        public static void SaveLog()
        {
            if (_current == null)
            {
                OstrelLogger.LogError("没有生成ClientLocalLogInfo");
                return;
            }
            var path = _current.FullPath;
            // A progress trace, although it goes out at error level; it does not signal a failed
            // save.
            OstrelLogger.LogError("请求保存日志00 " + path);
            if (string.IsNullOrEmpty(path))
            {
                GameUtils.LogError("没有传入filePath");
                return;
            }
            OstrelLogger.LogError("请求保存日志11 " + path);
            // Replaced whole: a directory being packed meanwhile holds the old file or the new one, never half of one.
            FileUtils.WriteTextReplacing(path, _current.StringBuilder.ToString());
        }

        /// <summary>
        /// Deletes text logs whose stamp is at or below the deadline, in the same unit as the
        /// stamp. With deadLine 500, "a_500.txt" goes and "a_501.txt" stays; "a_b.txt" goes too,
        /// because its stamp is no integer, while "a.txt" is reported and kept. Zip archives are
        /// not touched.
        /// </summary>
        public static void RecycleOutOfDateLog(int deadLine)
        {
            FileUtils.MakeSureDirExist(LogBaseDir);
            foreach (var file in Directory.GetFiles(LogBaseDir, "*.txt", SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                // The search pattern ignores case on some platforms; this ordinal test lets only a
                // lower-case ".txt" through.
                if (!name.EndsWith(".txt", StringComparison.Ordinal)) continue;
                var stem = Path.GetFileNameWithoutExtension(name);
                if (!stem.Contains('_', StringComparison.Ordinal))
                {
                    OstrelLogger.LogError(file + " 不正确");
                    continue;
                }
                // Index 1 exists because the underscore was checked above. Only the part between
                // the first and second underscore counts: "a_7_9" has the stamp 7.
                var part = stem.Split('_')[1];
                if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int stamp) || stamp <= deadLine)
                    FileUtils.SafelyDeleteFile(file);
            }
        }

        /// <summary>
        /// Packs the directory, then renames, cleans up and uploads in the callback. A bad name is
        /// reported, whereas a directory that does not exist ends the call silently, as there is
        /// nothing to send.
        /// </summary>
        public static void UpLoadLog(string url, string dirName)
        {
            FileUtils.MakeSureDirExist(LogBaseDir);
            if (!IsSegment(dirName))
            {
                OstrelLogger.LogError("日志目录名不合法: " + dirName);
                return;
            }
            var source = LogBaseDir + "/" + dirName;
            if (!Directory.Exists(source)) return;
            // Fixed before packing starts, so the name carries the time of the request, not of the
            // end of packing.
            var target = ArchiveName(dirName, DateTime.Now, DateTime.UtcNow);
            var mono = ZipMono.Find();
            if (mono == null) return;
            mono.StartZip(source, LogBaseDir, (zipPath, packed) =>
            {
                try
                {
                    // Packing always writes "{dirName}.zip", so the archive must get its own name
                    // before the same directory is packed again, or that run would overwrite it.
                    // Renaming also comes before deleting: if it throws an IOException, the logs
                    // are still there. If only the deletion throws, this upload is skipped and the
                    // renamed archive waits for TryUploadRemainZips.
                    FileUtils.RenameFile(zipPath, target);
                    DeletePacked(source, packed);
                }
                catch (IOException e)
                {
                    OstrelLogger.LogError(e);
                    return;
                }
                OnUploadLog(url, target);
            });
        }

        /// <summary>
        /// Deletes the files that went into the archive, unless they changed after they were read (a log
        /// saved during packing), then the directory if nothing else is left in it.
        /// </summary>
        private static void DeletePacked(string source, IReadOnlyList<ZipUtils.PackedFile> packed)
        {
            foreach (var file in packed)
            {
                var info = new FileInfo(file.Path);
                // Both values must equal those recorded before the read. A log packed at 100 bytes
                // and saved again at 120 stays for the next upload; a rewrite of equal length is
                // recognised by its newer write time.
                if (info.Exists && info.Length == file.Length && info.LastWriteTimeUtc == file.LastWriteUtc) info.Delete();
            }
            // This Delete is not recursive: it throws an IOException if a file appears after the
            // check, and UpLoadLog catches that.
            if (Directory.Exists(source) && !Directory.EnumerateFileSystemEntries(source).Any()) Directory.Delete(source);
        }

        /// <summary>"{base}/{dir}_{yyyy_MM_dd}_({unix seconds}).zip", the date in the invariant culture.</summary>
        internal static string ArchiveName(string dirName, DateTime local, DateTime utc)
        {
            // Drops the fraction, so 12.9 seconds becomes 12. This number distinguishes archives
            // of one directory made on the same day.
            int seconds = (int)(utc - DateTime.UnixEpoch).TotalSeconds;
            return string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}_({3}).zip", LogBaseDir, dirName, local.ToString("yyyy_MM_dd", CultureInfo.InvariantCulture), seconds);
        }

        /// <summary>
        /// Starts an upload for each archive found without waiting for the one before; each has its
        /// own attempt count, starting at 1.
        /// </summary>
        public static void TryUploadRemainZips(string url)
        {
            FileUtils.MakeSureDirExist(LogBaseDir);
            foreach (var zip in Directory.GetFiles(LogBaseDir, "*.zip", SearchOption.AllDirectories)) OnUploadLog(url, zip);
        }

        public static void OnUploadLog(string url, string targetPath) => Attempt(url, targetPath, 1);

        /// <summary>
        /// One upload try, with attempt counted from 1; a failure schedules the next try through
        /// After. Without a ZipMono the chain ends here and the archive stays on disk.
        /// </summary>
        private static void Attempt(string url, string targetPath, int attempt)
        {
            var mono = ZipMono.Find();
            if (mono == null) return;
            mono.UpLoadFile(url, targetPath, ok =>
            {
                if (ok)
                {
                    FileUtils.SafelyDeleteFile(targetPath);
                    return;
                }
                // Bounded, with a growing pause; the archive stays for TryUploadRemainZips.
                if (attempt >= MaxUploadAttempts) return;
                // With the default settings the pauses are 2 s after the first failure and 4 s
                // after the second; the third failure ends the chain. The shift is capped at 10,
                // so the factor stays at or below 1024 however many attempts are allowed.
                float delay = UploadRetryDelaySeconds * (1 << Math.Min(attempt - 1, 10));
                mono.StartCoroutine(After(delay, () => Attempt(url, targetPath, attempt + 1)));
            });
        }

        private static IEnumerator After(float seconds, Action then)
        {
            yield return new WaitForSecondsRealtime(seconds);
            then();
        }

        /// <summary>One non-empty path segment: no separators, not "." or "..", no invalid characters.</summary>
        internal static bool IsSegment(string? name) =>
            !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(Separators) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>Packs one directory's files, unpacks an archive flat into a folder.</summary>
    public static class ZipUtils
    {
        /// <summary>
        /// Bytes per read in UnZip. It limits the block, not the entry: one of 5000 bytes just
        /// takes three or more reads.
        /// </summary>
        public const int CopyBlock = 2048;
        /// <summary>
        /// Both kinds, since archives written by some tools use backslashes in entry names.
        /// </summary>
        private static readonly char[] EntrySeparators = { '/', '\\' };

        /// <summary>A file as it was when it went into an archive.</summary>
        public readonly record struct PackedFile(string Path, long Length, DateTime LastWriteUtc);

        public static string ZipDirectory(string sourceDir, string targetDir) => ZipDirectory(sourceDir, targetDir, null);

        /// <summary>
        /// Packs the files directly inside <paramref name="sourceDir"/> (no subfolders; no ".zip" files; no
        /// temporary files of a write in progress) into "{targetDir}/{name}.zip", created or replaced.
        /// </summary>
        internal static string ZipDirectory(string sourceDir, string targetDir, List<PackedFile>? packed)
        {
            if (!Directory.Exists(sourceDir)) throw new DirectoryNotFoundException("指定的目录: " + sourceDir + " 不存在!");
            // Without the trim, a path such as "logs/a/" would give an empty file name and the
            // archive would be called ".zip" instead of "a.zip".
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(sourceDir));
            var zipPath = targetDir + "/" + name + ".zip";
            FileUtils.MakeSureDirExist(targetDir);
            // Create empties an archive of the same name. The zip archive is disposed before the
            // stream, which writes its directory of entries, so the file is complete once the path
            // is returned.
            using (var stream = new FileStream(zipPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var entryPath in Directory.GetFileSystemEntries(sourceDir))
                {
                    var fileName = Path.GetFileName(entryPath);
                    // Contains also skips a name like "a.zip.txt", and being ordinal it lets
                    // "A.ZIP" through. Skipped files are missing from the packed list, so
                    // DeletePacked leaves them alone.
                    if (fileName.Contains(".zip", StringComparison.Ordinal) || FileUtils.IsTempFile(fileName) || !File.Exists(entryPath)) continue;
                    // Taken before the read: a file replaced after it counts as changed and is kept.
                    var info = new FileInfo(entryPath);
                    var before = new PackedFile(entryPath, info.Length, info.LastWriteTimeUtc);
                    var bytes = File.ReadAllBytes(entryPath);
                    var entry = archive.CreateEntry(fileName);
                    entry.LastWriteTime = DateTimeOffset.Now;
                    using (var s = entry.Open()) s.Write(bytes);
                    // Added only once the content is in the entry, because UpLoadLog deletes
                    // source files on the strength of this list.
                    packed?.Add(before);
                }
            }
            return zipPath;
        }

        /// <summary>
        /// Without a ZipMono the callback is never called; Find logs the reason.
        /// </summary>
        public static void StartUnZip(string zipFile, string targetDir, Action<int, int>? callBack) =>
            ZipMono.Find()?.StartUnZip(zipFile, targetDir, callBack);

        /// <summary>Entries in the archive, folder entries included.</summary>
        public static int GetZipFileCount(string zipFile)
        {
            // Has to count the same entries for which UnZip calls back, as UnZipWithProgress
            // compares the two numbers to detect the end.
            using var archive = ZipFile.OpenRead(zipFile);
            return archive.Entries.Count;
        }

        /// <summary>Every file lands directly in <paramref name="targetDir"/> under its entry's file-name part.</summary>
        public static void UnZip(string zipFile, string targetDir, Action? callBack)
        {
            FileUtils.MakeSureDirExist(targetDir);
            using var archive = ZipFile.OpenRead(zipFile);
            var block = new byte[CopyBlock];
            foreach (var entry in archive.Entries)
            {
                var full = entry.FullName;
                // "a/b.txt" gives "b.txt"; a name without separator gives index -1 and so stays
                // whole; a folder entry "a/" gives an empty name and writes nothing. Entries of
                // equal name from different folders overwrite each other, the last one winning.
                var name = full[(full.LastIndexOfAny(EntrySeparators) + 1)..];
                if (name is "." or "..")
                {
                    OstrelLogger.LogError("压缩包条目名不合法: " + full);
                }
                else if (name.Length > 0)
                {
                    using var input = entry.Open();
                    using var output = new FileStream(targetDir + "/" + name, FileMode.Create, FileAccess.Write);
                    int n;
                    while ((n = input.Read(block, 0, block.Length)) > 0) output.Write(block, 0, n);
                }
                // Runs for skipped and folder entries too; otherwise the count would stay below
                // the total and UnZipWithProgress would never finish. The entry's output file is
                // already closed here.
                callBack?.Invoke();
            }
        }
    }

    /// <summary>On "App": packs on a worker, unpacks on the thread pool with per-frame progress, uploads archives.</summary>
    public sealed class ZipMono : MonoBehaviour
    {
        /// <summary>
        /// Looks the component up on each call and logs when it is missing, so callers only need to
        /// stop on null.
        /// </summary>
        internal static ZipMono? Find()
        {
            var mono = Framework.Instance is { } host && EngineObject.IsAlive(host) ? host.GetComponent<ZipMono>() : null;
            if (mono == null) OstrelLogger.LogError("App上没有ZipMono");
            return mono;
        }

        /// <summary>Seconds an upload may take before it counts as failed.</summary>
        public static int UploadTimeOutSeconds { get; set; } = 60;

        public void StartZip(string sourceDir, string targetDir, Action<string>? callBack) =>
            Worker.Run(_ => ZipUtils.ZipDirectory(sourceDir, targetDir), path => callBack?.Invoke(path), this);

        /// <summary>As <see cref="StartZip(string, string, Action{string})"/>, also handing over what went into the archive.</summary>
        internal void StartZip(string sourceDir, string targetDir, Action<string, IReadOnlyList<ZipUtils.PackedFile>> callBack) =>
            Worker.Run(_ =>
            {
                // Created inside the job and handed over only with its result, so the callback
                // sees the list after packing has finished with it.
                var packed = new List<ZipUtils.PackedFile>();
                return (Path: ZipUtils.ZipDirectory(sourceDir, targetDir, packed), Packed: packed);
            }, r => callBack(r.Path, r.Packed), this);

        public void StartUnZip(string zipFile, string targetDir, Action<int, int>? callBack) =>
            StartCoroutine(UnZipWithProgress(zipFile, targetDir, callBack));

        /// <summary>
        /// Reports (done, total) once per pass. Equal numbers mean success, and a last call with
        /// done below total means failure. Three entries may give (0, 3), (2, 3), (3, 3): values
        /// can be skipped when several entries finish between two passes.
        /// </summary>
        private static IEnumerator UnZipWithProgress(string zipFile, string targetDir, Action<int, int>? callBack)
        {
            int total;
            try
            {
                total = ZipUtils.GetZipFileCount(zipFile);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Missing or unreadable: one last call, short of its total like any failed unpacking.
                OstrelLogger.LogError("解压失败 " + zipFile + " " + e.Message);
                callBack?.Invoke(0, 1);
                yield break;
            }
            // Incremented on the thread pool and read by this coroutine, hence the Interlocked and
            // Volatile access.
            var counter = new StrongBox<int>();
            var work = Task.Run(() => ZipUtils.UnZip(zipFile, targetDir, () => Interlocked.Increment(ref counter.Value)));
            while (true)
            {
                int done = Volatile.Read(ref counter.Value);
                if (work.IsFaulted)
                {
                    // Ends the progress short of the total, so the caller sees the failure.
                    OstrelLogger.LogError("解压失败 " + zipFile + " " + work.Exception?.InnerException?.Message);
                    // The cap matters when the failure comes after the last entry was counted: 3
                    // of 3 is reported as 2 of 3.
                    callBack?.Invoke(Math.Min(done, total - 1), total);
                    yield break;
                }
                // The end is judged by the count, not by the task. An empty archive has total 0
                // and ends on the first pass with (0, 0).
                if (done == total)
                {
                    callBack?.Invoke(done, done);
                    yield break;
                }
                callBack?.Invoke(done, total);
                yield return null;
            }
        }

        public void UpLoadFile(string url, string filePath, Action<bool>? callBack) => StartCoroutine(Upload(url, filePath, callBack));

        /// <summary>
        /// Each handled outcome calls back once: false for an unreadable file or a failed request,
        /// true for success. Attempt bases its retry or its deletion of the archive on that value.
        /// </summary>
        private static IEnumerator Upload(string url, string filePath, Action<bool>? callBack)
        {
            OstrelLogger.LogError(NetLog.Url(url));
            byte[] bytes;
            // A missing file is an IOException as well, so it counts as a failed upload instead of
            // breaking the coroutine.
            try { bytes = File.ReadAllBytes(filePath); }
            catch (IOException e)
            {
                OstrelLogger.LogError(e.Message);
                callBack?.Invoke(false);
                yield break;
            }
            // The random part makes it practically impossible for the file's bytes to contain the
            // boundary, which would end the section early. Body and ContentType header must carry
            // the same string.
            var boundary = "----ostrel" + Guid.NewGuid().ToString("N");
            using var request = new WebRequest(url, WebRequest.Post)
            {
                Timeout = UploadTimeOutSeconds,
                UploadData = MultipartFile(boundary, "file", Path.GetFileName(filePath), bytes),
                ContentType = "multipart/form-data; boundary=" + boundary,
            };
            yield return request.SendWebRequest();
            if (!NetLog.Succeeded(request, out var error))
            {
                OstrelLogger.LogError(error);
                callBack?.Invoke(false);
            }
            else
            {
                OstrelLogger.Log("上传日志成功");
                callBack?.Invoke(true);
            }
        }

        /// <summary>A multipart form with one file section.</summary>
        internal static byte[] MultipartFile(string boundary, string field, string fileName, byte[] content)
        {
            // The blank line ends the section's headers; everything after it, up to the line break
            // before the next boundary, is content.
            var head = Encoding.UTF8.GetBytes(
                $"--{boundary}\r\nContent-Disposition: form-data; name=\"{field}\"; filename=\"{fileName}\"\r\nContent-Type: application/octet-stream\r\n\r\n");
            // The leading line break belongs to the boundary and not to the file, so the content
            // arrives unchanged; the two final dashes close the form.
            var tail = Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n");
            var body = new byte[head.Length + content.Length + tail.Length];
            head.CopyTo(body, 0);
            content.CopyTo(body, head.Length);
            tail.CopyTo(body, head.Length + content.Length);
            return body;
        }

        /// <summary>
        /// Independent of the current log: replaces the file at the given path with this text, in
        /// UTF-8 without a byte order mark. Null content gives an empty file.
        /// </summary>
        public static void WriteClinetLog(string filePath, string content)
        {
            if (string.IsNullOrEmpty(filePath))
            {
                GameUtils.LogError("没有传入filePath");
                return;
            }
            FileUtils.MakeSureFileDirExists(filePath);
            File.WriteAllText(filePath, content ?? "", new UTF8Encoding(false));
        }
    }
}
