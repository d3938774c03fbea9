/*
 * Turns parsed TOML into the objects the audio system works with. Parse yields the table;
 * ReadEvents walks its events and their actions and fills two dictionaries owned by the caller,
 * while ReadMaterial builds one sound material from a table of its own. The small typed readers at
 * the end decide what counts as a missing or mistyped value, and the methods above them decide
 * whether that drops an action, drops an event or just gives a default.
 */
using System.Numerics;
using Ostrel.Services.AudioService.Internal;
using Ostrel.Services.AudioService.Internal.Actions;
using Ostrel.Util;
using Tomlyn;
using Tomlyn.Model;

namespace Ostrel.Services.AudioService
{
    /// <summary>
    /// Reads "config.toml" and the sound-material files. A broken event or action is logged with what
    /// is wrong and left out; the rest of the file is kept.
    /// </summary>
    internal static class AudioConfig
    {
        /// <summary>The parsed table, or null (with one error logged) when the text is not TOML.</summary>
        public static TomlTable? Parse(string text, string fileName)
        {
            try
            {
                // Only the exception types named in the filter below become a logged error and
                // null; anything else passes on to the caller.
                return TomlSerializer.Deserialize<TomlTable>(text);
            }
            catch (Exception e) when (e is TomlException or FormatException or InvalidOperationException)
            {
                OstrelLogger.LogError($"AudioSystem: \"{fileName}\" is not valid TOML: {e.Message}");
                return null;
            }
        }

        /// <summary>
        /// Adds to both dictionaries without clearing them, so a name already in the parameters
        /// counts as a duplicate. A kept event gets an entry in the parameters, but gets a trigger
        /// only once one of its actions has a text type, so a lookup in the triggers can miss.
        /// </summary>
        public static void ReadEvents(AudioSystem system, TomlTable config, Dictionary<string, EventParam> parameters, Dictionary<string, EventTrigger> triggers)
        {
            if (!TryTables(config, "event", out var events))
            {
                OstrelLogger.LogError("AudioSystem: \"config.toml\" has no array of [[event]] tables; there are no sound events.");
                return;
            }
            int index = 0;
            foreach (var ev in events)
            {
                // Counted before any check, so skipped events keep their number and the log
                // matches the position in the file, starting at 1.
                index++;
                if (!TryString(ev, "name", out var name))
                {
                    OstrelLogger.LogError($"AudioSystem: \"config.toml\": event {index} has no text \"name\" and is left out.");
                    continue;
                }
                // Names are recorded only after the actions array has been accepted. An event
                // dropped for lacking it does not block a later event of the same name.
                if (parameters.ContainsKey(name))
                {
                    OstrelLogger.LogError($"AudioSystem: \"config.toml\": the event \"{name}\" is defined again (event {index}); the first one is kept.");
                    continue;
                }
                if (!TryTables(ev, "actions", out var actions))
                {
                    OstrelLogger.LogError($"AudioSystem: \"config.toml\": the event \"{name}\" has no array of [[event.actions]] tables and is left out.");
                    continue;
                }
                // This flag belongs to the whole event. A Play action has its own "unique" key,
                // read separately in ReadPlay.
                parameters[name] = new EventParam { Unique = Bool(ev, "unique") };
                int n = 0;
                foreach (var a in actions)
                {
                    n++;
                    if (!TryString(a, "type", out var type))
                    {
                        OstrelLogger.LogError($"AudioSystem: \"config.toml\": action {n} of the event \"{name}\" has no text \"type\" and is left out.");
                        continue;
                    }
                    // Created before the action is read, so an event whose only action turns out
                    // broken still has a trigger, with an empty action list.
                    if (!triggers.TryGetValue(name, out var trigger)) triggers[name] = trigger = new EventTrigger();
                    string where = $"action {n} ({type}) of the event \"{name}\"";
                    IAudioAction? action = type switch
                    {
                        "Play" => ReadPlay(system, a, where),
                        "Mute" => ReadMute(system, a, where),
                        "Volume" => ReadVolume(system, a, where),
                        "Stop" => new Stop { AudioSystem = system, EventNames = Strings(a, "events", where), MatNames = Strings(a, "mats", where) },
                        _ => null,
                    };
                    // A null from the Play, Mute or Volume reader has already been logged there,
                    // so only an unknown type is reported here. Type names are case-sensitive:
                    // "play" counts as unknown.
                    if (action != null) trigger.Actions.Add(action);
                    else if (type is not ("Play" or "Mute" or "Volume")) OstrelLogger.Log("not found action!");
                }
            }
        }

        private static Play? ReadPlay(AudioSystem system, TomlTable a, string where)
        {
            if (!Required(a, "output", where, out var output)) return null;
            var assets = new List<AudioAsset>();
            // A table in "src" wins over "srcs", and a broken one drops the action without trying
            // "srcs". A "src" that is not a table is passed over in favour of "srcs".
            if (a.TryGetValue("src", out var src) && src is TomlTable one)
            {
                if (!TryAsset(one, where, out var asset)) return null;
                assets.Add(asset);
            }
            else if (TryTables(a, "srcs", out var list))
            {
                foreach (var t in list)
                {
                    // One broken clip drops the whole action, not just that clip. An empty "srcs"
                    // array passes and gives a Play without assets.
                    if (!TryAsset(t, where, out var asset)) return null;
                    assets.Add(asset);
                }
            }
            else
            {
                OstrelLogger.LogError($"AudioSystem: \"config.toml\": {where} has neither a table \"src\" nor tables \"srcs\" and is left out.");
                return null;
            }
            var mode = PlayMode.Default;
            if (a.TryGetValue("mode", out var m))
            {
                // Case is ignored, so "random" is accepted. Enum.TryParse also accepts digits,
                // which is why the last test is there: "1" would otherwise select a mode by its
                // number.
                if (m is not string modeName || !Enum.TryParse(modeName, true, out mode) || !Enum.IsDefined(mode) || int.TryParse(modeName, out _))
                {
                    OstrelLogger.LogError($"AudioSystem: \"config.toml\": {where} has the mode \"{m}\", which is none of Default, Random and RestRandom; it is left out.");
                    return null;
                }
            }
            var range = Vector2.Zero;
            if (a.TryGetValue("range", out var r))
            {
                // Both ends are required and each may be an integer or a float: begin 1 and end
                // 2.5 give (1, 2.5). Without the key the range stays zero.
                if (r is not TomlTable rt || !TryNumber(rt, "begin", out var begin) || !TryNumber(rt, "end", out var end))
                {
                    OstrelLogger.LogError($"AudioSystem: \"config.toml\": {where} has a \"range\" without the numbers \"begin\" and \"end\"; it is left out.");
                    return null;
                }
                range = new Vector2(begin, end);
            }
            // A missing "mat" becomes null, which Play treats like an empty name. Mistyped
            // "excludes" are logged and also become null, but the action is kept.
            return new Play
            {
                AudioSystem = system,
                Output = output,
                Override = Bool(a, "override"),
                Unique = Bool(a, "unique"),
                PlayMode = mode,
                AudioAssets = assets.ToArray(),
                MatName = TryString(a, "mat", out var mat) ? mat : null,
                Excludes = Strings(a, "excludes", where),
                Range = range,
            };
        }

        private static Mute? ReadMute(AudioSystem system, TomlTable a, string where)
        {
            // The test stops at the first missing key, so an action lacking both logs one error,
            // for "output".
            if (!Required(a, "output", where, out var output) || !Required(a, "param", where, out var param)) return null;
            return new Mute { AudioSystem = system, Output = output, Param = param, Value = Bool(a, "mute") };
        }

        private static Volume? ReadVolume(AudioSystem system, TomlTable a, string where)
        {
            // No level is read from the file, because Volume takes it from the first posted
            // argument.
            if (!Required(a, "output", where, out var output) || !Required(a, "param", where, out var param)) return null;
            return new Volume { AudioSystem = system, Output = output, Param = param };
        }

        /// <summary>A material from its flat keys; float keys take floating-point values only.</summary>
        public static AudioMaterial ReadMaterial(string name, TomlTable? t)
        {
            var mat = new AudioMaterial { Name = name };
            // Without a table the material keeps the defaults of AudioMaterial itself; with an
            // empty table the volume is set to 1 and skip and over to 0.
            if (t == null) return mat;
            mat.IsLoop = Bool(t, "loop");
            mat.Volume = Float(t, "volume", 1f);
            mat.Skip = Float(t, "skip", 0f);
            mat.Over = Float(t, "over", 0f);
            // Integers are read as long, and the unchecked cast wraps instead of throwing:
            // 4294967297 becomes 1. A value of another type leaves the default in place.
            if (t.TryGetValue("loop_count", out var lc) && lc is long loopCount) mat.LoopCount = unchecked((int)loopCount);
            if (t.TryGetValue("max_count", out var mc) && mc is long maxCount) mat.MaxCount = unchecked((int)maxCount);
            mat.FadeIn = Fade(t, "fade_in");
            mat.FadeOut = Fade(t, "fade_out");
            return mat;
        }

        private static VolumeFade? Fade(TomlTable t, string key) =>
            t.TryGetValue(key, out var v) && v is TomlTable f ? new VolumeFade { Duration = Float(f, "duration", 0f), Volume = Float(f, "volume", 0f) } : null;

        // ---- Typed reads ----

        /// <summary>An array of tables, written either as [[key]] sections or as an inline array of tables.</summary>
        private static bool TryTables(TomlTable t, string key, out List<TomlTable> tables)
        {
            // Assigned before any return, so the list is never null. An empty array counts as
            // success, which lets an event with no actions through.
            tables = new List<TomlTable>();
            if (!t.TryGetValue(key, out var v)) return false;
            switch (v)
            {
                case TomlTableArray array:
                    foreach (var x in array) tables.Add(x);
                    return true;
                case TomlArray array:
                    foreach (var x in array)
                    {
                        // One element that is not a table fails the whole array. The list may be
                        // partly filled by then, so use it only when the result is true.
                        if (x is not TomlTable table) return false;
                        tables.Add(table);
                    }
                    return true;
                default:
                    return false;
            }
        }

        private static bool TryAsset(TomlTable t, string where, out AudioAsset asset)
        {
            asset = default;
            if (!TryString(t, "bundle", out var bundle) || !TryString(t, "name", out var name))
            {
                OstrelLogger.LogError($"AudioSystem: \"config.toml\": {where} has a clip without the texts \"bundle\" and \"name\"; it is left out.");
                return false;
            }
            asset = new AudioAsset(bundle, name);
            return true;
        }

        private static bool Required(TomlTable t, string key, string where, out string value)
        {
            // An empty text counts as present; only a missing key or another type is an error.
            if (TryString(t, key, out value)) return true;
            OstrelLogger.LogError($"AudioSystem: \"config.toml\": {where} has no text \"{key}\" and is left out.");
            return false;
        }

        private static bool TryString(TomlTable t, string key, out string value)
        {
            if (t.TryGetValue(key, out var v) && v is string s)
            {
                value = s;
                return true;
            }
            value = "";
            return false;
        }

        /// <summary>
        /// The text "true" and the number 1 both read as false, because only a TOML boolean counts.
        /// </summary>
        private static bool Bool(TomlTable t, string key) => t.TryGetValue(key, out var v) && v is bool b && b;

        /// <summary>
        /// An integer gives the fallback: "skip = 2" reads as 0, while "skip = 2.0" reads as 2.
        /// </summary>
        private static float Float(TomlTable t, string key, float fallback) => t.TryGetValue(key, out var v) && v is double d ? (float)d : fallback;

        /// <summary>
        /// Unlike Float, this accepts integers as well and tells the caller when the value is
        /// missing or mistyped.
        /// </summary>
        private static bool TryNumber(TomlTable t, string key, out float value)
        {
            value = 0;
            if (!t.TryGetValue(key, out var v)) return false;
            switch (v)
            {
                case double d: value = (float)d; return true;
                case long l: value = l; return true;
                default: return false;
            }
        }

        private static string[]? Strings(TomlTable t, string key, string where)
        {
            if (!t.TryGetValue(key, out var v)) return null;
            if (v is TomlArray array)
            {
                var list = new List<string>(array.Count);
                foreach (var x in array)
                    if (x is string s) list.Add(s);
                // A shorter list means some element was not a text, and then the whole array is
                // refused: ["a", 3] collects one of two and gives null. An empty array gives an
                // empty result, not null.
                if (list.Count == array.Count) return list.ToArray();
            }
            OstrelLogger.LogError($"AudioSystem: \"config.toml\": \"{key}\" of {where} is not an array of texts; it is ignored.");
            return null;
        }
    }
}
