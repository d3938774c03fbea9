namespace Platform;

/// <summary>
/// Where the mix goes. Each frame the engine gives the output the frame's unscaled time; the output
/// takes as many frames from <see cref="AudioEngine.Mix"/> (or <see cref="AudioEngine.Advance"/>) as
/// it needs, which is what moves the sources' positions.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Shown to the user: which output the client uses.</summary>
    string Name { get; }

    int SampleRate { get; }

    void Step(AudioEngine audio, float unscaledDelta);
}

/// <summary>
/// Our own mixer: sums the playing sources into one interleaved stereo stream on the main thread.
/// A frame's mix allocates nothing once its buffer has grown to the frame's size.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private IAudioOutput _output = new NullAudioOutput();

    /// <summary>The output; replacing it disposes the old one. Starts as a <see cref="NullAudioOutput"/>.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output)) return;
            _output.Dispose();
            _output = value;
        }
    }

    /// <summary>Enabled sources, playing or not.</summary>
    public int SourceCount => _sources.Count;

    internal void Add(AudioSource s)
    {
        if (s.MixerSlot >= 0) return;
        s.MixerSlot = _sources.Count;
        _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        int i = s.MixerSlot;
        if (i < 0 || i >= _sources.Count || !ReferenceEquals(_sources[i], s)) return;
        int last = _sources.Count - 1;
        var moved = _sources[last];
        _sources[i] = moved;
        moved.MixerSlot = i;
        _sources.RemoveAt(last);
        s.MixerSlot = -1;
    }

    /// <summary>The frame step: hands the frame's time to the output.</summary>
    public void Step(float unscaledDelta)
    {
        try
        {
            _output.Step(this, unscaledDelta);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Writes the next <paramref name="frames"/> frames of the mix, interleaved stereo, into <paramref name="stereo"/>.</summary>
    public void Mix(Span<float> stereo, int frames, int rate)
    {
        if (stereo.Length < frames * 2) throw new ArgumentException("the buffer holds fewer than frames × 2 samples", nameof(stereo));
        var dst = stereo[..(frames * 2)];
        dst.Clear();
        if (frames <= 0) return;
        // Walk downwards: a source ending here never leaves the list, but stay safe against swaps.
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].MixInto(dst, frames, rate);
    }

    /// <summary>Moves every playing source on by <paramref name="frames"/> frames without mixing them.</summary>
    public void Advance(int frames, int rate)
    {
        if (frames <= 0) return;
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].MixInto(Span<float>.Empty, frames, rate);
    }

    public void Dispose() => _output.Dispose();
}

/// <summary>
/// The output of machines without a sound device and of the tests: positions advance with unscaled
/// time; with <see cref="Recording"/> on, the mix is kept and can be written to a WAV file.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly List<float> _recorded = new();
    private float[] _buffer = Array.Empty<float>();
    private double _due;

    public NullAudioOutput(int sampleRate = 48000, bool recording = false)
    {
        SampleRate = sampleRate;
        Recording = recording;
    }

    public string Name => "null output (no sound device)";
    public int SampleRate { get; }
    public bool Recording { get; set; }

    /// <summary>Interleaved stereo samples mixed while recording.</summary>
    public IReadOnlyList<float> Recorded => _recorded;

    public void Step(AudioEngine audio, float unscaledDelta)
    {
        _due += Math.Max(0f, unscaledDelta) * SampleRate;
        int frames = (int)_due;
        _due -= frames;
        if (frames == 0) return;
        if (!Recording)
        {
            audio.Advance(frames, SampleRate);
            return;
        }
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        audio.Mix(_buffer, frames, SampleRate);
        for (int i = 0; i < frames * 2; i++) _recorded.Add(_buffer[i]);
    }

    /// <summary>Writes what was recorded as a 16-bit stereo WAV file.</summary>
    public void WriteWav(string path) => File.WriteAllBytes(path, AudioClip.EncodeWav16(_recorded.ToArray(), 2, SampleRate));

    public void Dispose() { }
}
