/*
 * Tests how the volume of a playback moves over time and what ends up in the recorded mix. The
 * fade tests post an event, step the rig in frames of 1/60 s and sample the volume of the
 * AudioSource, while the mix tests analyse the samples collected in r.Output. A second class holds
 * edge cases of fades, pauses, releases and scheduling. Expected values follow from clip and fade
 * lengths in frames, so changing a clip's length shifts the numbers.
 */
using Ostrel.Services.AudioService;
using Platform;
using static Client.Tests.Audio.AudioRig;

namespace Client.Tests.Audio;

public sealed class AudioFadeAndMixTests
{
    private static Dictionary<string, string> Mat(string toml) => new() { ["m"] = toml };

    /// <summary>The source volume after each of the first frames.</summary>
    private static float[] Volumes(AudioRig r, int frames)
    {
        // The handler is taken once, up front, so the same source is sampled even if the playback
        // ends while the frames run.
        var h = r.Only;
        var v = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            r.Frames(1);
            v[i] = h.AudioSource.volume;
        }
        return v;
    }

    [Theory]
    // fade in from the material volume 0.2 to 1.0 over 0.5 s: linear in frames of 1/60 s, then held
    [InlineData("volume = 0.2\nfade_in = { duration = 0.5, volume = 1.0 }", new[] { 0, 14, 29, 40 }, new[] { 0.2f + 0.8f / 30, 0.2f + 0.8f * 15 / 30, 1f, 1f })]
    // duration 0 leaves the volume as it is
    [InlineData("volume = 0.4\nfade_in = { duration = 0.0, volume = 1.0 }", new[] { 0, 10 }, new[] { 0.4f, 0.4f })]
    // an integer volume is no float: the default 1.0 applies
    [InlineData("volume = 0", new[] { 0, 10 }, new[] { 1f, 1f })]
    public void AFadeInMovesTheVolumeLinearlyToItsTarget(string material, int[] frames, float[] expected)
    {
        using var r = new AudioRig(PlayEvent("e", "long", "m"), Mat(material));
        r.Post("e");
        // Index 0 holds the volume after the first frame. A fade of 0.5 s takes 30 frames, so it
        // has gone 1/30 of its way at index 0, 15/30 at index 14, and reaches the target at index
        // 29.
        var v = Volumes(r, frames.Max() + 1);
        for (int i = 0; i < frames.Length; i++) Assert.Equal(expected[i], v[frames[i]], 3);
    }

    [Fact]
    public void AFadeOutBeginsItsDurationBeforeTheEndAndReachesItsTarget()
    {
        using var r = new AudioRig(PlayEvent("e", "beep", "m"), Mat("fade_out = { duration = 0.25, volume = 0.0 }"));
        r.Post("e");
        // The clip lasts 30 frames and the fade 15, so it starts about halfway. Sampling stops at
        // 29 frames, before the playback ends and its source is reset.
        var v = Volumes(r, 29);
        // Full volume for the first half of the 0.5 s clip, then down to nearly silence at its end.
        Assert.All(v.Take(14), x => Assert.Equal(1f, x));
        // Around index 20 about six of the 15 fade frames are done, which gives roughly 0.6; the
        // wide bounds allow for a frame more or less.
        Assert.True(v[20] < 0.7f && v[20] > 0.3f, v[20].ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(v[28] < 0.15f);
        for (int i = 15; i < 29; i++) Assert.True(v[i] <= v[i - 1]);
    }

    [Fact]
    public void ANewFadeReplacesTheRunningOneSoEachPlayOfALoopFadesFromItsOwnStart()
    {
        // The fade-in (1 s) outlasts the 0.25 s clip: the second play's fade must be the only one writing.
        using var r = new AudioRig(PlayEvent("e", "a", "m"), Mat("loop = true\nloop_count = 2\nvolume = 0.0\nfade_in = { duration = 1.0, volume = 1.0 }"));
        r.Post("e");
        var h = r.Only;
        int restart = -1;
        float prev = 0;
        var v = new List<float>();
        for (int f = 0; f < 40; f++)
        {
            r.Frames(1);
            v.Add(h.AudioSource.volume);
            // The second play shows as the first drop in volume: the first play climbs to about
            // 15/60 before its clip ends, then the volume falls back close to 0.
            if (restart < 0 && f > 0 && h.AudioSource.volume < prev) restart = f;
            prev = h.AudioSource.volume;
        }
        Assert.True(restart > 0);
        // The new fade must give 1/60, 2/60 and so on up to 10/60. A leftover fade writing to the
        // same source would show values above 15/60.
        for (int k = 0; k < 10; k++) Assert.Equal((k + 1) / 60f, v[restart + k], 3);
    }

    [Fact]
    public void AReleasedPlaybacksFadeNeverWritesItsRecycledSource()
    {
        using var r = new AudioRig(PlayEvent("slow", "long", "m") + PlayEvent("plain", "long"), Mat("volume = 0.0\nfade_in = { duration = 2.0, volume = 1.0 }"));
        r.Post("slow");
        r.Frames(10);
        var source = r.Only.AudioSource;
        Assert.True(r.Only.IsFading);
        r.Audio.StopByEventName("slow");
        // Stopping resets the volume at once, without a frame in between; the fade had brought it
        // to only about 10/120.
        Assert.Equal(1f, source.volume);
        r.Post("plain");
        // The check that follows proves something only if the new playback really took over the
        // same source.
        Assert.Same(source, r.Only.AudioSource);
        r.Frames(30);
        Assert.Equal(1f, source.volume);
    }

    [Fact]
    public void TheNullMixWrittenToWavHasSoundAtThePostedTimesAndSilenceElsewhere()
    {
        using var r = new AudioRig(PlayEvent("e", "beep"));
        r.Post("e");
        r.Frames(60);
        r.Post("e");
        r.Frames(60);
        var path = Path.Combine(r.W.T.Root, "mix.wav");
        r.Output.WriteWav(path);
        var mix = AudioClip.FromWav(File.ReadAllBytes(path));
        Assert.Equal(2, mix.Channels);
        Assert.Equal(Rate, mix.Frequency);
        Assert.Equal(2f, mix.Length, 2);

        // RMS over windows of 50 ms: the beep (0.5 s at full scale) from 0 s and from 1 s.
        for (float t = 0; t + 0.05f <= 2f; t += 0.05f)
        {
            double rms = Rms(mix, t, t + 0.05f);
            // Windows that touch the edge of a beep fall in neither group, since they mix sound
            // and silence. A full-scale sine has an RMS of about 0.707, which lies inside the
            // accepted 0.6 to 0.8.
            bool inBeep = (t >= 0.02f && t + 0.05f <= 0.48f) || (t >= 1.02f && t + 0.05f <= 1.48f);
            bool quiet = (t >= 0.52f && t + 0.05f <= 0.98f) || t >= 1.52f;
            if (inBeep) Assert.InRange(rms, 0.6, 0.8);
            if (quiet) Assert.Equal(0, rms, 6);
        }
    }

    /// <summary>
    /// Root mean square of the first channel between two times in seconds. The step of two assumes
    /// interleaved stereo, which the caller asserts beforehand, and the span must cover at least
    /// one sample.
    /// </summary>
    private static double Rms(AudioClip clip, float from, float to)
    {
        int a = (int)(from * clip.Frequency), b = (int)(to * clip.Frequency);
        double sum = 0;
        for (int i = a; i < b; i++) sum += clip.Data[i * 2] * clip.Data[i * 2];
        return Math.Sqrt(sum / (b - a));
    }

    [Fact]
    public void GroupLevelsAndMutesChainDownToTheMix()
    {
        var config = PlayEvent("e", "long") + """
            [[event]]
            name = "mute"
            [[event.actions]]
            type = "Mute"
            output = "Main/SFX"
            param = "SfxVolume"
            mute = true
            """;
        using var r = new AudioRig(config);
        r.MainMixer.SetFloat("SfxVolume", -6.0206f); // half the amplitude for SFX and its UI child
        r.Post("e");
        r.Frames(30);
        r.Post("mute");
        r.Frames(30);
        var s = r.Output.Recorded;
        // Largest first-channel sample between two frames. Frame f starts at sample f * Rate / 60,
        // and the factor 2 skips the second channel.
        double Peak(int fromFrame, int toFrame)
        {
            double p = 0;
            for (int i = fromFrame * Rate / 60; i < toFrame * Rate / 60; i++) p = Math.Max(p, Math.Abs(s[i * 2]));
            return p;
        }
        // The first span ends before the mute posted after frame 30, the second starts just after
        // it. The event plays through a child group, so both results show that a parent's level
        // reaches down to it.
        Assert.InRange(Peak(5, 29), 0.48, 0.51);
        Assert.Equal(0, Peak(31, 59));
    }
}

public sealed class AudioEdgeTests
{
    /// <summary>
    /// A fade with no duration must be over at once. If IsFading stayed set, the fade-out would be
    /// held back; instead, 27 frames into the 30-frame clip, it is about 12/15 done, near 0.2.
    /// </summary>
    [Fact]
    public void AFadeThatEndsInItsFirstStepDoesNotHoldBackTheFadeOut()
    {
        using var r = new AudioRig(PlayEvent("e", "beep", "m"), new Dictionary<string, string> { ["m"] = "fade_in = { duration = 0.0, volume = 1.0 }\nfade_out = { duration = 0.25, volume = 0.0 }" });
        r.Post("e");
        r.Frames(2);
        Assert.False(r.Only.IsFading);
        r.Frames(25);
        Assert.True(r.Only.AudioSource.volume < 0.3f);
    }

    /// <summary>
    /// The range can only yield negative pauses. The limit of 200 frames keeps a playback that does
    /// not end from hanging the test.
    /// </summary>
    [Fact]
    public void APauseDrawnAtOrBelowZeroStartsTheNextPlayAtOnce()
    {
        using var r = new AudioRig(PlayEvent("e", "a", "m", "range = { begin = -1.0, end = -0.5 }"), new Dictionary<string, string> { ["m"] = "loop = true\nloop_count = 3" });
        r.Post("e");
        var h = r.Only;
        int frames = 0;
        while (r.Handlers.Count > 0 && frames < 200)
        {
            r.Frames(1);
            frames++;
        }
        // Three plays of 15 frames each, none skipped.
        Assert.InRange(frames, 45, 50);
        Assert.Equal(3, h.LoopCount);
    }

    /// <summary>
    /// Were the source pooled twice, two later posts would take the same one and overwrite each
    /// other's clip. Both the pool size and two fresh playbacks are checked.
    /// </summary>
    [Fact]
    public void ReleasingAHandlerTwicePoolsItsSourceOnce()
    {
        using var r = new AudioRig(PlayEvent("e", "long"));
        r.Post("e");
        var h = r.Only;
        r.Audio.ReleaseAudioHandler(h);
        r.Audio.ReleaseAudioHandler(h);
        Assert.Single(r.Audio.AudioSourcePool);
        r.Post("e");
        r.Post("e");
        Assert.NotSame(r.Handlers[0].AudioSource, r.Handlers[1].AudioSource);
    }

    /// <summary>
    /// The object carrying AudioMono is switched off, so the playback cannot be scheduled. The post
    /// itself must then end it: without a frame having run, no handler is left and the source is
    /// back in the pool.
    /// </summary>
    [Fact]
    public void APlaybackThatCannotBeScheduledIsEndedAtOnce()
    {
        using var r = new AudioRig(PlayEvent("e", "long"));
        r.Audio.AudioMono!.GameObject.SetActive(false);
        r.Post("e");
        Assert.Empty(r.Handlers);
        Assert.Single(r.Audio.AudioSourcePool);
    }
}
