using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Util;
using Platform;

namespace Ostrel.Services.AudioService.Internal
{
    /// <summary>
    /// One playback: works through its playlist on its pooled source, applies its material (volume,
    /// skipped start, cut-off end, loops with pauses, fades) and marks itself for release when done.
    /// </summary>
    public sealed class AudioHandler
    {
        public AudioSystem AudioSystem;
        public string TriggerEvent;
        public float PlayTime = -1f;
        public Vector2 Range;
        public object?[] Args;
        public PlayMode PlayMode;
        public List<AudioAsset> AudioAssets;
        private readonly List<AudioAsset> _playedAudioAssets = new();
        public AudioMono AudioMono;
        public AudioSource AudioSource;
        public AudioMaterial? Mat;
        private int _loopCount;
        public bool NeedRemove;
        private Coroutine? _running;
        private int _fadeId;
        private float _overTime;
        private float _delay;
        private bool _started;

        public AudioHandler(PlayMode playMode, AudioSystem audioSystem, object?[] args, List<AudioAsset> audioAssets, string triggerEvent,
            AudioSource audioSource, AudioMaterial? mat, float playTime, AudioMono audioMono, Vector2 range)
        {
            PlayMode = playMode;
            AudioSystem = audioSystem;
            Args = args;
            AudioAssets = audioAssets;
            TriggerEvent = triggerEvent;
            AudioSource = audioSource;
            Mat = mat;
            PlayTime = playTime;
            AudioMono = audioMono;
            Range = range;
        }

        /// <summary>Set once the handler has made its first start (one frame after it was created).</summary>
        public bool Started => _started;

        /// <summary>Seconds of pause left before the next play.</summary>
        public float Delay => _delay;

        /// <summary>Finished plays so far.</summary>
        public int LoopCount => _loopCount;

        /// <summary>Whether a fade routine is running.</summary>
        public bool IsFading => _running != null;

        /// <summary>Clips played in the current cycle, in order.</summary>
        public IReadOnlyList<AudioAsset> PlayedAudioAssets => _playedAudioAssets;

        internal IEnumerator StartRoutine()
        {
            yield return null;
            Start();
            _started = true;
        }

        /// <summary>Chooses and plays the next clip; marks the handler for release when none plays.</summary>
        public void Start()
        {
            _delay = 0;
            if (NeedRemove) return;
            int total = AudioAssets.Count + _playedAudioAssets.Count;
            if (total == 0)
            {
                NeedRemove = true;
                return;
            }
            if (total == 1)
            {
                var only = AudioAssets.Count > 0 ? AudioAssets[0] : _playedAudioAssets[0];
                if (!Play(only)) NeedRemove = true;
                return;
            }
            var random = AudioSystem.Random;
            if (AudioAssets.Count == 0)
            {
                if (PlayMode != PlayMode.Default && _playedAudioAssets.Count >= 2)
                {
                    // The clip that ended the cycle goes last, so the next cycle cannot begin with it.
                    var last = _playedAudioAssets[^1];
                    _playedAudioAssets.RemoveAt(_playedAudioAssets.Count - 1);
                    Shuffle(_playedAudioAssets, 0, random);
                    _playedAudioAssets.Add(last);
                }
                AudioAssets.AddRange(_playedAudioAssets);
                _playedAudioAssets.Clear();
            }
            while (AudioAssets.Count > 0)
            {
                if (_playedAudioAssets.Count == 0)
                {
                    if (PlayMode == PlayMode.RestRandom) Shuffle(AudioAssets, 1, random);
                    else if (PlayMode == PlayMode.Random) Shuffle(AudioAssets, 0, random);
                }
                var next = AudioAssets[0];
                AudioAssets.RemoveAt(0);
                _playedAudioAssets.Add(next);
                if (Play(next)) return;
            }
            NeedRemove = true;
        }

        private static void Shuffle(List<AudioAsset> list, int from, Random random)
        {
            for (int i = list.Count - 1; i > from; i--)
            {
                int j = random.Next(from, i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }

        /// <summary>Loads and starts one clip; false when it cannot be loaded (a name that cannot be formatted counts as such).</summary>
        public bool Play(AudioAsset asset)
        {
            string bundle, name;
            try
            {
                bundle = string.Format(CultureInfo.InvariantCulture, asset.BundleName, Args);
                name = string.Format(CultureInfo.InvariantCulture, asset.AssetName, Args);
            }
            catch (FormatException e)
            {
                OstrelLogger.LogError($"AudioSystem: the clip name \"{asset}\" of the event \"{TriggerEvent}\" cannot be formatted with {Args.Length} argument(s): {e.Message}");
                return false;
            }
            var clip = AudioSystem.LoadAudioClip(bundle, name);
            if (clip == null) return false;
            AudioSource.clip = clip;
            AudioSource.Play();
            if (Mat != null)
            {
                AudioSource.volume = Mat.Volume;
                if (Mat.FadeIn != null) BeginFade(Mat.FadeIn);
                _overTime = Mat.Over;
            }
            return true;
        }

        /// <summary>The per-frame step, from the service.</summary>
        public void Update()
        {
            if (!_started || NeedRemove) return;
            if (_delay > 0)
            {
                _delay -= Time.DeltaTime;
                if (_delay <= 0) Start();
                return;
            }
            var clip = AudioSource.clip;
            float p = AudioSource.time;
            float length = clip != null ? clip.Length : 0f;
            if (PlayTime > 0 && p > PlayTime) NeedRemove = true;
            if (Mat?.FadeOut is { } fadeOut && _running == null && p + fadeOut.Duration >= length - _overTime)
            {
                BeginFade(fadeOut);
            }
            else if (p >= length - _overTime && (Mat == null || !Mat.IsLoop))
            {
                NeedRemove = true;
                return;
            }
            if (NeedRemove || AudioSource.isPlaying) return;
            if (Mat == null || !Mat.IsLoop)
            {
                NeedRemove = true;
                return;
            }
            _loopCount++;
            if (_loopCount >= Mat.LoopCount) NeedRemove = true;
            if (NeedRemove) return;
            if (Range.Length() > 0)
            {
                _delay = Range.X + (Range.Y - Range.X) * AudioSystem.Random.NextSingle();
                if (_delay > 0) return;
            }
            Start();
        }

        // A new fade replaces the running one, so two fades never write the same source.
        private void BeginFade(VolumeFade fade)
        {
            if (_running != null) AudioMono.StopCoroutine(_running);
            _running = null;
            if (!EngineObject.IsAlive(AudioMono) || !AudioMono.IsActiveAndEnabled) return;
            var run = AudioMono.StartFade(this, fade.Duration, fade.Volume);
            // A fade that ended in its first step has already cleared itself.
            if (!run.IsFinished) _running = run;
        }

        internal int NextFadeId() => ++_fadeId;

        internal bool OwnsFade(int id) => id == _fadeId;

        internal void FinishFade(int id)
        {
            if (id == _fadeId) _running = null;
        }

        /// <summary>Forgets the running fade.</summary>
        public void FinishFade() => _running = null;

        /// <summary>Marks the handler for release, empties its playlist and stops its fade.</summary>
        public void OnRelease()
        {
            NeedRemove = true;
            AudioAssets.Clear();
            _playedAudioAssets.Clear();
            if (_running != null && EngineObject.IsAlive(AudioMono)) AudioMono.StopCoroutine(_running);
            _running = null;
            _fadeId++;
        }
    }
}
