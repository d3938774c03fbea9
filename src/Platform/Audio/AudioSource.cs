namespace Platform;

/// <summary>
/// Plays one clip at a time into the engine's mixer, through an output group of a mixer or straight
/// to the output. A playback position set while no clip is assigned is kept and applies to the next
/// clip assigned; assigning a clip otherwise starts it at its beginning.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool loop;
    public float volume = 1f;

    private AudioClip? _positionClip;
    private double _position;
    private float? _pendingTime;
    private bool _playing;
    internal int MixerSlot = -1;

    /// <summary>The group this source plays into; null is the output itself.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>Whether the clip is playing (also while the source is disabled, which keeps it silent).</summary>
    public bool isPlaying
    {
        get
        {
            Sync();
            return _playing && clip != null;
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get
        {
            Sync();
            return clip == null ? _pendingTime ?? 0f : (float)(_position / clip.Frequency);
        }
        set
        {
            Sync();
            if (clip == null)
            {
                _pendingTime = Math.Max(0f, value);
                return;
            }
            _position = Math.Clamp((double)value * clip.Frequency, 0, clip.Samples);
        }
    }

    /// <summary>Plays the clip from the current position (from the start when it had ended).</summary>
    public void Play()
    {
        Sync();
        if (clip == null) return;
        if (_position >= clip.Samples) _position = 0;
        _playing = true;
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        Sync();
        _playing = false;
        _position = 0;
        _pendingTime = null;
    }

    // A clip assigned since the last look takes the kept position, or starts at 0.
    private void Sync()
    {
        if (ReferenceEquals(clip, _positionClip)) return;
        _positionClip = clip;
        _playing = false;
        _position = 0;
        if (clip != null && _pendingTime is { } t)
        {
            _position = Math.Clamp((double)t * clip.Frequency, 0, clip.Samples);
            _pendingTime = null;
        }
    }

    internal override void EngineEnabled()
    {
        Engine.Current?.Audio.Add(this);
        if (playOnAwake && !_awokePlayed)
        {
            _awokePlayed = true;
            Play();
        }
    }

    private bool _awokePlayed;

    internal override void EngineDisabled() => Engine.Current?.Audio.Remove(this);

    internal override void EngineDestroyed() => Engine.Current?.Audio.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        MixerSlot = -1;
        _awokePlayed = false;
        _playing = false;
        _positionClip = null;
        _position = 0;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames of this source at <paramref name="rate"/> into
    /// <paramref name="stereo"/> (interleaved left, right), or only advances the position when
    /// <paramref name="stereo"/> is empty. Ends or wraps at the clip's end.
    /// </summary>
    internal void MixInto(Span<float> stereo, int frames, int rate)
    {
        Sync();
        var c = clip;
        if (!_playing || c == null) return;
        double step = (double)c.Frequency / rate;
        int samples = c.Samples;
        if (stereo.IsEmpty)
        {
            _position += step * frames;
            if (_position >= samples) Wrapped(samples);
            return;
        }
        float gain = Math.Max(0f, volume) * (outputAudioMixerGroup?.Gain ?? 1f) * AudioListener.volume;
        var data = c.Data;
        double pos = _position;
        bool stereoClip = c.Channels == 2;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= samples)
            {
                if (!loop || samples == 0)
                {
                    _position = pos;
                    Wrapped(samples);
                    return;
                }
                pos -= samples;
                if (pos >= samples) pos = 0;
            }
            int i0 = (int)pos;
            float f = (float)(pos - i0);
            int i1 = i0 + 1 < samples ? i0 + 1 : (loop ? 0 : i0);
            float l, r;
            if (stereoClip)
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * f;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * f;
            }
            else
            {
                l = r = data[i0] + (data[i1] - data[i0]) * f;
            }
            stereo[i * 2] += l * gain;
            stereo[i * 2 + 1] += r * gain;
            pos += step;
        }
        _position = pos;
        if (_position >= samples) Wrapped(samples);
    }

    private void Wrapped(int samples)
    {
        if (loop && samples > 0)
        {
            _position %= samples;
            return;
        }
        _playing = false;
        _position = 0;
    }
}

/// <summary>The ears of the scene; <see cref="volume"/> scales everything that is heard.</summary>
public sealed class AudioListener : Behaviour
{
    public static float volume { get; set; } = 1f;
}
