/*
 * Builds the repository's demo content with synthesised sounds into a temporary folder, boots it
 * in a TestEngine and drives it with scripted key presses. The test framework creates the class
 * anew for each test, so the constructor's build and boot happen every time and Dispose takes them
 * down again. Keys turns key codes into a script and Run plays it frame by frame, after which the
 * assertions read the live audio system, the mixer parameters and the status text in the scene.
 */
using ContentBuilder;
using Ostrel;
using Platform;
using Platform.Tests;
using AudioFacade = Ostrel.Services.AudioService.Api.Facade.AudioSystem;

namespace Client.Tests.Audio;

/// <summary>The repository's demo built with its synthesised sounds, booted, and its audio scene driven by keys.</summary>
[Collection(DemoPortCollection.Name)]
public sealed class AudioDemoTests : IDisposable
{
    private readonly string _built = Directory.CreateTempSubdirectory("ostrel-audio-demo-").FullName;
    private readonly TestEngine _t;
    // The world's network demo connects to this port on boot; a listener keeps its connect quiet.
    private readonly System.Net.Sockets.TcpListener _netPeer = new(System.Net.IPAddress.Loopback, 9700);

    public AudioDemoTests()
    {
        ClientTypes.Register();
        _netPeer.Start();
        var errors = new List<string>();
        var sounds = SoundSynth.FromContent(RepositoryContent.Folder, errors);
        // Checked before the build, so that a sound which cannot be synthesised fails here with
        // its own message and not later as a missing clip.
        Assert.Empty(errors);
        var resources = RepositoryContent.Build(_built, sounds);
        _t = new TestEngine(resources: resources, streaming: Path.Combine(_built, "StreamingAssets"));
    }

    /// <summary>
    /// The engine goes first, so that it no longer uses the connection or the built files when the
    /// listener closes and the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        _netPeer.Stop();
        _netPeer.Dispose();
        Directory.Delete(_built, true);
    }

    [Fact]
    public void TheSynthesisedSoundsAreTheSameOnEveryBuild()
    {
        var content = RepositoryContent.Folder;
        var a = SoundSynth.FromContent(content, new List<string>())["audio"];
        var b = SoundSynth.FromContent(content, new List<string>())["audio"];
        // The names are compared on their own because Zip stops at the shorter sequence and would
        // hide a missing sound.
        Assert.Equal(a.Select(f => f.Key), b.Select(f => f.Key));
        Assert.All(a.Zip(b), p => Assert.Equal(p.First.Value, p.Second.Value));
        // Two silent files would be equal as well, so one sound is decoded and must hold samples
        // above 0.1.
        var noise = AudioClip.FromWav(a.Single(f => f.Key == "noise.wav").Value);
        Assert.Equal(2, noise.Channels);
        Assert.Contains(noise.Data, x => Math.Abs(x) > 0.1f);
    }

    /// <summary>
    /// Press and release are separate steps, so the same key given twice, such as DownArrow, counts
    /// as two presses; the idle steps leave time for one key's effect before the next.
    /// </summary>
    private ScriptedInput Keys(params KeyCode[] keys)
    {
        var input = new ScriptedInput();
        foreach (var k in keys) input.Then(s => s.PressKey(k)).Then(s => s.ReleaseKey(k)).Idle(2);
        return input;
    }

    private void Run(ScriptedInput input, int after = 0)
    {
        _t.Engine.InputSource = input;
        while (input.Remaining > 0) _t.Frames(1);
        _t.Frames(after);
    }

    /// <summary>
    /// Looked up on every read, so the text is the current one; it can only be read while a scene
    /// with an AudioStatus object is loaded.
    /// </summary>
    private string Status => GameObject.Find("AudioStatus")!.GetComponent<TextMesh>()!.text;

    [Fact]
    public void OFromTheWorldOpensTheAudioSceneWhoseKeysPostTheirEvents()
    {
        SceneManager.LoadScene("Launcher");
        // Waits up to 200 frames for the world scene. Running out of frames is not reported here;
        // the missing log line further down then fails the test.
        for (int i = 0; i < 200 && GameObject.Find("Spinner") == null; i++) _t.Frames(1);
        _t.Frames(5);
        Run(Keys(KeyCode.O), after: 10);
        Assert.Contains("GameMain: audio demo loaded", _t.Log.ToString(), StringComparison.Ordinal);
        var audio = Assert.IsType<Ostrel.Services.AudioService.AudioSystem>(AudioFacade.That);

        // The music starts on entry: its playlist begins with its first chord, fading in.
        var music = Assert.Single(audio.CurrentAudioHandlers);
        Assert.Equal(("music", "music", "chord_c"), (music.TriggerEvent, music.Mat!.Name, music.AudioSource.clip!.Name));
        Assert.InRange(music.AudioSource.volume, 0.01f, 0.89f);
        Assert.StartsWith("playing 1", Status, StringComparison.Ordinal);
        Assert.Equal(1.1f, GameObject.Find("Level")!.Transform.LocalScale.X, 3);

        // Three clicks in a row: the material lets three sound at once.
        _t.Engine.InputSource = new ScriptedInput().Then(s => s.PressKey(KeyCode.C)).Then(s => s.ReleaseKey(KeyCode.C))
            .Then(s => s.PressKey(KeyCode.C)).Then(s => s.ReleaseKey(KeyCode.C)).Then(s => s.PressKey(KeyCode.C)).Then(s => s.ReleaseKey(KeyCode.C))
            .Then(s => s.PressKey(KeyCode.C)).Then(s => s.ReleaseKey(KeyCode.C));
        for (int i = 0; i < 5; i++) _t.Frames(1);
        Assert.Equal(3, audio.CurrentAudioHandlers.Count(h => h.TriggerEvent == "click"));

        var mixer = audio.AudioMixerAsset!.audioMixers[0];
        // One script covers the music mute, the SFX level and the wind. The parameters are set to
        // exact values, so they are compared without tolerance.
        Run(Keys(KeyCode.U, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.N), after: 2);
        Assert.True(mixer.GetFloat("MusicVolume", out var music1) && music1 == -80f);
        Assert.True(mixer.GetFloat("SfxVolume", out var sfx) && sfx == -12f);
        Assert.Contains(audio.CurrentAudioHandlers, h => h.TriggerEvent == "wind");
        Assert.Contains("music muted   SFX -12 dB   last: wind", Status, StringComparison.Ordinal);

        Run(Keys(KeyCode.S), after: 30);
        Assert.DoesNotContain(audio.CurrentAudioHandlers, h => h.TriggerEvent is "music" or "wind");

        Run(Keys(KeyCode.W), after: 30);
        Assert.NotNull(GameObject.Find("Spinner"));
        Assert.Empty(audio.CurrentAudioHandlers);
        // Error lines about the socket connect are tolerated; any other error line fails the test.
        Assert.DoesNotContain(_t.ErrorLines(), l => !l.Contains("IPV4 连接socket", StringComparison.Ordinal));
    }
}
