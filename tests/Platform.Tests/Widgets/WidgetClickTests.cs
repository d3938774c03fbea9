/*
 * Checks which widget receives a click, how listeners are run, how screen points map to widget
 * space and how the test driver looks objects up. Each test fills a WidgetFixture with overlapping
 * or nested widgets, sends pointer input through its Driver or a ScriptedInput, and compares what
 * the listeners recorded. Widgets are placed from the top left while pointer input counts from the
 * bottom left, hence the many subtractions from 600.
 */
using System.Numerics;
using Platform.Widgets;

namespace Platform.Tests.Widgets;

public class WidgetClickTests
{
    /// <summary>
    /// Each case changes one thing in the same layout of two overlapping buttons, and its expected
    /// string names the button that hears the click.
    /// </summary>
    public enum Case { TopmostWins, NotARaycastTargetPassesThrough, InactiveIsIgnored, ChildTextBubblesToItsButton, DisabledButtonTakesTheClick, LaterCanvasWithLowerOrderIsUnder }

    [Theory]
    [InlineData(Case.TopmostWins, "B")]
    [InlineData(Case.NotARaycastTargetPassesThrough, "A")]
    [InlineData(Case.InactiveIsIgnored, "A")]
    [InlineData(Case.ChildTextBubblesToItsButton, "B")]
    [InlineData(Case.DisabledButtonTakesTheClick, "")]
    [InlineData(Case.LaterCanvasWithLowerOrderIsUnder, "B")]
    public void TheTopmostTargetUnderThePointerTakesTheClick(Case c, string expected)
    {
        using var f = new WidgetFixture();
        var clicked = new List<string>();
        var a = f.Add<Button>("A", 10, 10, 100, 40);
        // Covers x 50 to 150 and y 20 to 60, overlapping A, and lies on top because it was added
        // later.
        var b = f.Add<Button>("B", 50, 20, 100, 40);
        a.onClick.AddListener(() => clicked.Add("A"));
        b.onClick.AddListener(() => clicked.Add("B"));
        var point = new Vector2(70, 600 - 35); // inside both, input pixels (origin bottom left)
        switch (c)
        {
            case Case.NotARaycastTargetPassesThrough: b.raycastTarget = false; break;
            case Case.InactiveIsIgnored: b.GameObject.SetActive(false); break;
            // The label covers B and is hit first, but has no click handling of its own, so the
            // click goes up to its parent button.
            case Case.ChildTextBubblesToItsButton: f.Add<Text>("Label", 0, 0, 100, 40, b.GameObject).text = "确定"; break;
            // A disabled button still blocks the pointer, so A underneath must not hear the click
            // either.
            case Case.DisabledButtonTakesTheClick: b.interactable = false; break;
            case Case.LaterCanvasWithLowerOrderIsUnder:
                var top = new GameObject("Top");
                // The lower order puts this canvas under the fixture's, although it was made later
                // and C contains the clicked point.
                top.AddComponent<WidgetCanvas>().sortingOrder = -1;
                top.AddComponent<Widget>().sizeDelta = new Vector2(800, 600);
                var other = f.Add<Button>("C", 60, 25, 20, 20, top);
                other.onClick.AddListener(() => clicked.Add("C"));
                break;
        }
        f.Driver.Click(point);
        // Joining the names also catches a click that was delivered twice or to two buttons.
        Assert.Equal(expected, string.Join(",", clicked));
    }

    [Fact]
    public void PressAndReleaseOnDifferentWidgetsIsNoClick()
    {
        using var f = new WidgetFixture();
        int clicks = 0;
        f.Add<Button>("A", 0, 0, 100, 100).onClick.AddListener(() => clicks++);
        f.Add<Image>("Elsewhere", 200, 0, 100, 100);
        f.Driver.Frames();
        var scripted = new ScriptedInput()
            .Then(s => { s.MousePosition = new Vector2(50, 550); s.PressKey(KeyCode.Mouse0); })
            .Then(s => s.MousePosition = new Vector2(250, 550))
            .Then(s => s.ReleaseKey(KeyCode.Mouse0));
        f.Test.Engine.InputSource = scripted;
        // One frame for each of the three steps and one more, so the release has been handled
        // before the checks.
        f.Test.Frames(4);
        Assert.Equal(0, clicks);
        Assert.Null(WidgetInput.Pressed(0));
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var f = new WidgetFixture();
        var button = f.Add<Button>("@Ok", 10, 10, 100, 30);
        var ran = new List<int>();
        button.onClick.AddListener(() => ran.Add(1));
        // Placed between two working listeners to show that the exception stops neither the list
        // nor the click.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.onClick.AddListener(() => ran.Add(3));
        f.Driver.Click(f.Root, "@Ok");
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(f.Test.ErrorLines(), l => l.Contains("listener broke"));
    }

    [Fact]
    public void RightClicksReachTheWidgetUnderThePointerButDoNotPressButtons()
    {
        using var f = new WidgetFixture();
        int clicks = 0;
        var b = f.Add<Button>("A", 0, 0, 100, 100);
        b.onClick.AddListener(() => clicks++);
        bool sawRelease = false;
        // Watches the raw key state, proving that the right click did arrive and was not merely
        // lost before reaching the button.
        f.Root.AddComponent<RightReleaseProbe>().Seen = () => sawRelease = true;
        f.Driver.RightClick(new Vector2(50, 550));
        Assert.Equal(0, clicks);
        Assert.True(sawRelease);
    }

    /// <summary>
    /// Reports the release of the right mouse button. GetKeyUp holds only during the frame of the
    /// release, so it has to be polled in every Update.
    /// </summary>
    private sealed class RightReleaseProbe : MonoBehaviour
    {
        public Action? Seen;

        protected override void Update()
        {
            if (Input.GetKeyUp(KeyCode.Mouse1)) Seen?.Invoke();
        }
    }

    [Fact]
    public void ScreenToLocalGivesTheWidgetsOwnTopLeftSpace()
    {
        using var f = new WidgetFixture();
        var panel = f.Add<Widget>("Panel", 100, 50, 300, 300);
        var inner = f.Add<Image>("Inner", 20, 10, 50, 50, panel.GameObject);
        // Positions add up along the parents: 100 + 20 and 50 + 10.
        Assert.Equal(new Rect(120, 60, 50, 50), inner.ScreenRect);
        // The point is (150, 100) from the top left; taking off the widget's corner (120, 60)
        // leaves (30, 40).
        Assert.Equal(new Vector2(30, 40), f.Canvas.ScreenToLocal(new Vector2(150, 600 - 100), inner));
        Assert.Same(f.Canvas, inner.Canvas);
    }

    [Fact]
    public void TheDriverFindsTheFirstActiveObjectOfANameAndRefusesHiddenOnes()
    {
        using var f = new WidgetFixture();
        var hiddenPanel = f.Add<Widget>("HiddenPanel", 0, 0, 100, 100);
        var inHidden = f.Add<Button>("@Item", 0, 0, 50, 50, hiddenPanel.GameObject);
        hiddenPanel.GameObject.SetActive(false);
        var inactiveCopy = f.Add<Button>("@Other", 0, 0, 50, 50);
        inactiveCopy.GameObject.SetActive(false);
        var shown = f.Add<Button>("@Other", 200, 0, 50, 50);
        f.Add<Button>("@Item", 300, 0, 50, 50);
        Assert.Same(inHidden.GameObject, f.Driver.Find(f.Root, "@Item"));
        Assert.Same(shown.GameObject, f.Driver.Find(f.Root, "@Other"));
        Assert.Throws<InvalidOperationException>(() => f.Driver.Find(f.Root, "@Missing"));
        // Finding is not enough for a click: the object found sits in a hidden panel, so the
        // driver refuses it instead of trying the next match.
        var e = Assert.Throws<InvalidOperationException>(() => f.Driver.Click(f.Root, "@Item"));
        Assert.Contains("not shown", e.Message);
    }
}
