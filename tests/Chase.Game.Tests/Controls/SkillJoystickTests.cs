/*
 * Drives the aiming stick of a skill button through a finger, the mouse, a held key and a gamepad,
 * and checks where the skill is cast or that it is not cast. A test calls Open, presses, moves the
 * pointer or stick over some frames and lets go; the cast happens on release and is counted in
 * Casts. The aim can be read on the way from Area.deltaVec and after the cast from B.skillPos.
 * ScreenOf and Aimed translate between ground offsets from the character and what input and battle
 * use. Cancelling, by the zone or by a cancel input, must end the press without a cast.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Controls;

/// <summary>The aiming stick on a skill button: by finger, by mouse on the button, by a held key and by gamepad.</summary>
public class SkillJoystickTests : ControlsFixture
{
    /// <summary>
    /// Worked out from the button's present rectangle at each read, so the drags below are relative
    /// to wherever the layout puts the button.
    /// </summary>
    private Vector2 ButtonCentre => ((RectTransform)Skill.transform).worldRect.center;

    /// <summary>Where on the screen the ground point <paramref name="offset"/> from the player's character shows.</summary>
    private Vector2 ScreenOf(Vector3 offset)
    {
        // Projects the ground point through the main camera, which is the reverse of what aiming
        // with the mouse does; it needs the camera and character that Open provides.
        var p = Camera.main!.WorldToScreenPoint(Me.transform.position + offset);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The cast point is a world position, so the character's position is taken off to compare it
    /// with a plain offset.
    /// </summary>
    private Vector3 Aimed => B.skillPos - Me.transform.position;

    [Fact]
    public void Dragging300PixelsRightReportsOneZeroToTheAreaAndTheBus()
    {
        Open();
        var moves = new List<Vector3>();
        // Registered before the press so that moves holds what the bus reports during the drag;
        // the last entry must agree with what the area was given.
        EventDispatcher.instance.Regist(EventNameDef.JoystickMove, a => moves.Add((Vector3)a[0]));
        Io.TouchDown(3, ButtonCentre);
        Runner.Step();
        Assert.True(Skill.isPressed);
        Assert.True(Skill.joy!.activeSelf);
        // Five moves of 60 pixels, one a frame, end 300 pixels to the right of the button's
        // centre.
        for (int dx = 60; dx <= 300; dx += 60) { Io.TouchMove(3, ButtonCentre + new Vector2(dx, 0)); Runner.Step(); }
        Assert.Equal(new Vector3(1, 0, 0), Area.deltaVec);
        Assert.Equal(new Vector3(1, 0, 0), moves[^1]);
        Io.TouchUp(3);
        Runner.Step();
        Assert.Equal(1, Casts);
        Assert.False(Skill.joy.activeSelf);
        // A full deflection of (1, 0, 0) lands 3 units from the character, the reach of the area
        // here; the gamepad test below arrives at the same 3.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), Aimed) < 1e-3f, $"aimed {Aimed}");
    }

    [Fact]
    public void ReleasingInTheCancelZoneCastsNothingAndTheTintTurnsBackToWhite()
    {
        Open();
        Io.TouchDown(3, ButtonCentre);
        Runner.Step();
        var zone = (RectTransform)Skill.buttonEvent!.transform;
        // The cancel zone shows only during a press, so it is checked between touch-down and
        // release and must be hidden again afterwards.
        Assert.True(zone.gameObject.activeSelf);
        Io.TouchMove(3, zone.worldRect.center);
        Runner.Step();
        Assert.True(Skill.isCancel);
        Assert.Equal(SkillJoystick.CancelTint, Skill.img_joy!.color);
        Io.TouchUp(3);
        Runner.Step();
        Assert.Equal(0, Casts);
        Assert.False(Skill.isCancel);
        Assert.Equal(Color.white, Skill.img_joy.color);
        Assert.False(zone.gameObject.activeSelf);
        // Moving out again before letting go casts after all.
        Io.TouchDown(4, ButtonCentre);
        Runner.Step();
        Io.TouchMove(4, zone.worldRect.center);
        Runner.Step();
        // Back on the button the cancel no longer holds, so this release makes the first cast; the
        // count was still 0 after the release in the zone.
        Io.TouchMove(4, ButtonCentre);
        Runner.Step();
        Io.TouchUp(4);
        Runner.Step();
        Assert.Equal(1, Casts);
    }

    [Fact]
    public void AHeldKeyLetGoWithTheMouseOverTheCancelZoneCastsNothing()
    {
        Open();
        Io.MoveMouse(ScreenOf(new Vector3(1, 0, 1)));
        Io.PressKey(KeyCode.Q);
        Runner.Step();
        var zone = (RectTransform)Skill.buttonEvent!.transform;
        // With a key held the mouse does both jobs: it aims at the ground, and over the zone it
        // cancels, without a mouse button being pressed.
        Io.MoveMouse(zone.worldRect.center);
        Runner.Step();
        Assert.True(Skill.isCancel);
        Io.ReleaseKey(KeyCode.Q);
        Runner.Step();
        Assert.Equal(0, Casts);
        Assert.False(Skill.isPressed);
    }

    [Theory]
    [InlineData("no action")]
    [InlineData("not interactable")]
    [InlineData("downed")]
    public void AStickThatMayNotBePressedStaysAPlainButton(string why)
    {
        Open();
        // The reasons are set up after Open and before the touch, so that the press itself is what
        // gets turned down.
        switch (why)
        {
            case "no action": Skill.Init(null); break;
            case "not interactable": Skill.btn!.interactable = false; break;
            case "downed": Me.runawayState = RunawayState.dying; break;
        }
        Io.TouchDown(3, ButtonCentre);
        Runner.Step();
        Io.TouchMove(3, ButtonCentre + new Vector2(100, 0));
        Runner.Step();
        Io.TouchUp(3);
        Runner.Step();
        Assert.False(Skill.joy!.activeSelf);
        // Neither the stick nor the aiming area may start; an area left pressed would go on aiming
        // with no stick to end it.
        Assert.False(Area.isPressed);
        Assert.Equal(0, Casts);
    }

    [Fact]
    public void DownedWhileAimingLetsGoCleanlyAndCastsNothing()
    {
        Open();
        Io.TouchDown(3, ButtonCentre);
        Runner.Step();
        // The character goes down between press and release, so the press was valid and only the
        // cast is barred. The release must still hide the stick and the cancel zone and let go of
        // the area.
        Me.runawayState = RunawayState.dying;
        Io.TouchUp(3);
        Runner.Step();
        Assert.False(Skill.isPressed);
        Assert.False(Skill.joy!.activeSelf);
        Assert.False(Skill.buttonEvent!.activeSelf);
        Assert.False(Area.isPressed);
        Assert.Equal(0, Casts);
    }

    /// <summary>
    /// The offsets are about 1.41, 2.06 and 1.5 units long, within the reach of 3, so the aim must
    /// hit the pointer's ground point and not be cut to the rim.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-2f, 0.5f)]
    [InlineData(0f, -1.5f)]
    public void AHeldKeyAimsWithTheMouseOnTheGroundAndCastsWhereThePointerWas(float x, float z)
    {
        Open();
        Io.MoveMouse(ScreenOf(new Vector3(x, 0, z)));
        Io.PressKey(KeyCode.Q);
        Runner.Step();
        Assert.True(Skill.isPressed);
        Runner.Step();
        Io.ReleaseKey(KeyCode.Q);
        Runner.Step();
        Assert.Equal(1, Casts);
        // The tolerance is wider than in the finger test because the point goes from ground to
        // screen and back again.
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), Aimed) < 0.02f, $"aimed {Aimed}");
    }

    [Fact]
    public void APointerBeyondTheReachAimsAtTheRimInItsDirection()
    {
        Open();
        Io.MoveMouse(ScreenOf(new Vector3(2f, 0, 0f)));
        // The pointer is 2 units away and the reach is cut to 1, so the aim keeps its direction
        // and shortens from (2, 0, 0) to (1, 0, 0).
        Area.outerRadius = 1f;
        Io.TapKey(KeyCode.Q); // a tap casts at once, at the pointer
        Runner.Step();
        Runner.Step();
        Assert.Equal(1, Casts);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), Aimed) < 0.02f, $"aimed {Aimed}");
    }

    [Theory]
    [InlineData("right click")]
    [InlineData("Esc")]
    [InlineData("gamepad B")]
    public void CancellingAnAimCastsNothingAndItsEscDoesNotPause(string how)
    {
        Open();
        Io.MoveMouse(ScreenOf(new Vector3(1, 0, 1)));
        Io.PressKey(KeyCode.Q);
        Runner.Step();
        var red = new List<bool>();
        // Registered once the aim is under way, so the single entry expected below comes from the
        // cancelling input.
        EventDispatcher.instance.Regist(EventNameDef.Cancel_Enter, _ => red.Add(true));
        switch (how)
        {
            case "right click": Io.Click(Io.MousePosition, 1); break;
            case "Esc": Io.TapKey(KeyCode.Escape); break;
            case "gamepad B": Io.TapGamepad(GamepadButton.East); break;
        }
        Runner.Step();
        Assert.Single(red);
        Assert.False(Skill.isPressed);
        // Q is still down when the aim is cancelled; letting it go later must not cast, and the
        // extra frames give a late cast or pause the time to show up.
        Io.ReleaseKey(KeyCode.Q);
        Runner.Step();
        Runner.Step();
        Assert.Equal(0, Casts);
        Assert.Equal(0, Pauses);
        Assert.False(B.isPause);
    }

    [Fact]
    public void TheMouseOnTheButtonAimsAtTheGroundOnceItLeavesTheButton()
    {
        Open();
        Io.MoveMouse(ButtonCentre);
        Io.PressMouse(0);
        Runner.Step();
        Assert.True(Skill.isPressed);
        Assert.Equal(Vector3.Zero, Area.deltaVec); // over the button: on the player
        var target = ScreenOf(new Vector3(-1, 0, 1.5f));
        // Moves from the button to the target in quarters, one a frame; dividing by 4f keeps the
        // fraction, where whole-number division would give 0 until the last step.
        for (int i = 1; i <= 4; i++) { Io.MoveMouse(Vector2.Lerp(ButtonCentre, target, i / 4f)); Runner.Step(); }
        Io.ReleaseMouse(0);
        Runner.Step();
        Assert.Equal(1, Casts);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 1.5f), Aimed) < 0.02f, $"aimed {Aimed}");
    }

    [Fact]
    public void TheGamepadAimsWithTheRightStickAndCastsOnRelease()
    {
        Open();
        Io.PressGamepad(GamepadButton.RightShoulder);
        Runner.Step();
        Assert.True(Skill.isPressed);
        // The stick's y becomes the ground's z, so fully down aims at (0, 0, -3). It stays
        // deflected while the shoulder button is released, and the cast takes that aim.
        Io.RightStick = new Vector2(0f, -1f);
        Runner.Step();
        Io.ReleaseGamepad(GamepadButton.RightShoulder);
        Runner.Step();
        Assert.Equal(1, Casts);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -3), Aimed) < 1e-3f, $"aimed {Aimed}");
    }
}
