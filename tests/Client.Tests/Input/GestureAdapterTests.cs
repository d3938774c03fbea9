/*
 * Feeds simulated touches frame by frame to gesture components and checks two adapters. TapHit
 * turns tap, long press and release into events, which the first class logs in order.
 * TransformChecker handles a piece dragged between slots and reports the slot it was dropped on.
 * Finger positions are found by projecting world points through the test camera, so touches and
 * scene geometry agree.
 */
using System.Numerics;
using Game.Services;
using Ostrel.Services.TouchService.Api;
using Platform;
using Platform.Gestures;

namespace Client.Tests.Input;

public class TapHitTests : TouchRig
{
    private readonly List<string> _log = new();
    private readonly Vector2 _box;

    public TapHitTests()
    {
        var cam = new GameObject("MainCamera", typeof(Camera));
        cam.Transform.Position = new Vector3(0, 0, -10);
        var box = new GameObject("Box", typeof(BoxCollider), typeof(TapGesture), typeof(LongPressGesture), typeof(ReleaseGesture), typeof(TapHit));
        var hit = box.GetComponent<TapHit>()!;
        hit.OnInputClick += _ => _log.Add("click");
        hit.OnPress += _ => _log.Add("press");
        hit.OnRelease += _ => _log.Add("release");
        // The box stays at the world origin, so the projected origin is the point to press.
        var p = cam.GetComponent<Camera>()!.WorldToScreenPoint(Vector3.Zero);
        _box = new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A short touch logs the click before the release and no press, since OnPress belongs to the
    /// long press.
    /// </summary>
    [Theory]
    [InlineData(null, true, "click release")]
    [InlineData("UIButton", true, "click release")] // UI elements named "UI…" let the touch through
    [InlineData("Button", true, "")]
    [InlineData(null, false, "")]                   // the lock is off
    public void TapsFollowTheUiNameRuleAndTheLock(string? uiName, bool touchable, string expected)
    {
        // The element covers the box's place on the screen, so its name alone decides whether the
        // touch gets through.
        if (uiName != null) UiStage.Elements = new[] { new UiElement(uiName, new Rect(0, 0, 800, 600)) };
        LockInput.Touchable = touchable;
        Frame(Put(0, _box.X, _box.Y));
        Frame(Lift(0));
        Assert.Equal(expected, string.Join(' ', _log));
    }

    [Fact]
    public void AHeldPressIsALongPressAndNoTap()
    {
        Frame(Put(0, _box.X, _box.Y));
        Hold(70);
        Frame(Lift(0));
        Assert.Equal("press release", string.Join(' ', _log));
    }

    [Fact]
    public void APressBesideTheBoxIsNotItsOwn()
    {
        Frame(Put(0, _box.X + 200, _box.Y));
        Frame(Lift(0));
        Assert.Empty(_log);
    }
}

/// <summary>A top-down camera over a ground plane, slots on their own layer and a piece starting in "Slot1".</summary>
public class TransformCheckerTests : TouchRig
{
    private const int SlotLayer = 8;
    private readonly Camera _cam;
    private readonly TransformChecker _piece;
    private readonly List<int> _drops = new();

    public TransformCheckerTests()
    {
        var cam = new GameObject("MainCamera", typeof(Camera));
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        _cam = cam.GetComponent<Camera>()!;
        var ground = new GameObject("Ground", typeof(PlaneCollider));
        ground.GetComponent<PlaneCollider>()!.size = Vector2.Zero;
        ground.Transform.Position = new Vector3(0, -0.05f, 0);
        var home = Slot("Slot1", new Vector3(-4, 0, 0));
        Slot("Slot3", new Vector3(4, 0, 0));
        Slot("SlotA", new Vector3(0, 0, 3));

        var piece = new GameObject("Piece");
        piece.Layer = SlotLayer;
        var box = piece.AddComponent<BoxCollider>();
        // The box spans heights 0.05 to 0.95 and the slot boxes 0 to 0.4, so they overlap when the
        // piece is above a slot.
        box.center = new Vector3(0, 0.5f, 0);
        box.size = new Vector3(1, 0.9f, 1);
        box.isTrigger = true;
        piece.AddComponent<TransformGesture>();
        piece.AddComponent<Transformer>();
        // Passing false keeps the local position at zero, which puts the piece at the slot's
        // origin. The drop tests expect it back there.
        piece.Transform.SetParent(home, false);
        _piece = piece.AddComponent<TransformChecker>();
        _piece.touchCamera = _cam;
        _piece.onDrop += n => _drops.Add(n);
        Hold(1);
    }

    /// <summary>
    /// Builds a slot whose collider sits on a child in the slot layer, next to an inactive child
    /// named "Selected" that marks the slot while the piece is over it.
    /// </summary>
    private static Transform Slot(string name, Vector3 at)
    {
        var slot = new GameObject(name);
        slot.Transform.Position = at;
        var col = new GameObject("Collider");
        col.Layer = SlotLayer;
        var box = col.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.2f, 0);
        box.size = new Vector3(2, 0.4f, 2);
        col.Transform.SetParent(slot.Transform, false);
        var selected = new GameObject("Selected");
        selected.Transform.SetParent(slot.Transform, false);
        selected.SetActive(false);
        return slot.Transform;
    }

    private Vector2 Screen(Vector3 world)
    {
        var p = _cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on the piece and drags the finger through the given world points, then lifts.</summary>
    private void Drag(params Vector3[] through)
    {
        // Grab has already moved the finger, so the path continues from the nudged point and not
        // from the piece's centre.
        var from = Grab(Screen(through[0]));
        foreach (var w in through)
        {
            var to = Screen(w);
            // Four steps for each leg move the piece over several frames, so it passes across
            // colliders and does not jump straight to the end.
            for (int i = 1; i <= 4; i++)
            {
                var p = Vector2.Lerp(from, to, i / 4f);
                Frame(Put(0, p.X, p.Y));
            }
            from = to;
        }
        Frame(Lift(0));
        Hold(1);
    }

    /// <summary>
    /// Presses on the piece and nudges the finger just past the gesture's start threshold toward
    /// <paramref name="toward"/>: the grab offset is taken at that first move.
    /// </summary>
    private Vector2 Grab(Vector2 toward)
    {
        var at = Screen(_piece.Transform.Position);
        Frame(Put(0, at.X, at.Y));
        // The toward point must differ from the piece's own screen point, because normalising a
        // zero vector gives NaN. This is why the drop onto the piece's own slot aims at z 0.5.
        var nudged = at + Vector2.Normalize(toward - at) * 20;
        Frame(Put(0, nudged.X, nudged.Y));
        return nudged;
    }

    /// <summary>
    /// Leaving slot 3 for empty ground still reports 3, because the last slot entered counts. The
    /// piece's own slot and a name that ends in a letter report nothing.
    /// </summary>
    public static TheoryData<string, Vector3[], int[]> Drops => new()
    {
        { "onto slot 3", new[] { new Vector3(4, 0, 0) }, new[] { 3 } },
        { "back onto its own slot", new[] { new Vector3(-4, 0, 0.5f) }, Array.Empty<int>() },
        { "into slot 3 and out again", new[] { new Vector3(4, 0, 0), new Vector3(4, 0, -3) }, new[] { 3 } },
        { "onto a slot named with a letter", new[] { new Vector3(0, 0, 3) }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void DropsReportTheLastEnteredSlotsDigit(string name, Vector3[] path, int[] expected)
    {
        Assert.NotEmpty(name);
        Drag(path);
        Assert.Equal(expected, _drops);
        // Whether or not a drop was reported, the piece returns to its parent's origin and its
        // offset is cleared.
        Assert.Equal(Vector3.Zero, _piece.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, _piece.offset);
    }

    [Fact]
    public void TheSlotUnderThePieceIsSelectedWhileItIsThere()
    {
        // The path is walked here without Drag, which would lift the finger before the mark could
        // be checked.
        var to = Screen(new Vector3(4, 0, 0));
        var from = Grab(to);
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            Frame(Put(0, p.X, p.Y));
        }
        Assert.True(GameObject.Find("Slot3")!.Transform.Find("Selected")!.GameObject.ActiveSelf);
        Frame(Lift(0));
        Hold(1);
        Assert.False(GameObject.Find("Slot3")!.Transform.Find("Selected")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ThePieceNeverGoesAbove65PercentOfTheScreen()
    {
        var from = Grab(new Vector2(400, 600));
        float highest = 0;
        // The finger climbs in steps of 40 pixels at a fixed x, and the highest point the piece
        // reaches is kept.
        for (int y = (int)from.Y; y < 600; y += 40)
        {
            Frame(Put(0, from.X, y));
            highest = Math.Max(highest, _cam.WorldToViewportPoint(_piece.Transform.Position).Y);
        }
        // Viewport heights run from 0 at the bottom to 1 at the top. The lower bound proves that
        // the piece did follow the finger up to the limit, and the upper one leaves 0.0001 for
        // rounding.
        Assert.InRange(highest, 0.6f, 0.6501f);
    }
}
