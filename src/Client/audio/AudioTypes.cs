using System.Collections;
using System.Numerics;
using Ostrel.Services.AudioService.Api;
using Platform;

namespace Ostrel.Services.AudioService.Internal
{
    /// <summary>Playlist order of a play action.</summary>
    public enum PlayMode
    {
        Default = 0,
        Random = 1,
        RestRandom = 2,
    }

    /// <summary>One clip to play: both names are composite-format templates over the posted arguments.</summary>
    public readonly struct AudioAsset
    {
        public AudioAsset(string bundleName, string assetName)
        {
            BundleName = bundleName;
            AssetName = assetName;
        }

        public string BundleName { get; }
        public string AssetName { get; }

        public override string ToString() => BundleName + "/" + AssetName;
    }

    /// <summary>A fade: towards <see cref="Volume"/> over <see cref="Duration"/> seconds.</summary>
    public sealed class VolumeFade
    {
        public float Duration;
        public float Volume;
    }

    /// <summary>A sound material: how the playbacks that name it sound and end.</summary>
    public sealed class AudioMaterial
    {
        public string Name = "";
        public bool IsLoop;
        public int LoopCount = int.MaxValue;
        public int MaxCount = -1;
        public float Volume = 1f;
        public float Skip;
        public float Over;
        public VolumeFade? FadeIn;
        public VolumeFade? FadeOut;
    }

    /// <summary>The actions of one event, in file order.</summary>
    public sealed class EventTrigger
    {
        public readonly List<Actions.IAudioAction> Actions = new();
    }

    /// <summary>The mixers of the bundle "audio" (editor-made data asset "AudioMixerAsset").</summary>
    public sealed class AudioMixerAsset : ScriptableObject
    {
        public AudioMixer[] audioMixers = Array.Empty<AudioMixer>();

        /// <summary>
        /// The groups of mixer path "Mixer/sub/path": the first mixer of that name (in array order)
        /// with groups matching the sub-path answers; empty when there is no '/', no such mixer or no
        /// matching group.
        /// </summary>
        public AudioMixerGroup[] FindAudioMixerGroup(string? path)
        {
            if (string.IsNullOrEmpty(path)) return Array.Empty<AudioMixerGroup>();
            int slash = path.IndexOf('/');
            if (slash < 0) return Array.Empty<AudioMixerGroup>();
            var mixerName = path[..slash];
            var subPath = path[(slash + 1)..];
            foreach (var mixer in audioMixers)
            {
                if (mixer == null || !string.Equals(mixer.name, mixerName, StringComparison.Ordinal)) continue;
                var groups = mixer.FindMatchingGroups(subPath);
                if (groups.Length > 0) return groups;
            }
            return Array.Empty<AudioMixerGroup>();
        }
    }

    /// <summary>Runs the playbacks' routines and parents every source the service creates.</summary>
    public sealed class AudioMono : MonoBehaviour
    {
        /// <summary>Starts a fade of the handler's source; its first step runs now.</summary>
        public Coroutine StartFade(AudioHandler handler, float duration, float targetVolume) =>
            StartCoroutine(FadeRoutine(handler, handler.NextFadeId(), duration, targetVolume));

        public Coroutine Fade(AudioHandler handler, float duration, float targetVolume) => StartFade(handler, duration, targetVolume);

        private static IEnumerator FadeRoutine(AudioHandler handler, int id, float duration, float target)
        {
            var source = handler.AudioSource;
            if (duration > 0 && source != null)
            {
                float from = source.volume, t = 0;
                while (t < duration)
                {
                    t += Time.DeltaTime;
                    // A fade that lost its handler (replaced or released) writes nothing more.
                    if (!handler.OwnsFade(id) || !EngineObject.IsAlive(source)) yield break;
                    source.volume = from + (target - from) * Math.Min(1f, t / duration);
                    yield return null;
                }
            }
            handler.FinishFade(id);
        }
    }

    /// <summary>Posts its event through the audio service whenever it is enabled.</summary>
    public sealed class PostAudioEvent : MonoBehaviour
    {
        public string key = "";

        protected override void OnEnable() => Api.Facade.AudioSystem.That?.PostEvent(key);
    }
}

namespace Util
{
    /// <summary>
    /// Switches the audio sources of its object and children on or off once, when created: on when
    /// the mixer parameter <see cref="param"/> of the group at <see cref="path"/> is above
    /// <see cref="threshold"/> (on also when there is no service, group or mixer).
    /// </summary>
    public sealed class MuteAudioSource : MonoBehaviour
    {
        public string path = "";
        public string param = "";
        public float threshold = -60f;

        protected override void Awake()
        {
            bool enable = true;
            if (Ostrel.Services.AudioService.Api.Facade.AudioSystem.That is { AudioMixerAsset: { } asset })
            {
                var groups = asset.FindAudioMixerGroup(path);
                if (groups.Length > 0 && groups[0].audioMixer is { } mixer && mixer.GetFloat(param, out var value))
                    enable = value > threshold;
            }
            foreach (var source in GetComponentsInChildren<AudioSource>(true)) source.Enabled = enable;
        }
    }
}
