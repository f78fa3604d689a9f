/*
 * Tests the table that ties each battle action to one key: its defaults, the rules for changing a
 * key, and what survives in PlayerPrefs. Most tests change bindings through Rebind, which reports
 * its outcome and raises Changed when something was altered, and then use Restart to see what was
 * really stored. The rule behind them is that no key serves two actions, even when the stored
 * values are damaged. The last test goes through an input device to see that a rebind takes effect
 * on key presses.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Controls;

public class InputBindingsTests : GameFixture
{
    /// <summary>
    /// Imitates closing and reopening the game: preferences are written out and read back, and the
    /// shared instance is dropped so the next access builds a new one from them. Bindings held
    /// before the call belong to the old instance, so callers must go on with the returned one.
    /// </summary>
    private static InputBindings Restart()
    {
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        InputBindings.Reset();
        return InputBindings.instance;
    }

    [Fact]
    public void AFreshInstallHasTheDefaultKeysEachOnOneAction()
    {
        var b = InputBindings.instance;
        var expected = new Dictionary<BattleAction, KeyCode>
        {
            [BattleAction.JumpOrShoot] = KeyCode.Space, [BattleAction.Open] = KeyCode.E, [BattleAction.Inlay] = KeyCode.F,
            [BattleAction.Rescue] = KeyCode.R, [BattleAction.Skill] = KeyCode.Q, [BattleAction.Prop1] = KeyCode.Alpha1,
            [BattleAction.Prop2] = KeyCode.Alpha2, [BattleAction.SceneSkill] = KeyCode.G, [BattleAction.PropBox] = KeyCode.B,
            [BattleAction.Pause] = KeyCode.Escape,
        };
        // Compares the complete table, so an action added to Actions fails here until its default
        // is listed.
        Assert.Equal(expected, InputBindings.Actions.ToDictionary(a => a, b.KeyOf));
    }

    [Fact]
    public void ARebindIsKeptAcrossARestartAndAnnouncedOnce()
    {
        var b = InputBindings.instance;
        int changes = 0;
        b.Changed += () => changes++;
        Assert.Equal(RebindResult.Bound, b.Rebind(BattleAction.Skill, KeyCode.C, out _));
        // Binding a key to the action that already has it is not an error, but it raises no event,
        // which is why the count stays at 1.
        Assert.Equal(RebindResult.Unchanged, b.Rebind(BattleAction.Skill, KeyCode.C, out _));
        Assert.Equal(1, changes);
        Assert.Equal(BattleAction.Skill, b.ActionOf(KeyCode.C));
        Assert.Null(b.ActionOf(KeyCode.Q)); // the old key is free again
        Assert.Equal(KeyCode.C, Restart().KeyOf(BattleAction.Skill));
    }

    [Theory]
    [InlineData(BattleAction.Skill, KeyCode.E, RebindResult.Taken, BattleAction.Open)]
    [InlineData(BattleAction.Prop1, KeyCode.Alpha2, RebindResult.Taken, BattleAction.Prop2)]
    [InlineData(BattleAction.Skill, KeyCode.W, RebindResult.Reserved, BattleAction.Skill)]
    [InlineData(BattleAction.Open, KeyCode.LeftArrow, RebindResult.Reserved, BattleAction.Open)]
    [InlineData(BattleAction.Open, KeyCode.Mouse0, RebindResult.Reserved, BattleAction.Open)]
    [InlineData(BattleAction.JumpOrShoot, KeyCode.Escape, RebindResult.Reserved, BattleAction.JumpOrShoot)]
    [InlineData(BattleAction.JumpOrShoot, KeyCode.None, RebindResult.Reserved, BattleAction.JumpOrShoot)]
    public void AKeyTakenOrReservedIsRefusedAndNothingChanges(BattleAction action, KeyCode key, RebindResult result, BattleAction takenBy)
    {
        var b = InputBindings.instance;
        var before = InputBindings.Actions.Select(b.KeyOf).ToArray();
        int changes = 0;
        b.Changed += () => changes++;
        // For a taken key, the out value names the action holding it, as Open does for E. For a
        // reserved key it is the action that was asked for, since nobody else is to blame.
        Assert.Equal(result, b.Rebind(action, key, out var who));
        Assert.Equal(takenBy, who);
        Assert.Equal(before, InputBindings.Actions.Select(b.KeyOf).ToArray());
        Assert.Equal(0, changes);
        // Also checks the stored values, because a refusal that left the table alone could still
        // have written the key.
        var restarted = Restart();
        Assert.Equal(before, InputBindings.Actions.Select(restarted.KeyOf).ToArray());
    }

    [Fact]
    public void PauseMayLeaveEscAndComeBackToIt()
    {
        var b = InputBindings.instance;
        Assert.Equal(RebindResult.Bound, b.Rebind(BattleAction.Pause, KeyCode.P, out _));
        // Esc is free at this moment, as Pause has moved to P, but it is still kept for Pause and
        // refused to Skill.
        Assert.Equal(RebindResult.Reserved, b.Rebind(BattleAction.Skill, KeyCode.Escape, out _));
        Assert.Equal(RebindResult.Bound, b.Rebind(BattleAction.Pause, KeyCode.Escape, out _));
    }

    [Fact]
    public void SwappingTwoKeysGoesThroughAFreeKeyAndResetRestoresEveryDefault()
    {
        var b = InputBindings.instance;
        // A direct swap would be refused as taken. Moving Open to X frees E, giving E to Inlay
        // frees F, and Open can then take F.
        Assert.Equal(RebindResult.Bound, b.Rebind(BattleAction.Open, KeyCode.X, out _));
        Assert.Equal(RebindResult.Bound, b.Rebind(BattleAction.Inlay, KeyCode.E, out _));
        Assert.Equal(RebindResult.Bound, b.Rebind(BattleAction.Open, KeyCode.F, out _));
        int changes = 0;
        // Subscribed after the three rebinds, so the count covers the reset alone: one event for
        // the whole table, not one per action.
        b.Changed += () => changes++;
        b.ResetToDefaults();
        Assert.Equal(1, changes);
        var r = Restart();
        Assert.All(InputBindings.Actions, a => Assert.Equal(InputBindings.DefaultKey(a), r.KeyOf(a)));
    }

    [Fact]
    public void ADamagedStoreKeepsEveryKeyOnOneActionAndSaysWhatItIgnored()
    {
        // Written straight to the preferences, past the checks in Rebind, so the loading code has
        // to sort them out. Restart is needed for them to be read.
        PlayerPrefs.SetString(InputBindings.PrefPrefix + BattleAction.Open, "Nonsense");
        PlayerPrefs.SetString(InputBindings.PrefPrefix + BattleAction.Inlay, "W");        // movement
        PlayerPrefs.SetString(InputBindings.PrefPrefix + BattleAction.Skill, "Alpha1");   // Prop1's default
        PlayerPrefs.SetString(InputBindings.PrefPrefix + BattleAction.Rescue, "Alpha1");  // twice
        var b = Restart();
        Assert.Equal(KeyCode.E, b.KeyOf(BattleAction.Open));
        Assert.Equal(KeyCode.F, b.KeyOf(BattleAction.Inlay));
        // Rescue and Skill both ask for Alpha1. Rescue gets it, Skill falls back to its own
        // default Q, and Prop1 is left without a key because Alpha1 was its default.
        Assert.Equal(KeyCode.Alpha1, b.KeyOf(BattleAction.Rescue));
        Assert.Equal(KeyCode.Q, b.KeyOf(BattleAction.Skill));
        Assert.Equal(KeyCode.None, b.KeyOf(BattleAction.Prop1)); // its default is taken: unbound, not doubled
        // Unbound actions are left out, since None may stand for several actions without being a
        // clash.
        var bound = InputBindings.Actions.Select(b.KeyOf).Where(k => k != KeyCode.None).ToList();
        Assert.Equal(bound.Count, bound.Distinct().Count());
        Assert.Contains(Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("Nonsense"));
        // An unbound action gives an empty hint rather than the name of KeyCode.None.
        Assert.Equal("", b.Hint(BattleAction.Prop1));
    }

    /// <summary>
    /// Digits of the top row lose their prefix, while keypad digits keep a short one, so Alpha5 and
    /// Keypad5 can be told apart.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Space, "Space")]
    [InlineData(KeyCode.Escape, "Esc")]
    [InlineData(KeyCode.Alpha1, "1")]
    [InlineData(KeyCode.Q, "Q")]
    [InlineData(KeyCode.Keypad5, "Num5")]
    [InlineData(KeyCode.F11, "F11")]
    [InlineData(KeyCode.UpArrow, "↑")]
    [InlineData(KeyCode.LeftShift, "Shift")]
    [InlineData(KeyCode.BackQuote, "`")]
    public void KeyHintsAreShortNames(KeyCode key, string name) => Assert.Equal(name, InputBindings.DisplayName(key));

    [Fact]
    public void AReboundKeyPressesItsActionFromTheNextFrameAndTheOldKeyDoesNot()
    {
        // No battle is needed: the device is installed directly, and each tap is followed by a
        // step, as Down answers for the current frame.
        var dev = new HeadlessInputDevice();
        Input.Install(dev);
        var b = InputBindings.instance;
        b.Rebind(BattleAction.Skill, KeyCode.C, out _);
        dev.TapKey(KeyCode.Q);
        Runner.Step();
        Assert.False(b.Down(BattleAction.Skill));
        dev.TapKey(KeyCode.C);
        Runner.Step();
        Assert.True(b.Down(BattleAction.Skill));
    }
}
