/*
 * Turns named events into playing sounds. Init finds or creates the listener and the AudioMono,
 * loads the mixer asset and fills the event tables; it has to run before a sound can play. Callers
 * push arguments and post a key, Post runs the actions of that event's trigger, and PlayAudio
 * turns a Play action into an AudioHandler on a source from the pool. OnUpdate then advances the
 * handlers listed in CurrentAudioHandlers and releases the finished ones, which returns their
 * sources to the pool. AudioServiceProvider ties Init and Reset to the service's creation and
 * release.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Services.AudioService.Api;
using Ostrel.Services.AudioService.Internal;
using Ostrel.Services.AudioService.Internal.Actions;
using Ostrel.Services.ResourceService.Api;
using Ostrel.Util;
using Platform;
using Platform.Services;
using Tomlyn.Model;

namespace Ostrel.Services.AudioService.Api
{
    public interface IAudioSystem
    {
        AudioMixerAsset? AudioMixerAsset { get; }
        /// <summary>
        /// Pushed values keep their order and wait for the next PostEvent, which takes them all and
        /// leaves the stack empty.
        /// </summary>
        void PushArg(string arg);
        void PushInt(int arg);
        void PushFloat(float arg);
        void PushArg(bool arg);
        void PushArg(GameObject arg);
        void PostEvent(string key);
    }
}

namespace Ostrel.Services.AudioService.Api.Facade
{
    public sealed class AudioSystem : Facade<IAudioSystem> { }
}

namespace Ostrel.Services.AudioService
{
    /// <summary>
    /// The sound-event service: reads the events of "config.toml" and the mixers of the bundle
    /// "audio", takes arguments on its stack, runs the actions of posted events and advances the
    /// playbacks once per frame on pooled sources. Errors from a post's actions reach the poster.
    /// </summary>
    public sealed class AudioSystem : IAudioSystem, IUpdate
    {
        public const string AudioBundle = "audio";
        public const string ConfigAsset = "config.toml";
        public const string MixerAssetName = "AudioMixerAsset";
        /// <summary>
        /// Limits idle sources only; the number playing at once is not bounded by it.
        /// </summary>
        public const int MaxPooledSources = 21;
        /// <summary>
        /// Message of the exception FindAudioMat throws when no text arrives; it reads "material
        /// not found".
        /// </summary>
        internal const string MaterialNotFound = "没有找到材质";

        /// <summary>
        /// Snapshot buffer for OnUpdate, kept as a field so that a frame does not allocate a new
        /// list.
        /// </summary>
        private readonly List<AudioHandler> _audioHandlersTemp = new();
        private AudioListener? _audioListener;
        private readonly List<object?> _args = new();
        private TomlTable? _config;
        /// <summary>
        /// Keyed by material name without ".toml". Entries stay after Init and Reset, so a later
        /// lookup returns the same object, and ExpireAudioByMat compares materials by reference.
        /// </summary>
        private readonly Dictionary<string, AudioMaterial> _audioMats = new(StringComparer.Ordinal);
        private readonly Dictionary<string, EventParam> _eventParams = new(StringComparer.Ordinal);
        private readonly Dictionary<string, EventTrigger> _eventTriggers = new(StringComparer.Ordinal);
        private readonly List<AudioHandler> _expiring = new();

        [Inject]
        public IResourceSystem? ResourceSystem { get; set; }

        public List<AudioHandler> CurrentAudioHandlers { get; } = new();
        public AudioMono? AudioMono { get; private set; }
        /// <summary>
        /// Holds stopped, deactivated sources. One may be destroyed while it waits here, so
        /// TakeSource checks each before use.
        /// </summary>
        public Stack<AudioSource> AudioSourcePool { get; } = new();
        public AudioMixerAsset? AudioMixerAsset { get; private set; }

        /// <summary>Shuffles playlists and draws pauses; tests seed it.</summary>
        internal Random Random { get; set; } = new();

        /// <summary>The events read from the configuration, in no particular order.</summary>
        internal IReadOnlyDictionary<string, EventTrigger> EventTriggers => _eventTriggers;

        internal IReadOnlyDictionary<string, EventParam> EventParams => _eventParams;

        /// <summary>Arguments pushed since the last post.</summary>
        internal int PendingArgs => _args.Count;

        // ---- Creation ----

        public void Init()
        {
            _audioListener = SceneQuery.FindObjectOfType<AudioListener>();
            if (_audioListener == null)
            {
                var go = new GameObject("AudioListener");
                _audioListener = go.AddComponent<AudioListener>();
                EngineObject.DontDestroyOnLoad(go);
            }
            // A living AudioMono is kept when Init runs again, then one already in the scene is
            // looked for, and only then is a new one made.
            AudioMono = EngineObject.IsAlive(AudioMono) ? AudioMono : SceneQuery.FindObjectOfType<AudioMono>();
            if (AudioMono == null)
            {
                var go = new GameObject("AudioMono");
                AudioMono = go.AddComponent<AudioMono>();
                EngineObject.DontDestroyOnLoad(go);
                AudioMono.StopAllCoroutines();
            }

            DiagnosticText.Set("audio", WriteOverlayLines);

            var resources = ResourceSystem;
            AudioMixerAsset = null;
            _config = null;
            if (resources == null)
            {
                OstrelLogger.LogError("AudioSystem: no resource service to load the bundle \"audio\" from; there are no sound events.");
                // Clears events left from an earlier Init, so posts only log a warning instead of
                // running old actions.
                InitConfig(null);
                return;
            }
            bool answered = false;
            // The result is read right after this call, so the callback must have run by the time
            // it returns. The answered flag separates a callback that brought no mixer asset from
            // one that never came, which only changes the logged message.
            resources.LoadObjectFromBundle(AudioBundle, MixerAssetName, o =>
            {
                answered = true;
                AudioMixerAsset = o as AudioMixerAsset;
            }, true);
            if (AudioMixerAsset == null)
                OstrelLogger.LogError(answered
                    ? $"AudioSystem: the bundle \"audio\" has no mixer asset \"{MixerAssetName}\"; mute and volume actions do nothing."
                    : $"AudioSystem: the mixer asset \"{MixerAssetName}\" could not be loaded from the bundle \"audio\"; mute and volume actions do nothing.");

            string? text = null;
            resources.LoadText(AudioBundle, ConfigAsset, t => text = t);
            if (text == null) OstrelLogger.LogError("AudioSystem: the bundle \"audio\" has no \"config.toml\"; there are no sound events.");
            else _config = AudioConfig.Parse(text, ConfigAsset);
            InitConfig(_config);
        }

        /// <summary>Rebuilds the event tables from a parsed configuration (null: no events).</summary>
        public void InitConfig(TomlTable? config)
        {
            // Both tables are emptied before reading, so events missing from the new configuration
            // do not survive a second Init.
            _eventTriggers.Clear();
            _eventParams.Clear();
            if (config != null) AudioConfig.ReadEvents(this, config, _eventParams, _eventTriggers);
        }

        /// <summary>The release hook: the persistent "AudioMono" goes, and with it every source and routine.</summary>
        public void Reset()
        {
            if (EngineObject.IsAlive(AudioMono)) EngineObject.Destroy(AudioMono!.GameObject);
            // With no AudioMono, PlayAudio throws until Init has provided one again.
            AudioMono = null;
            CurrentAudioHandlers.Clear();
            AudioSourcePool.Clear();
            DiagnosticText.Set("audio", null);
        }

        /// <summary>The overlay's lines: the output, then each active playback.</summary>
        internal void WriteOverlayLines(List<string> lines)
        {
            var output = Engine.Current?.Audio.Output.Name ?? "no engine";
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"audio: {CurrentAudioHandlers.Count} playing, {AudioSourcePool.Count} pooled; {output}"));
            foreach (var h in CurrentAudioHandlers)
            {
                var source = h.AudioSource;
                // A destroyed source shows "-" as its clip and zero for its time, length and
                // volume, so the overlay never reads from it.
                var clip = EngineObject.IsAlive(source) ? source.clip : null;
                // The first matching state wins: a handler that has not started shows "starting"
                // whatever else holds, and a pause hides a fade. With Delay at 2 the text is "
                // rest 2.0 s".
                string state = !h.Started ? " starting" : h.Delay > 0 ? string.Create(CultureInfo.InvariantCulture, $" rest {h.Delay:F1} s") : h.IsFading ? " fading" : "";
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"  {h.TriggerEvent}  mat {h.Mat?.Name ?? "-"}  {clip?.Name ?? "-"} {(clip != null ? source.time : 0):F2}/{clip?.Length ?? 0:F2} s  vol {(EngineObject.IsAlive(source) ? source.volume : 0):F2}{state}"));
            }
        }

        // ---- The argument stack ----

        public void ResetArgs() => _args.Clear();
        // Declared first: a script's plain number matches this and text equally well, and stays a number.
        public void PushArg(object? arg) => _args.Add(arg);
        public void PushArg(string arg) => _args.Add(arg);
        public void PushArg(GameObject arg) => _args.Add(arg);
        /// <summary>
        /// Boxed as an int, which TryNumber recognises; the same digits pushed as text would not
        /// count as a number.
        /// </summary>
        public void PushInt(int arg) => _args.Add(arg);
        public void PushFloat(float arg) => _args.Add(arg);
        public void PushArg(bool arg) => _args.Add(arg);

        // ---- Posting ----

        public void PostEvent(string key)
        {
            // The arguments are copied and the stack cleared before any action runs. An unknown
            // key or a throwing action therefore cannot leak them into the next post, and an
            // action may push and post on its own.
            var args = _args.Count == 0 ? Array.Empty<object?>() : _args.ToArray();
            _args.Clear();
            Post(key, args);
        }

        public void PostEvent(string key, string arg)
        {
            // Added behind anything already pending: PushInt(3) followed by PostEvent("e", "a")
            // posts 3, "a".
            PushArg(arg);
            PostEvent(key);
        }

        public void PostEvent(string key, string arg1, string arg2)
        {
            PushArg(arg1);
            PushArg(arg2);
            PostEvent(key);
        }

        /// <summary>Posts <paramref name="key"/> with <paramref name="args"/> one frame later; the stack is untouched.</summary>
        public IEnumerator YieldPostEvent(string key, object?[] args)
        {
            yield return null;
            Post(key, args);
        }

        private void Post(string key, object?[] args)
        {
            // The null test comes first because a dictionary lookup with a null key throws. An
            // unknown key is only logged.
            if (key == null || !_eventTriggers.TryGetValue(key, out var trigger))
            {
                OstrelLogger.LogWarning("Not found event " + key + " !");
                return;
            }
            // For a unique event the earlier playbacks stop before the actions run; doing it
            // afterwards would also end the ones just started.
            if (_eventParams.TryGetValue(key, out var param) && param.Unique) StopByEventName(key);
            // Actions run in list order, and one that throws keeps the later ones from running.
            foreach (var action in trigger.Actions) action.Start(key, args);
        }

        // ---- Stopping ----

        public void StopByEventName(string eventName)
        {
            bool any = false;
            foreach (var h in CurrentAudioHandlers)
            {
                if (h.TriggerEvent != eventName) continue;
                // ReleaseAudioHandler is not used here because it removes from the list being
                // enumerated, which would throw. Handlers are released in place and dropped
                // together after the loop.
                h.OnRelease();
                RecycleAudioSource(h.AudioSource);
                any = true;
            }
            if (any) CurrentAudioHandlers.RemoveAll(h => h.TriggerEvent == eventName);
        }

        /// <summary>Ends at once every playback of the material <paramref name="matName"/>.</summary>
        internal void StopByMatName(string matName)
        {
            bool any = false;
            foreach (var h in CurrentAudioHandlers)
            {
                if (h.Mat?.Name != matName) continue;
                h.OnRelease();
                RecycleAudioSource(h.AudioSource);
                any = true;
            }
            if (any) CurrentAudioHandlers.RemoveAll(h => h.Mat?.Name == matName);
        }

        // ---- Materials, clips, mixers ----

        public AudioMaterial FindAudioMat(string matName)
        {
            if (_audioMats.TryGetValue(matName, out var cached)) return cached;
            string? text = null;
            // The callback must run before the call returns. A failed load is not cached, so the
            // next request for this name tries again.
            ResourceSystem?.LoadText(AudioBundle, matName + ".toml", t => text = t);
            if (text == null) throw new InvalidOperationException(MaterialNotFound);
            var mat = AudioConfig.ReadMaterial(matName, AudioConfig.Parse(text, matName + ".toml"));
            _audioMats[matName] = mat;
            return mat;
        }

        /// <summary>
        /// Null stands for a missing asset as well as one that is not an AudioClip.
        /// AudioHandler.Play then returns false, and a handler with several clips moves on to the
        /// next.
        /// </summary>
        public AudioClip? LoadAudioClip(string bundle, string asset)
        {
            AudioClip? clip = null;
            ResourceSystem?.LoadObjectFromBundle(bundle, asset, o => clip = o as AudioClip, true);
            return clip;
        }

        internal AudioMixerGroup[] FindAudioMixerGroup(string path) => AudioMixerAsset?.FindAudioMixerGroup(path) ?? Array.Empty<AudioMixerGroup>();

        /// <summary>
        /// Accepts boxed float, int, double and long. Anything else, including numeric text, bool
        /// and null, gives false and 0; double and long may lose precision as a float.
        /// </summary>
        internal static bool TryNumber(object? value, out float number)
        {
            switch (value)
            {
                case float f: number = f; return true;
                case int i: number = i; return true;
                case double d: number = (float)d; return true;
                case long l: number = l; return true;
                default: number = 0; return false;
            }
        }

        // ---- Playbacks ----

        internal void PlayAudio(Play action, object?[] args, string eventName, float start, float end)
        {
            AudioMaterial? mat = null;
            if (!string.IsNullOrEmpty(action.MatName))
            {
                // The lookup can throw, so it comes before a source is taken; otherwise that
                // source would be neither playing nor pooled.
                mat = FindAudioMat(action.MatName);
                ExpireAudioByMat(mat);
            }
            var mono = AudioMono;
            if (!EngineObject.IsAlive(mono)) throw new InvalidOperationException("AudioSystem: the service is not initialised (no \"AudioMono\").");
            var source = TakeSource(mono!);
            var groups = FindAudioMixerGroup(action.Output);
            source.outputAudioMixerGroup = groups.Length > 0 ? groups[0] : null;
            source.playOnAwake = false;
            source.loop = false;
            // Start offset and material skip add up: a start of 1 with a Skip of 0.5 gives 1.5
            // seconds.
            source.time = start + (mat?.Skip ?? 0f);
            // The playlist is copied because the handler removes and shuffles its entries while
            // playing, and the action's own list must stay whole for the next post. The end value
            // becomes PlayTime, which has an effect only above zero.
            var handler = new AudioHandler(action.PlayMode, this, args, new List<AudioAsset>(action.AudioAssets), eventName, source, mat, end, mono!, action.Range);
            // Listed before its routine starts, because ReleaseAudioHandler ignores a handler that
            // is not in the list.
            CurrentAudioHandlers.Add(handler);
            // An inactive "AudioMono" runs no routines: such a playback would never start nor end.
            if (mono!.StartCoroutine(handler.StartRoutine()).IsFinished && !handler.Started) ReleaseAudioHandler(handler);
        }

        private static AudioSource TakeSource(AudioMono mono, Stack<AudioSource> pool)
        {
            while (pool.Count > 0)
            {
                var pooled = pool.Pop();
                if (!EngineObject.IsAlive(pooled)) continue;
                // Undoes the deactivation done by RecycleAudioSource.
                pooled.GameObject.SetActive(true);
                return pooled;
            }
            var go = new GameObject("AudioSource");
            go.Transform.SetParent(mono.Transform, false);
            return go.AddComponent<AudioSource>();
        }

        private AudioSource TakeSource(AudioMono mono) => TakeSource(mono, AudioSourcePool);

        /// <summary>
        /// Caps the playbacks of <paramref name="mat"/> before a new one starts: beyond
        /// <see cref="AudioMaterial.MaxCount"/>, the ones that have played least are released.
        /// </summary>
        public void ExpireAudioByMat(AudioMaterial mat)
        {
            // Zero or a negative MaxCount means no limit.
            if (mat.MaxCount <= 0) return;
            _expiring.Clear();
            foreach (var h in CurrentAudioHandlers)
                if (ReferenceEquals(h.Mat, mat)) _expiring.Add(h);
            if (_expiring.Count <= mat.MaxCount) return;
            // Ascending playback position puts the least played first. With MaxCount 2 and
            // positions 5, 1, 9 and 3, cut is 2 and the playbacks at 1 and 3 are released.
            _expiring.Sort(static (a, b) => a.AudioSource.time.CompareTo(b.AudioSource.time));
            int cut = _expiring.Count - mat.MaxCount;
            for (int i = 0; i < cut; i++) ReleaseAudioHandler(_expiring[i]);
            // Drops the references so that released handlers are not held until the next call.
            _expiring.Clear();
        }

        public void ReleaseAudioHandler(AudioHandler handler)
        {
            // Only an active handler gives its source back: a second release must not pool it twice.
            if (!CurrentAudioHandlers.Remove(handler)) return;
            // OnRelease stops the fade first, so it cannot go on changing the volume of a source
            // that is already back in the pool.
            handler.OnRelease();
            RecycleAudioSource(handler.AudioSource);
        }

        public void RecycleAudioSource(AudioSource source)
        {
            if (!EngineObject.IsAlive(source)) return;
            if (AudioSourcePool.Count >= MaxPooledSources)
            {
                EngineObject.Destroy(source.GameObject);
                return;
            }
            source.Stop();
            source.clip = null;
            // A playback without a material never sets the volume, so a value left by the previous
            // user or its fade would carry over.
            source.volume = 1f;
            source.outputAudioMixerGroup = null;
            AudioSourcePool.Push(source);
            source.GameObject.SetActive(false);
        }

        // ---- Each frame ----

        public void OnUpdate()
        {
            _audioHandlersTemp.Clear();
            // Works on a copy because releases change CurrentAudioHandlers during the loop. A
            // handler released earlier in the same frame is still in the copy, but its Update
            // returns at once on NeedRemove and its second release does nothing.
            _audioHandlersTemp.AddRange(CurrentAudioHandlers);
            foreach (var h in _audioHandlersTemp)
            {
                try
                {
                    h.Update();
                    if (h.NeedRemove) ReleaseAudioHandler(h);
                }
                catch (Exception e)
                {
                    // One broken playback ends alone; the others go on.
                    OstrelLogger.LogError($"AudioSystem: the playback of \"{h.TriggerEvent}\" failed and was ended: {e}");
                    ReleaseAudioHandler(h);
                }
            }
            _audioHandlersTemp.Clear();
        }
    }

    /// <summary>
    /// Runs Init once the service object exists and Reset when it is released. The hooks receive a
    /// plain object, hence the casts.
    /// </summary>
    public sealed class AudioServiceProvider : ServiceProvider<IAudioSystem, AudioSystem>
    {
        protected override void Configure(Binding binding)
        {
            binding.OnCreated(static o => ((AudioSystem)o).Init());
            JoinUpdates(binding).OnRelease(static o => ((AudioSystem)o).Reset());
        }
    }
}
