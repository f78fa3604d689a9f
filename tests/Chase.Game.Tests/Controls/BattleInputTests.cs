/*
 * Drives a running battle through a scripted input device and checks that keyboard and gamepad
 * reach the same movement vector and button clicks as touch. Most tests call Open from the base
 * fixture, feed the device, step the runner so the input is read, and then look at Told or at the
 * click counters. Movement tests use the on-screen stick itself as the reference, and button tests
 * rely on the default key bindings unless they rebind one. The last test skips Open, so there is
 * no battle screen between the keys and the character.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Controls;

/// <summary>Keys and gamepad give the battle the same calls as the screen's stick and buttons.</summary>
public class BattleInputTests : ControlsFixture
{
    /// <summary>What the stick tells the character for a drag from the lower left.</summary>
    private Vector2 StickSays(Vector2 drag)
    {
        var at = new Vector2(400, 300);
        Io.TouchDown(9, at);
        Runner.Step();
        Io.TouchMove(9, at + drag);
        Runner.Step();
        var told = Told;
        Io.TouchUp(9);
        Runner.Step();
        return told;
    }

    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.S }, 0f, -1f)]
    [InlineData(new[] { KeyCode.A }, -1f, 0f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.D }, 1f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.LeftArrow }, -1f, -1f)]
    [InlineData(new[] { KeyCode.S, KeyCode.D }, 1f, -1f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.A }, -1f, 1f)]
    public void EachKeyDirectionIsTheCallTheStickGivesForThatDrag(KeyCode[] keys, float dx, float dy)
    {
        Open();
        KeysGiveWhatTheStickGives(keys, new Vector2(dx, dy));
    }

    [Fact]
    public void TheChaserMovesByKeysAsByTheStick()
    {
        Open(mode: 2);
        KeysGiveWhatTheStickGives(new[] { KeyCode.W, KeyCode.A }, new Vector2(-1, 1));
    }

    /// <summary>
    /// Measures the stick first and then the keys against it. The drag is 40 pixels per axis, so W
    /// with D drags by (40, 40), and the expected answer is about (0.707, 0.707). The length check
    /// makes sure the reference is a full-strength push; without it two zero vectors would also
    /// agree.
    /// </summary>
    private void KeysGiveWhatTheStickGives(KeyCode[] keys, Vector2 drag)
    {
        var stick = StickSays(drag * 40f);
        Assert.Equal(1f, stick.Length(), 3);
        foreach (var k in keys) Io.PressKey(k);
        Runner.Step();
        Near(stick, Told);
        Assert.True(Stick.pointer!.gameObject.activeSelf); // the resting stick shows the keys' direction
        foreach (var k in keys) Io.ReleaseKey(k);
        Runner.Step();
        Near(Vector2.Zero, Told); // let go: stopped, as lifting the finger does
        Assert.False(Stick.pointer.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(0.5f, 0f, true)]
    [InlineData(0f, -0.7f, true)]
    [InlineData(0.15f, 0.1f, false)]  // resting on its springs: no drift
    public void TheLeftStickMovesInItsDirectionAtItsOwnStrength(float x, float y, bool moves)
    {
        Open();
        Io.LeftStick = new Vector2(x, y);
        Io.GamepadPresent = true;
        Runner.Step();
        // Input (0.15, 0.1) has a length of about 0.18 and must count as rest. Returning here also
        // keeps the zero vector away from Normalize below, which would give NaN.
        if (!moves) { Near(Vector2.Zero, Told); return; }
        var told = Told;
        Near(Vector2.Normalize(new Vector2(x, y)), Vector2.Normalize(told));
        // Direction and strength are checked apart: the told vector may be weaker than the raw
        // stick, but not stronger, so a half push is not raised to full speed.
        Assert.True(told.Length() <= new Vector2(x, y).Length() + 1e-4f);
        Assert.True(told.Length() > 0f);
    }

    [Fact]
    public void AFingerOnTheStickWinsOverKeys()
    {
        Open();
        Io.PressKey(KeyCode.W);
        Runner.Step();
        Io.TouchDown(9, new Vector2(400, 300));
        Runner.Step();
        Io.TouchMove(9, new Vector2(450, 300));
        Runner.Step();
        // W is still held and alone would give (0, 1); the drag of 50 pixels to the right replaces
        // it instead of adding to it.
        Near(new Vector2(1, 0), Told);
    }

    [Fact]
    public void AReboundKeyPressesItsButtonAtOnceAndTheOldKeyNoLongerDoes()
    {
        Open();
        Io.TapKey(KeyCode.Space);
        Runner.Step();
        Assert.Equal(1, Jumps);
        Assert.Equal(RebindResult.Bound, InputBindings.instance.Rebind(BattleAction.JumpOrShoot, KeyCode.K, out _));
        Io.TapKey(KeyCode.Space);
        Runner.Step();
        Io.TapKey(KeyCode.K);
        Runner.Step();
        // The count goes from 1 to 2 over two taps, so Space added nothing after the rebind and K
        // added one.
        Assert.Equal(2, Jumps);
        // The gamepad button keeps working, as rebinding changes the keyboard key alone.
        Io.TapGamepad(GamepadButton.South);
        Runner.Step();
        Assert.Equal(3, Jumps);
    }

    [Fact]
    public void AKeyDoesNothingWhileItsButtonIsHiddenOrDisabledOrTheBattleIsPaused()
    {
        // Hidden, disabled and paused are tried one at a time, each undone before the next, so
        // that every tap is blocked by a single cause. The step after each tap matters: without it
        // the tap would be read under the next condition.
        Open();
        Jump.gameObject.SetActive(false);
        Io.TapKey(KeyCode.Space);
        Runner.Step();
        Jump.gameObject.SetActive(true);
        Jump.interactable = false;
        Io.TapKey(KeyCode.Space);
        Runner.Step();
        Jump.interactable = true;
        B.isPause = true;
        Io.TapKey(KeyCode.Space);
        Runner.Step();
        Assert.Equal(0, Jumps);
        Assert.False(Me.isJumping);
    }

    // After a pause the character follows the keys as they are then, whatever they were when it began.
    [Theory]
    [InlineData(true, false)]   // held into the pause, let go during it: stands
    [InlineData(false, true)]   // pressed during the pause, held on: walks
    [InlineData(true, true)]
    public void AfterAPauseMovementFollowsTheKeysAsTheyAreThen(bool heldBefore, bool heldAfter)
    {
        Open();
        if (heldBefore) Io.PressKey(KeyCode.D);
        Runner.Seconds(0.3f);
        B.isPause = true;
        Runner.Step();
        // The key changes while the battle is paused, so a movement vector remembered from before
        // the pause would give the wrong answer in the first two cases.
        if (heldBefore && !heldAfter) Io.ReleaseKey(KeyCode.D);
        if (!heldBefore && heldAfter) Io.PressKey(KeyCode.D);
        Runner.Seconds(0.3f);
        // Taken at the end of the pause, so the distance below is what the character covers in the
        // 0.5 s after it.
        float x = Me.transform.position.X;
        B.isPause = false;
        Runner.Seconds(0.5f);
        Near(heldAfter ? new Vector2(1, 0) : Vector2.Zero, Told);
        if (heldAfter) Assert.True(Me.transform.position.X > x + 0.3f, "the character ran east");
        else Assert.Equal(x, Me.transform.position.X, 3);
        Assert.Equal(heldAfter, Stick.pointer!.gameObject.activeSelf);
    }

    [Fact]
    public void GamepadXPressesTheOneContextButtonShownAndEFTheirOwn()
    {
        Open();
        // Neither context button is shown yet, so this press must leave both counters at zero.
        Io.TapGamepad(GamepadButton.West);
        Runner.Step();
        Inlay.gameObject.SetActive(true);
        Io.TapGamepad(GamepadButton.West);
        Runner.Step();
        Assert.Equal((0, 1), (Opens, Inlays));
        // With both shown, the open button gets the press: Opens goes to 1 and Inlays stays at 1.
        OpenBox.gameObject.SetActive(true);
        Io.TapGamepad(GamepadButton.West);
        Runner.Step();
        Assert.Equal((1, 1), (Opens, Inlays)); // one press, one button, even with two shown
        Io.TapKey(KeyCode.F);
        Runner.Step();
        Io.TapKey(KeyCode.E);
        Runner.Step();
        Assert.Equal((2, 2), (Opens, Inlays));
    }

    [Fact]
    public void TheChaserShootsWithTheSameKeyThroughItsOwnButton()
    {
        // Mode 2 shows the attack button and hides the jump button, and both answer to the
        // JumpOrShoot binding, so Space lands on whichever is shown.
        Open(mode: 2);
        Io.TapKey(KeyCode.Space);
        Runner.Step();
        Assert.Equal((1, 0), (Attacks, Jumps));
    }

    [Fact]
    public void PlayingKeysNeverWalkTheFocusOverTheBattleButtons()
    {
        Open();
        Screen2.gameObject.AddComponent<FocusScope>(); // a form of the stack is a focus scope
        Runner.Step();
        // Arrow and Tab could move a focus, and Space or Return could then click the focused
        // button as well. Such a second click would raise Jumps above 2 or Pauses above 0.
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.Tab, KeyCode.Space, KeyCode.Space, KeyCode.Return })
        {
            Io.TapKey(k);
            Runner.Step();
        }
        Assert.Equal(2, Jumps); // Space twice, through its binding only
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
        Assert.Equal(0, Pauses);
    }

    [Fact]
    public void WithoutABattleScreenTheKeysPlayTheCharacterDirectly()
    {
        // Does by hand what Open does for the device and the opening, but builds no stick or
        // buttons.
        Io = InputScript.Install(Runner).Device;
        StartBattle(1);
        CameraFollow.Instance!.isOpenShow = false;
        Runner.Step();
        Io.PressKey(KeyCode.D);
        Io.TapKey(KeyCode.Space);
        Runner.Step();
        Near(new Vector2(1, 0), Told);
        Assert.True(Me.isJumping);
        float x = Me.transform.position.X;
        Runner.Seconds(0.5f);
        Assert.True(Me.transform.position.X > x + 0.3f, "the character ran east");
    }
}
