using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

public class RaylibAudioOutputTests
{
    [Fact]
    public void TheDeviceOutputOpensOnlyWhereThereIsASoundDevice()
    {
        using var audio = new AudioEngine();
        var output = RaylibAudioOutput.TryOpen(out var reason);
        if (!RaylibAudioOutput.HasSoundDevice())
        {
            // This machine (and CI) has none: the device is not tried and the client keeps the null output.
            Assert.Null(output);
            Assert.Contains("no sound device", reason, StringComparison.Ordinal);
            Assert.IsType<NullAudioOutput>(audio.Output);
            return;
        }
        Assert.True(output != null, reason);
        audio.Output = output;
        Assert.Equal(48000, output.SampleRate);
        for (int i = 0; i < 10; i++) audio.Step(1f / 60);
        audio.Output = new NullAudioOutput(); // closes the device
    }
}
