/*
 * Plays finger touches through scripted input and checks what the floating movement stick makes of
 * them. A test first calls Open, which sets up the screen and the Stick, then uses Finger,
 * MoveFinger and Lift to send touch changes. After those frames it reads the stick's own state
 * (isOnArea, pointer, center) and the direction held in Told. Positions given to the fingers are
 * in window pixels with y counted upwards from the bottom, while the stick's own layout is in
 * canvas units, so the size tests compare the two.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Controls;

/// <summary>The floating movement stick driven by fingers.</summary>
public class JoystickTests : ControlsFixture
{
    /// <summary>
    /// A helper sends one touch change and runs one frame, so a landing, a drag and a lift arrive
    /// in separate frames and the result can be read right after the call.
    /// </summary>
    private void Finger(int id, Vector2 at) { Io.TouchDown(id, at); Runner.Step(); }
    private void MoveFinger(int id, Vector2 to) { Io.TouchMove(id, to); Runner.Step(); }
    private void Lift(int id) { Io.TouchUp(id); Runner.Step(); }

    /// <summary>
    /// The rows straddle the borders of the grab area: 955 and 965 lie on either side of 960, half
    /// of 1920, and 750 and 760 on either side of 756, which is 70 % of 1080.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(955f, 750f, true)]     // just inside: left half, lower 70 %
    [InlineData(965f, 100f, false)]    // right half
    [InlineData(100f, 760f, false)]    // top 30 %
    [InlineData(1700f, 900f, false)]
    public void OnlyAFingerLandingInTheLowerLeftGrabsTheStick(float x, float y, bool grabs)
    {
        Open();
        Finger(1, new Vector2(x, y));
        // The drag is purely to the right, so a grabbed stick must tell exactly (1, 0); a finger
        // refused at its landing must stay refused when it moves, hence zero.
        MoveFinger(1, new Vector2(x + 40, y));
        Assert.Equal(grabs, Stick.isOnArea);
        Near(grabs ? new Vector2(1, 0) : Vector2.Zero, Told);
    }

    /// <summary>
    /// Drags of 1 and 300 units expect the same full length, so there is neither a dead zone nor a
    /// speed that grows with distance; (-3, 3) becomes about (-0.71, 0.71).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(300f, 0f)]
    [InlineData(-3f, 3f)]
    public void AnyDragGivesFullSpeedInItsDirectionWithTheKnobOnTheRim(float dx, float dy)
    {
        Open();
        var at = new Vector2(400, 300);
        Finger(1, at);
        MoveFinger(1, at + new Vector2(dx, dy));
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        Near(dir, Told);
        // The knob sits controlRadius away from the middle even after a 1-unit drag, so it doesn't
        // follow the finger's distance, just its direction.
        Near(dir * Stick.controlRadius, new Vector2(Stick.center!.localPosition.X, Stick.center.localPosition.Y));
        Assert.True(Stick.pointer!.gameObject.activeSelf);
    }

    [Fact]
    public void ASecondFingerDoesNotTakeOverAndLiftingTheDriverStopsTheCharacter()
    {
        Open();
        Finger(1, new Vector2(300, 300));
        MoveFinger(1, new Vector2(400, 300));
        Finger(2, new Vector2(500, 200));
        // Finger 2 drags straight down; had it taken over, Told would be (0, -1) and not the (1,
        // 0) of finger 1.
        MoveFinger(2, new Vector2(500, 100)); // down, in the area too
        Near(new Vector2(1, 0), Told);
        Lift(2);
        Assert.True(Stick.isOnArea);
        Lift(1);
        Assert.False(Stick.isOnArea);
        Near(Vector2.Zero, Told);
        Assert.False(Stick.pointer!.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, Stick.center!.localPosition);
        // The stick had moved to the landing point, so letting go must also bring it back to its
        // resting place, not just centre the knob.
        Assert.Equal(new Vector2(250, 250), ((RectTransform)Stick.transform).anchoredPosition);
    }

    [Fact]
    public void LiftingEveryFingerReleasesEvenWhenTheDriversEndWasNeverSeen()
    {
        Open();
        Finger(1, new Vector2(300, 300));
        MoveFinger(1, new Vector2(300, 400));
        Stick.touchId = 7; // the driver's id no longer matches any touch, as when its end phase was lost
        Lift(1);
        Assert.True(Stick.isOnArea); // the frame with the lifted finger still had a touch
        // The fallback release needs a frame without a single touch, which is this one; without
        // the extra step the stick would still be held.
        Runner.Step();
        Assert.False(Stick.isOnArea);
        Near(Vector2.Zero, Told);
    }

    /// <summary>
    /// The canvas is 1920 x 1080 units whatever the window: at 1280 x 720 the factor is 1.5, so
    /// (200, 100) becomes (300, 150), and at 2560 x 1440 it is 0.75, so 400 becomes 300.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 300f, 200f, 300f, 200f)]  // the raw touch position
    [InlineData(1280, 720, 200f, 100f, 300f, 150f)]   // scaled to the canvas
    [InlineData(2560, 1440, 400f, 400f, 300f, 300f)]
    public void TheStickLandsUnderTheFinger(int w, int h, float x, float y, float cx, float cy)
    {
        Open(width: w, height: h);
        Finger(1, new Vector2(x, y));
        Near(new Vector2(cx, cy), Stick.lastCanvasPoint);
        Near(new Vector2(x, y), new Vector2(Stick.transform.position.X, Stick.transform.position.Y), 0.01f);
    }

    // The knob stopped 50 units out whatever the layout drew, well inside the ring.
    [Theory]
    [InlineData(1280, 720, 300f, 128f)]
    [InlineData(1920, 1080, 300f, 128f)]
    [InlineData(2560, 1440, 300f, 128f)]
    [InlineData(1280, 720, 220f, 60f)]
    public void TheKnobOnTheRimTouchesTheDrawnRingAtEverySize(int w, int h, float ring, float knob)
    {
        Open(width: w, height: h);
        ((RectTransform)Stick.transform).sizeDelta = new Vector2(ring, ring);
        ((RectTransform)Stick.center!).sizeDelta = new Vector2(knob, knob);
        // Fractions of the window keep the landing inside the grab area at each size, and a drag
        // straight up lets the test compare heights alone.
        var at = new Vector2(w * 0.2f, h * 0.3f);
        Finger(1, at);
        MoveFinger(1, at + new Vector2(0, 200));
        // In window pixels: from the ring's middle to the knob's far edge is the ring's radius.
        var ringCorners = new Vector3[4];
        var knobCorners = new Vector3[4];
        ((RectTransform)Stick.transform).GetWorldCorners(ringCorners);
        ((RectTransform)Stick.center).GetWorldCorners(knobCorners);
        // Corner 0 is the bottom left and corner 2 the top right. With a ring of 300 and a knob of
        // 128 units, the knob's middle must stand 150 - 64 = 86 units out for its edge to meet the
        // ring.
        float ringRadius = (ringCorners[2].Y - ringCorners[0].Y) / 2f;
        float knobTop = knobCorners[2].Y, ringMiddle = (ringCorners[2].Y + ringCorners[0].Y) / 2f;
        Assert.Equal(ringRadius, knobTop - ringMiddle, 0.5f);
    }

    [Fact]
    public void WhileTheBattleIsPausedANewFingerCannotGrab()
    {
        Open();
        B.isPause = true;
        Finger(1, new Vector2(300, 300));
        MoveFinger(1, new Vector2(400, 300));
        Assert.False(Stick.isOnArea);
        B.isPause = false;
        // Finger 1 goes away first and a fresh finger lands, so this shows that a new landing
        // grabs after the pause, not that a finger held through it does.
        Lift(1);
        Finger(2, new Vector2(300, 300));
        Assert.True(Stick.isOnArea);
    }

    [Fact]
    public void TheChaserPlayerIsDrivenTheSameWay()
    {
        Open(mode: 2);
        Finger(1, new Vector2(300, 300));
        MoveFinger(1, new Vector2(300, 200));
        Near(new Vector2(0, -1), Told);
        // In this mode the direction reaches Told while the character's own movePos stays at zero,
        // so movePos can't be used to check the drive here.
        Near(Vector2.Zero, new Vector2(Me.movePos.X, Me.movePos.Z));
    }
}
