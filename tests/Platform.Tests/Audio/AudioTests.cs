/*
 * Covers sound from file bytes to mixed output: WAV decoding and encoding, clips in bundles, mixer
 * groups and their gains, and the playback state of sources. Small builders make the inputs: Wav
 * writes a file field by field, Mixer a group tree, Ramp a clip and NewSource a source on its own
 * object. The playback tests advance either by running engine frames, which move the null output,
 * or by calling Mix directly for an exact number of samples. Both routes work on the engine held
 * in _t.
 */
using System.Buffers.Binary;
using System.Text;
using Platform.Bundles;

namespace Platform.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own engine and
    /// Dispose ends it.
    /// </summary>
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A WAV file with the given format fields and raw data bytes.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Placeholder for the RIFF size, filled in once the length is known; the field leaves out
        // the first 8 bytes.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size says 3 while 4 bytes follow. A reader that steps by 3 lands on the padding
            // byte and misses the "fmt " chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes a second: 22050 Hz in 16-bit stereo gives 88,200. The next field is the bytes of
        // one frame, here 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Columns are format tag, channels, bits, data and expected samples. 8-bit data is unsigned
    /// around 128, so 255 gives 127/128; wider integers are signed and little-endian, so 00 40 is
    /// 16384/32768 = 0.5. Tag 3 holds floats, which pass through unchanged.
    /// </summary>
    public static TheoryData<int, int, int, byte[], float[]> Formats => new()
    {
        { 1, 1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127 / 128f } },
        { 1, 1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F }, new[] { -1f, 0f, 32767 / 32768f } },
        { 1, 2, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, new[] { 0.5f, -0.5f } },
        { 1, 1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f } },
        { 1, 1, 32, new byte[] { 0, 0, 0, 0x40 }, new[] { 0.5f } },
        { 3, 1, 32, BitConverter.GetBytes(0.25f), new[] { 0.25f } },
        // a trailing partial frame is dropped
        { 1, 2, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0, 0x01 }, new[] { 0.5f, -0.5f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void WavFilesDecodeToFloatSamples(int format, int channels, int bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromWav(Wav(format, channels, 22050, bits, data, extraChunk: true), "c");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Samples counts frames, not single values: two expected values in stereo are one sample.
        Assert.Equal(expected.Length / channels, clip.Samples);
        Assert.Equal(expected, clip.Data);
    }

    /// <summary>
    /// The cut at 36 keeps the 12-byte RIFF header and the 24-byte fmt chunk, so the file ends just
    /// where "data" would begin.
    /// </summary>
    public static TheoryData<byte[]> BadWavs => new()
    {
        Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVX"),
        Array.Empty<byte>(),
        Wav(2, 1, 8000, 4, new byte[4]),          // ADPCM
        Wav(3, 1, 8000, 64, new byte[8]),         // double floats
        Wav(1, 3, 8000, 16, new byte[6]),         // three channels
        Wav(1, 1, 0, 16, new byte[2]),            // no rate
        Wav(1, 1, 8000, 16, new byte[2])[..36],   // no data chunk
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void UnsupportedOrDamagedWavFilesAreRefused(byte[] bytes) =>
        Assert.Throws<FormatException>(() => AudioClip.FromWav(bytes));

    [Fact]
    public void WavEncodingRoundTrips()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f };
        var clip = AudioClip.FromWav(AudioClip.EncodeWav16(samples, 2, 44100));
        Assert.Equal(3, clip.Samples);
        // The input of 2 comes back as 1: encoding clamps where it could have wrapped round. Three
        // decimals leave room for 16-bit rounding.
        var expected = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Data[i], 3);
    }

    [Fact]
    public void AWavAssetOfABundleIsAnAudioClip()
    {
        var content = Path.Combine(_t.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Bundles", "audio"));
        File.WriteAllText(Path.Combine(content, "Bundles", "audio", "bundle.json"), "{}");
        File.WriteAllBytes(Path.Combine(content, "Bundles", "audio", "tone.wav"), AudioClip.EncodeWav16(new float[800], 1, 8000));
        // The build accepts this three-byte file; the failure comes when the clip is loaded, as
        // null with a logged error.
        File.WriteAllBytes(Path.Combine(content, "Bundles", "audio", "broken.wav"), new byte[] { 1, 2, 3 });
        var built = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentRoot = content,
            BundleOutputDirectory = Path.Combine(_t.Root, "out"),
            ResourcesOutputDirectory = Path.Combine(_t.Root, "res"),
            Version = "1.1.1.0",
            SigningKeyPath = Path.Combine(Path.GetTempPath(), "ostrel-client-tests-key", "script-signing.key"),
        });
        Assert.True(built.Succeeded, string.Join("\n", built.Errors));
        var bundle = AssetBundle.LoadFromFile(built.Bundles.Single(b => b.Name == "audio").FilePath)!;
        var clip = Assert.IsType<AudioClip>(bundle.LoadAsset<AudioClip>("tone"));
        // 800 samples at 8000 Hz last 0.1 s.
        Assert.Equal((0.1f, "tone"), (clip.Length, clip.Name));
        Assert.Null(bundle.LoadAsset<TextAsset>("tone"));
        Assert.Null(bundle.LoadAsset<AudioClip>("broken"));
        Assert.NotEmpty(_t.ErrorLines());
        bundle.Unload(true);
    }

    /// <summary>
    /// The tree has traps for lookups: "UIX" begins with "UI", and the parameter "Lost" names a
    /// group that is not there.
    /// </summary>
    private static AudioMixer Mixer() => new()
    {
        name = "Main",
        master = new AudioMixerGroup
        {
            name = "Master",
            children =
            {
                new AudioMixerGroup { name = "Music" },
                new AudioMixerGroup { name = "SFX", children = { new AudioMixerGroup { name = "UI" }, new AudioMixerGroup { name = "UIX" } } },
            },
        },
        exposedParameters = { new AudioMixerExposedParameter { name = "Sfx", group = "SFX" }, new AudioMixerExposedParameter { name = "Lost", group = "Nowhere" } },
    };

    /// <summary>
    /// A path starts at the master or just below it and must match whole names, so "SF" and "SFX/U"
    /// find nothing, nor does "UI" without its parent. A match brings its descendants along,
    /// parents first; the empty path gives the whole tree.
    /// </summary>
    [Theory]
    [InlineData("SFX", "SFX,UI,UIX")]
    [InlineData("Master/SFX", "SFX,UI,UIX")]
    [InlineData("SFX/UI", "UI")]
    [InlineData("Master", "Master,Music,SFX,UI,UIX")]
    [InlineData("", "Master,Music,SFX,UI,UIX")]
    [InlineData("SF", "")]
    [InlineData("UI", "")]
    [InlineData("SFX/U", "")]
    public void GroupsAreFoundBySubPathInTreeOrder(string subPath, string expected) =>
        Assert.Equal(expected, string.Join(",", Mixer().FindMatchingGroups(subPath).Select(g => g.name)));

    [Fact]
    public void ExposedParametersSetTheirGroupsLevelAndGainsChainDown()
    {
        var m = Mixer();
        var ui = m.FindMatchingGroups("SFX/UI")[0];
        Assert.Same(m, ui.audioMixer);
        Assert.Equal("Master/SFX/UI", ui.ToString());
        Assert.True(m.GetFloat("Sfx", out var v));
        Assert.Equal(0f, v);
        Assert.True(m.SetFloat("Sfx", -6.0206f));
        m.master.volume = -6.0206f;
        // −6.0206 dB is a factor of one half. SFX and Master both have it, so UI ends at 0.5 · 0.5
        // = 0.25.
        Assert.Equal(0.25f, ui.Gain, 3);
        Assert.True(m.SetFloat("Sfx", -80f));
        // Exactly zero, though −80 dB as a plain factor would be 0.0001: that level counts as
        // silence.
        Assert.Equal(0f, ui.Gain);
        Assert.Equal(0.5f, m.master.Gain, 3);
        Assert.False(m.SetFloat("Lost", 1f));
        Assert.False(m.GetFloat("Nope", out _));
        Assert.Contains(_t.ErrorLines(), e => e.Contains("'Lost'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The data is a constant 0.5, not a slope. This makes expected mixes easy to work out and
    /// tells played samples from silence, which is 0.
    /// </summary>
    private static AudioClip Ramp(int samples, int rate, int channels = 1)
    {
        var d = new float[samples * channels];
        for (int i = 0; i < d.Length; i++) d[i] = 0.5f;
        return AudioClip.Create("ramp", d, channels, rate);
    }

    private static AudioSource NewSource(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("s");
        // The object is inactive while the fields are set, so the source is first enabled with its
        // clip and playOnAwake in place. Added to an active object, it could wake before either
        // was set.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void APositionSetWithoutAClipAppliesToTheNextClipOnly()
    {
        var s = NewSource();
        s.time = 0.5f;
        Assert.Equal(0.5f, s.time);
        s.clip = Ramp(1000, 1000);
        Assert.Equal(0.5f, s.time);
        s.Play();
        Assert.True(s.isPlaying);
        // A second assignment drops the position and stops playback, even though the new clip has
        // the same length.
        s.clip = Ramp(1000, 1000);
        Assert.Equal(0f, s.time);
        Assert.False(s.isPlaying);
        s.time = 5f;
        // The clip is 1000 samples at 1000 Hz, so 5 s is held to its end at 1 s.
        Assert.Equal(1f, s.time);
    }

    [Theory]
    [InlineData(false, 0.5, true, 0.5f)]
    [InlineData(false, 1.1, false, 0f)]   // ended: stopped and rewound
    [InlineData(true, 1.25, true, 0.25f)] // looping wraps
    public void TheNullOutputMovesPlayingSourcesWithUnscaledTime(bool loop, double seconds, bool playing, float time)
    {
        var s = NewSource(Ramp(8000, 8000));
        s.loop = loop;
        s.Play();
        // With scaled time stopped, a source that followed it would not move. The value is static
        // and is put back in finally, so that later tests do not run with time frozen.
        Time.TimeScale = 0f;
        try
        {
            // Sixty frames a second: 1.25 s is 75 frames, which wraps a looping one-second clip to
            // 0.25.
            int frames = (int)Math.Round(seconds * 60);
            _t.Frames(frames);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.Equal(playing, s.isPlaying);
        Assert.Equal(time, s.time, 2);
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipWhenTheSourceIsFirstEnabled()
    {
        var s = NewSource(Ramp(100, 1000), playOnAwake: true);
        Assert.True(s.isPlaying);
        s.Stop();
        // Enabling again after Stop must not restart the clip: play on awake acts on the first
        // enable only.
        s.Enabled = false;
        s.Enabled = true;
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void TheMixSumsEnabledSourcesWithTheirGainsAndResamples()
    {
        var engine = _t.Engine.Audio;
        var m = Mixer();
        var a = NewSource(Ramp(8000, 8000));          // mono 0.5 at half the output rate
        a.volume = 0.5f;
        var b = NewSource(AudioClip.Create("st", new[] { 0.2f, -0.2f, 0.2f, -0.2f, 0.2f, -0.2f, 0.2f, -0.2f }, 2, 16000));
        b.outputAudioMixerGroup = m.FindMatchingGroups("SFX")[0];
        m.SetFloat("Sfx", -6.0206f);
        var silent = NewSource(Ramp(8000, 8000));
        silent.Enabled = false;
        a.Play();
        b.Play();
        silent.Play();
        var buffer = new float[16];
        // Eight stereo frames at 16 kHz. The mono source gives 0.5 · 0.5 = 0.25 on both sides; the
        // stereo one gives ±0.2 halved by its group, so ±0.1.
        engine.Mix(buffer, 8, 16000);
        Assert.Equal(0.25f + 0.1f, buffer[0], 3);
        Assert.Equal(0.25f - 0.1f, buffer[1], 3);
        // b (4 frames) has ended; a goes on at half speed.
        Assert.Equal(0.25f, buffer[10], 3);
        Assert.False(b.isPlaying);
        // Eight output frames at 16 kHz use up four source samples at 8 kHz.
        Assert.Equal(4f / 8000, a.time, 5);
        Assert.Equal(0f, silent.time);
        // A disabled source adds nothing and does not advance, yet it still counts as playing.
        Assert.True(silent.isPlaying);
    }

    [Fact]
    public void TheRecordingNullOutputKeepsWhatWasMixed()
    {
        var output = new NullAudioOutput(1000, recording: true);
        _t.Engine.Audio.Output = output;
        var s = NewSource(Ramp(100, 1000));
        s.Play();
        _t.Frames(12, 0.05);
        // 12 frames of 0.05 s at 1000 Hz are 600 stereo frames, so 1200 values. The clip fills the
        // first 100 frames on both sides, 200 non-zero values, hence the division by 2 below.
        Assert.Equal(1200, output.Recorded.Count);
        Assert.Equal(100, output.Recorded.Count(x => x != 0) / 2);
        var path = Path.Combine(_t.Root, "out.wav");
        output.WriteWav(path);
        Assert.Equal(600, AudioClip.FromWav(File.ReadAllBytes(path)).Samples);
    }
}
