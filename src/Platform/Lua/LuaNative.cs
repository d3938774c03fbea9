/*
 * Loads native libraries on demand and publishes their handles through static properties.
 * EnsureLoaded does the work under a lock, finding paths with the Find methods and opening each
 * through dlopen. The order is fixed, because lpeg and the KeraLua import both depend on the Lua
 * handle opened first. A missing Lua or trampoline library throws, while a missing lpeg only logs
 * a warning.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// Loads the one Lua runtime of the process: Debian's liblua5.4 opened with RTLD_GLOBAL (so C
/// modules such as lua-lpeg, which link against nothing, bind to it), KeraLua's "lua54" import
/// pointed at the same library, the binding's own trampoline library, and lpeg.
/// </summary>
internal static partial class LuaNative
{
    private const string LuaSoname = "liblua5.4.so.0";
    private const string TrampolineFile = "libostrel_lua.so";
    /// <summary>
    /// Resolves symbols during dlopen, so an unresolved function fails at load and not at its first
    /// call.
    /// </summary>
    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static readonly object Gate = new();
    private static bool _loaded;

    public static IntPtr Lua { get; private set; }
    public static IntPtr Trampoline { get; private set; }

    /// <summary><c>luaopen_lpeg</c>, or zero when lua-lpeg is not installed.</summary>
    public static IntPtr LpegOpen { get; private set; }

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            // Repeat calls must stop here: .NET accepts one import resolver per assembly and
            // throws on a second.
            if (_loaded) return;
            if (!OperatingSystem.IsLinux())
                throw new PlatformNotSupportedException("The Lua binding runs on Linux with Debian's liblua5.4.");

            Lua = Open(LuaSoname, RtldNow | RtldGlobal, "install the package liblua5.4-0");
            // Must be in place before the first KeraLua native call, since the runtime binds an
            // import once.
            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, ResolveKeraLua);

            string trampoline = FindTrampoline();
            Trampoline = Open(trampoline, RtldNow, "the build copies it next to Ostrel.Platform.dll");

            string? lpeg = FindLpeg();
            // An lpeg file that exists but does not open, or lacks the export, throws; only
            // absence is tolerated.
            if (lpeg != null)
                LpegOpen = NativeLibrary.GetExport(Open(lpeg, RtldNow, "install the package lua-lpeg"), "luaopen_lpeg");
            else
                Debug.LogWarning("lua-lpeg is not installed: require(\"lpeg\") will fail.");
            _loaded = true;
        }
    }

    /// <summary>
    /// Zero sends other library names back to the runtime's normal search.
    /// </summary>
    private static IntPtr ResolveKeraLua(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == "lua54" ? Lua : IntPtr.Zero;

    private static IntPtr Open(string file, int flags, string hint)
    {
        IntPtr handle = DlOpen(file, flags);
        if (handle == IntPtr.Zero)
        {
            // Read straight after the failure, because dlerror reports the latest error and clears
            // it. The text belongs to libc, so it is copied and not freed.
            IntPtr error = DlError();
            string reason = error == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(error) ?? "unknown error";
            throw new DllNotFoundException($"Cannot load {file} ({reason}); {hint}.");
        }
        return handle;
    }

    private static string FindTrampoline()
    {
        foreach (string? dir in new[] { Path.GetDirectoryName(typeof(LuaNative).Assembly.Location), AppContext.BaseDirectory })
        {
            // Location is empty for an assembly bundled into a single file, which leaves only the
            // base directory to try.
            if (string.IsNullOrEmpty(dir)) continue;
            string path = Path.Combine(dir, TrampolineFile);
            if (File.Exists(path)) return path;
        }
        throw new DllNotFoundException($"{TrampolineFile} was not found next to Ostrel.Platform.dll; the build compiles it with gcc.");
    }

    /// <summary>Debian puts Lua 5.4 C modules in the lua/5.4 folder of the multiarch library directory.</summary>
    private static string? FindLpeg()
    {
        // Follows the process, not the machine: a 32-bit process cannot load a 64-bit module.
        string? triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => null,
        };
        string[] candidates =
        [
            triplet == null ? "" : $"/usr/lib/{triplet}/lua/5.4/lpeg.so",
            "/usr/lib/lua/5.4/lpeg.so",
            "/usr/local/lib/lua/5.4/lpeg.so",
        ];
        // The first existing path wins, so on X64 /usr/lib/x86_64-linux-gnu/lua/5.4/lpeg.so is
        // preferred. An unlisted architecture leaves an empty first candidate, skipped by the
        // length test.
        return candidates.FirstOrDefault(c => c.Length > 0 && File.Exists(c));
    }

    /// <summary>
    /// Called directly because NativeLibrary.Load offers no way to pass RTLD_GLOBAL.
    /// </summary>
    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string file, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial IntPtr DlError();
}
