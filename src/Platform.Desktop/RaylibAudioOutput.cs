using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The sound card through a Raylib audio stream of interleaved 32-bit float stereo, fed from the
/// main thread: each frame, every buffer the device has played is refilled from the mix.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = 48000;
    // About 43 ms a buffer; the stream double-buffers, so a frame hitch up to that is covered.
    private const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput() { }

    public string Name => $"sound device ({Rate} Hz stereo stream)";
    public int SampleRate => Rate;

    /// <summary>
    /// Opens the device and its stream; null, with the reason, when there is no sound device (the
    /// device is then not even tried, as opening it without one only logs errors).
    /// </summary>
    public static RaylibAudioOutput? TryOpen(out string reason)
    {
        if (!HasSoundDevice())
        {
            reason = "no sound device found (no ALSA card, PulseAudio or PipeWire)";
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
            reason = "the sound device did not open";
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var output = new RaylibAudioOutput { _stream = Raylib.LoadAudioStream(Rate, 32, 2) };
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Raylib.CloseAudioDevice();
            reason = "the audio stream could not be created";
            return null;
        }
        Raylib.PlayAudioStream(output._stream);
        output._open = true;
        reason = "";
        return output;
    }

    /// <summary>A sound server's socket or an ALSA playback device is there (Linux); elsewhere, assumed.</summary>
    public static bool HasSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Step(AudioEngine audio, float unscaledDelta)
    {
        if (!_open) return;
        // Bounded, so a stalled device never holds the frame.
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            audio.Mix(_buffer, BufferFrames, Rate);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
