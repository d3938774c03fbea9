using System.Text;
using Ostrel.Services.LuaService;
using Platform.Lua;

namespace Ostrel.Tools.SkillEdit;

/// <summary>
/// The one unsigned loader, for the skill editor's tool mode only: it answers the skill module
/// names ("HeroBattle/View/SkillActionConfig/" + letters, digits, underscores) with the designer's
/// file under the script-source folder, size-capped and compiled as text into an environment whose
/// <c>_G</c> holds only a read-only copy of <c>HBEnums</c> (no require, os, io or CS). The game's
/// own process never installs it; only the tool-mode start installs it.
/// </summary>
public sealed class SkillScriptSearcher
{
    private readonly string _scriptRoot;
    /// <summary>The script folder with its links resolved, found on the first load.</summary>
    private string? _realRoot;

    public SkillScriptSearcher(string dataDirectory)
    {
        DataDirectory = dataDirectory.TrimEnd('/', '\\');
        _scriptRoot = Path.GetFullPath(DataDirectory + SkillModel.ScriptFolder);
    }

    public string DataDirectory { get; }

    /// <summary>The chunk that runs the skill file sandboxed; null for a name that is not a skill module.</summary>
    public byte[]? Load(string moduleName)
    {
        if (!moduleName.StartsWith(SkillLua.ModulePrefix, StringComparison.Ordinal)) return null;
        string skill = moduleName[SkillLua.ModulePrefix.Length..];
        if (!SkillLua.IsPlainName(skill)) return null;
        string path = Path.GetFullPath(DataDirectory + SkillModel.SkillFolder + skill + ".lua");
        if (!File.Exists(path)) return null;
        // Links may point anywhere: what counts is where the file really is. The folders above the
        // script folder are resolved once; below it every step is checked on each load.
        _realRoot ??= RealPath(_scriptRoot, 0).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string real = Resolve(_realRoot, Path.GetRelativePath(_scriptRoot, path), 0);
        if (!real.StartsWith(_realRoot, StringComparison.Ordinal))
            throw new LuaException($"{moduleName}: the skill file lies outside the script folder.");
        if (new FileInfo(real).Length > SkillModel.MaxFileBytes)
            throw new LuaException($"{moduleName}: the skill file is larger than {SkillModel.MaxFileBytes} bytes.");
        string text = File.ReadAllText(real, Encoding.UTF8);
        return Encoding.UTF8.GetBytes(Wrap(text, skill));
    }

    /// <summary>The absolute path with every link on the way resolved.</summary>
    private static string RealPath(string path, int depth)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "/";
        return Resolve(root, full[root.Length..], depth);
    }

    /// <summary><paramref name="relative"/> below the already resolved <paramref name="start"/>, every link on the way resolved.</summary>
    private static string Resolve(string start, string relative, int depth)
    {
        string current = start;
        foreach (string part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Join(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget == null) continue;
            if (depth > 32) throw new LuaException(current + ": too many links.");
            var target = info.ResolveLinkTarget(true);
            if (target != null) current = RealPath(target.FullName, depth + 1);
        }
        return current;
    }

    /// <summary>Lua source that compiles the text (text mode only) into the skill environment and runs it.</summary>
    private static string Wrap(string text, string skill)
    {
        int level = 0;
        while (text.Contains("]" + new string('=', level) + "]", StringComparison.Ordinal)) level++;
        string eq = new('=', level);
        return $$"""
            local src = [{{eq}}[
            {{text}}]{{eq}}]
            local function readonly(t, depth)
              if type(t) ~= "table" or depth > 8 then return nil end
              local c = {}
              for k, v in pairs(t) do
                if type(v) == "table" then c[k] = readonly(v, depth + 1)
                elseif type(v) ~= "function" and type(v) ~= "userdata" then c[k] = v end
              end
              return setmetatable({}, { __index = c, __newindex = function() error("HBEnums is read-only", 2) end, __metatable = false })
            end
            local env = {}
            env._G = env
            env.HBEnums = readonly(rawget(_G, "HBEnums"), 1)
            local f, err = load(src, "@{{skill}}.lua", "t", env)
            if not f then error(err, 0) end
            return f()
            """;
    }
}
