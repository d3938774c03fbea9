/*
 * Carries out the steps of a sound event. AudioConfig creates one object per configured action and
 * fills its fields; Start then receives the event name and the posted arguments and turns them
 * into calls on AudioSystem or on the mixer found through Output. Start does not write to the
 * action's own fields, so the same object can serve one post after another.
 */
using System.Numerics;
using Platform;

namespace Ostrel.Services.AudioService.Internal.Actions
{
    /// <summary>One step of a sound event. <see cref="End"/> is never called.</summary>
    public interface IAudioAction
    {
        void Start(string eventName, object?[] args);
        void End();
    }

    /// <summary>Per-event flags.</summary>
    public sealed class EventParam
    {
        /// <summary>Posting the event first stops every playback it started.</summary>
        public bool Unique;
    }

    /// <summary>Starts a playback handler on a pooled source.</summary>
    public sealed class Play : IAudioAction
    {
        public AudioSystem AudioSystem = null!;
        public string Output = "";
        public bool Override;
        public bool Unique;
        public PlayMode PlayMode;
        public AudioAsset[] AudioAssets = Array.Empty<AudioAsset>();
        public string? MatName;
        public string[]? Excludes;
        public Vector2 Range;

        public void Start(string eventName, object?[] args)
        {
            // Comes before the Unique step, so an excluded post leaves running playbacks alone.
            // With Excludes holding "boss", a post whose first argument is "boss" ends here; the
            // comparison is exact.
            if (args.Length > 0 && Excludes != null && args[0] is string first && Array.IndexOf(Excludes, first) >= 0) return;
            if (Unique)
            {
                var handlers = AudioSystem.CurrentAudioHandlers;
                if (!string.IsNullOrEmpty(MatName))
                {
                    var byMat = handlers.Find(h => h.Mat != null && h.Mat.Name == MatName);
                    if (byMat != null)
                    {
                        // Without Override, a playback of this material started by the same event
                        // is kept and the new post is dropped. One started by another event is
                        // marked for removal even without Override.
                        if (!Override && byMat.TriggerEvent == eventName) return;
                        byMat.NeedRemove = true;
                    }
                }
                var byEvent = handlers.Find(h => h.TriggerEvent == eventName);
                if (byEvent != null)
                {
                    // An empty MatName is compared as null, so it matches a playback that has no
                    // material. The same material keeps the old playback; a different one replaces
                    // it.
                    if (!Override && string.Equals(byEvent.Mat?.Name, string.IsNullOrEmpty(MatName) ? null : MatName, StringComparison.Ordinal)) return;
                    byEvent.NeedRemove = true;
                }
            }
            // The third and fourth arguments are the start and end. A missing or non-numeric one
            // falls back to 0 or -1, so a post with three arguments, the last being 1.5, passes
            // 1.5 and -1.
            float start = args.Length > 2 && AudioSystem.TryNumber(args[2], out var s) ? s : 0f;
            float end = args.Length > 3 && AudioSystem.TryNumber(args[3], out var e) ? e : -1f;
            AudioSystem.PlayAudio(this, args, eventName, start, end);
        }

        public void End() { }
    }

    /// <summary>Mutes (−80 dB) or unmutes (0 dB) an exposed mixer parameter.</summary>
    public sealed class Mute : IAudioAction
    {
        public AudioSystem AudioSystem = null!;
        public string Output = "";
        public string Param = "";
        public bool Value;

        public void Start(string eventName, object?[] args)
        {
            var groups = AudioSystem.FindAudioMixerGroup(Output);
            // Only the first matching group is used; with no group or no mixer the action does
            // nothing.
            if (groups.Length == 0 || groups[0].audioMixer is not { } mixer) return;
            mixer.SetFloat(Param, Value ? AudioMixer.SilentDecibels : 0f);
        }

        public void End() { }
    }

    /// <summary>Sets an exposed mixer parameter to the first posted argument.</summary>
    public sealed class Volume : IAudioAction
    {
        public AudioSystem AudioSystem = null!;
        public string Output = "";
        public string Param = "";

        public void Start(string eventName, object?[] args)
        {
            if (args.Length == 0) return;
            if (!AudioSystem.TryNumber(args[0], out var value))
            {
                Ostrel.Util.OstrelLogger.LogWarning($"AudioSystem: the volume event \"{eventName}\" needs a number as its first argument.");
                return;
            }
            var groups = AudioSystem.FindAudioMixerGroup(Output);
            if (groups.Length == 0 || groups[0].audioMixer is not { } mixer) return;
            mixer.SetFloat(Param, value);
        }

        public void End() { }
    }

    /// <summary>Ends the playbacks of the named events and materials at once.</summary>
    public sealed class Stop : IAudioAction
    {
        public AudioSystem AudioSystem = null!;
        public string[]? EventNames;
        public string[]? MatNames;

        public void Start(string eventName, object?[] args)
        {
            // The two lists are independent: null skips one without affecting the other.
            if (EventNames != null)
                foreach (var name in EventNames) AudioSystem.StopByEventName(name);
            if (MatNames != null)
                foreach (var name in MatNames) AudioSystem.StopByMatName(name);
        }

        public void End() { }
    }
}
