/*
 * Feeds an F_Event component scripted input, one simulated frame at a time, and reads the
 * animator's "Next" trigger to see whether a press was taken. Each test puts the component on a
 * fresh object, sets the engine's input source and only then steps frames, because a press is
 * visible just in the frame the script gives it to.
 */
using Platform;

namespace Client.Tests.Troops;

public sealed class FEventTests : IDisposable
{
    private readonly Platform.Tests.TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    // armed, key pressed this frame -> "Next" fired
    [InlineData(true, KeyCode.Space, true)]
    [InlineData(true, KeyCode.Mouse0, true)]
    [InlineData(false, KeyCode.Space, false)]
    [InlineData(true, KeyCode.None, false)]
    public void AnArmedEventFiresNextOnTheFrameAKeyOrButtonGoesDown(bool armed, KeyCode key, bool fired)
    {
        var go = new GameObject("cutscene");
        var animator = go.AddComponent<Animator>();
        var e = go.AddComponent<F_Event>();
        // Two idle frames come first, so the press lands on the third frame, after the arming
        // call. With KeyCode.None that third frame simply has no press.
        var input = new ScriptedInput().Idle(2);
        if (key != KeyCode.None) input.Then(s => s.PressKey(key));
        _t.Engine.InputSource = input;
        _t.Frames(2);
        Assert.Same(animator, e.ani);
        Assert.False(animator.GetTrigger("Next")); // idle frames never fire
        if (armed) e.CanButten();
        _t.Frames(1);
        Assert.Equal(fired, animator.GetTrigger("Next"));
    }

    [Fact]
    public void AHeldKeyDoesNotFireAgainAndArmingStays()
    {
        var go = new GameObject("cutscene");
        var animator = go.AddComponent<Animator>();
        var e = go.AddComponent<F_Event>();
        e.CanButten();
        _t.Engine.InputSource = new ScriptedInput().Then(s => s.PressKey(KeyCode.Space)).Idle(3);
        _t.Frames(1);
        Assert.True(animator.GetTrigger("Next"));
        // Cleared by hand, so a second firing during the three later frames would show.
        animator.ResetTrigger("Next");
        _t.Frames(3);
        Assert.False(animator.GetTrigger("Next"));
        Assert.True(e.canButten);
    }

    [Fact]
    public void WithoutAnAnimatorAPressIsIgnored()
    {
        var e = new GameObject("cutscene").AddComponent<F_Event>();
        e.CanButten();
        _t.Engine.InputSource = new ScriptedInput().Idle(1).Then(s => s.PressKey(KeyCode.Return));
        _t.Frames(2);
        Assert.Null(e.ani);
        Assert.Empty(_t.ErrorLines());
    }
}
