/*
 * Drives the battle screen inside a running match and checks both directions: changes in the world
 * (position, gem, hit points, clock) must show in the form's widgets, and clicks, keys and handler
 * calls must change the world. A test starts with StartBattle and screen: true, then changes the
 * world through B or Seat and steps frames through Runner where the widgets need time to follow.
 * Some tests call the form's handlers directly, while the pause test sends keys and pointer clicks
 * through an InputScript. Key bindings are shared between tests, so they are reset on both sides
 * of each one.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>The battle screen's widgets follow the world, and its buttons reach the player's character.</summary>
public class BattleScreenTests : BattleFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this and Dispose run around every case. A
    /// rebinding left behind would otherwise change the key hints and keys seen by the next test.
    /// </summary>
    public BattleScreenTests() => InputBindings.Reset();

    public override void Dispose()
    {
        InputBindings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Looks at the whole hierarchy, so a button under an inactive parent counts as hidden even if
    /// it is active itself. Null also counts as hidden.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;

    /// <summary>Clicks a button where it lies on the screen, through the pointer events.</summary>
    private void ClickOn(Component button, InputScript input)
    {
        var rt = (RectTransform)button.transform;
        // Only a position is passed on, so the pointer events decide which widget receives the
        // click.
        input.Click(rt.worldRect.center);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ControlsAppearOnceTheBattleRunsAndTheModePicksJumpOrAttack(int mode)
    {
        // The battle is held paused so that the hidden controls can be seen first; one frame after
        // the pause is lifted they must be there.
        StartBattle(mode, unpause: false, screen: true);
        Assert.False(Form.xia!.activeSelf);
        Assert.False(Form.joy!.activeSelf);
        B.isPause = false;
        Runner.Step();
        Assert.True(Form.xia.activeSelf);
        Assert.True(Form.joy.activeSelf);
        Assert.Equal(mode == 1, Shown(Form.btn_jump));
        Assert.Equal(mode == 2, Shown(Form.btn_attack));
        Assert.Equal(mode == 1 ? 120 : 122, Form.prompts[0]);
        Assert.False(Form.btn_skill_scene!.interactable);
        foreach (var hidden in new[] { Form.btn_unlock, Form.btn_inlay, Form.btn_prop, Form.btn_rescue }) Assert.False(Shown(hidden));
    }

    [Fact]
    public void ContextButtonsFollowTheBoxTheGemTheDeviceAndTheFall()
    {
        StartBattle(1, screen: true);
        var r = Seat(1);
        ClearStage(r);
        var box = B.TreasureBoxeList[0];
        Place(r, box.transform.position + new Vector3(0.3f, 0, 0));
        Runner.Frames(3);
        Assert.True(Shown(Form.btn_unlock));
        Assert.True(Form.btn_unlock_state);

        // Carrying a gem the open button stays but says why it does nothing.
        Place(r, new Vector3(-4, 0, -4));
        Runner.Frames(3);
        Assert.False(Shown(Form.btn_unlock));
        // The gem is handed over directly instead of being picked up. The seat then goes to
        // another box, where the button must be shown with its state false.
        r.CurGem = B.BaoShiList[1];
        Place(r, B.TreasureBoxeList[1].transform.position + new Vector3(0.3f, 0, 0));
        Runner.Frames(3);
        Assert.True(Shown(Form.btn_unlock));
        Assert.False(Form.btn_unlock_state);
        // Calling the handler must leave just a trace on the screen: 111 becomes the latest prompt
        // and the character does not enter the unlock state.
        Form.OnClickUnlock();
        Assert.Equal(111, Form.prompts[^1]);
        Assert.NotEqual(RunawayState.unlock, r.runawayState);

        // At the device the inlay button is usable only with a gem.
        Place(r, Dev.transform.position + new Vector3(0.3f, 0, 0));
        Runner.Frames(3);
        Assert.True(Shown(Form.btn_inlay));
        Assert.True(Form.btn_inlay!.interactable);

        // Downed: every context button goes.
        r.OnStruckBy(100_000, 1);
        Runner.Frames(2);
        foreach (var b in new[] { Form.btn_unlock, Form.btn_inlay, Form.btn_prop, Form.btn_rescue }) Assert.False(Shown(b));
        Assert.False(Form.IsCanClick());
    }

    [Fact]
    public void ClockGemsAndHealthFollowTheWorld()
    {
        StartBattle(1, screen: true);
        Runner.Seconds(3.05f);
        string shown = string.Concat(Form.countdownList.Select(t => t.text));
        Assert.Equal(BattleForm.FormatTime(B.gameTime), shown);
        // 240 seconds read "0400". Without this check a clock that never moved would still match
        // FormatTime.
        Assert.NotEqual("0400", shown);

        B.GemAdd(1);
        B.GemAdd(2);
        Assert.Equal(2, Form.BaoshiList.Count(g => g.activeSelf));

        var mate = Seat(2);
        // No frame runs between this assignment and the asserts, so setting Hp must itself update
        // the row of seat 2, both the bar and, at zero, the grey icon.
        mate.Hp = mate.maxHp / 2;
        var info = Form.RoleInfoList.Single(i => i.id == 2);
        Assert.Equal(0.5f, info.hp!.fillAmount, 2);
        mate.Hp = 0;
        Assert.Equal(BattleForm.Grey, info.icon!.color);
        Form.RefreshZhui(0.25f);
        Assert.Equal(0.25f, Form.chaserHp!.fillAmount, 3);
    }

    [Fact]
    public void PauseStopsTheClockAndResumeStartsItAgain()
    {
        StartBattle(1, screen: true);
        var input = InputScript.Install(Runner);
        Runner.Seconds(1.1f);
        input.Key(KeyCode.Escape);
        Assert.True(Form.isPausePanel);
        Assert.True(Form.panel_pause!.activeSelf);
        Assert.True(B.isPause);
        // Both the world's counter and the text on the screen are kept, so a screen that went on
        // counting by itself would be caught too.
        int at = B.gameTime;
        string clock = Form.clockText;
        Runner.Seconds(5f);
        Assert.Equal(at, B.gameTime);
        Assert.Equal(clock, Form.clockText);

        ClickOn(Form.btn_resume!, input);
        Assert.False(Form.panel_pause.activeSelf);
        Assert.False(B.isPause);
        Runner.Seconds(3f);
        // The pause can fall anywhere within a second, so three seconds of play cost two or three
        // ticks.
        Assert.InRange(at - B.gameTime, 2, 3);

        // The pause button and Esc on the open panel work the same way.
        ClickOn(Form.btn_pause!, input);
        Assert.True(B.isPause);
        input.Key(KeyCode.Escape);
        Assert.False(B.isPause);
        Assert.False(Form.isPausePanel);
    }

    [Fact]
    public void SkillButtonIsCoveredAndDeadWhileItCoolsDown()
    {
        StartBattle(1, screen: true);
        Runner.Step();
        // The argument is the part already cooled down and the cover shows the rest: 0.3 leaves 1
        // - 0.3 = 0.7 covered, and 1 leaves nothing.
        Form.RefreshSkill(0.3f);
        Assert.False(Form.btn_skill!.interactable);
        Assert.Equal(0.7f, Form.skill_progress!.fillAmount, 3);
        int raised = Seat(1).skillItem.raised.Count;
        // The handler is called past the disabled button, so it has to refuse by itself; an
        // unchanged count of raised skills shows that it did.
        Form.OnClickSkill();
        Assert.Equal(raised, Seat(1).skillItem.raised.Count);
        Form.RefreshSkill(1f);
        Assert.True(Form.btn_skill.interactable);
        Assert.Equal(0f, Form.skill_progress.fillAmount);
    }

    [Theory]
    // slot ids, slot tapped, expected: used prop id (0 none), interactable slot button
    [InlineData(1, 0, 1, 1, true)]    // a medikit is used by tapping and its slot empties at once
    [InlineData(0, 5, 2, 0, true)]    // lightning aims: a tap does nothing
    [InlineData(6, 0, 1, 0, false)]   // the scarecrow cannot be tapped
    [InlineData(0, 0, 1, 0, true)]    // an empty slot does nothing
    public void PropSlotsUseOnlyPropsMadeForTapping(int slot1, int slot2, int tapped, int used, bool interactable)
    {
        // The slots are filled before the battle starts, so the screen has them from its first
        // frame.
        Game.propIdList = new[] { slot1, slot2 };
        StartBattle(1, screen: true);
        Runner.Step();
        // Slots are numbered from 1, the array from 0. The case (0, 5, 2) puts prop 5 in
        // propIdList[1] and taps btn_prop_ad.
        var button = tapped == 1 ? Form.btn_prop_free! : Form.btn_prop_ad!;
        int id = tapped == 1 ? slot1 : slot2;
        // For an empty slot the expected interactable value is not compared.
        if (id != 0) Assert.Equal(interactable, button.interactable);
        Form.OnClickPropSlot(tapped);
        if (used == 0)
        {
            Assert.Empty(SkillManager.Instance.usedProps);
            Assert.Equal(id, Game.propIdList[tapped - 1]);
            return;
        }
        Assert.Equal(used, SkillManager.Instance.usedProps.Single().id);
        Assert.Equal(0, Game.propIdList[tapped - 1]);
        Assert.True((tapped == 1 ? Form.obj_prop1_jia : Form.obj_prop2_jia)!.activeSelf);
        Assert.False((tapped == 1 ? Form.img_prop1 : Form.img_prop2)!.gameObject.activeSelf);
    }

    [Fact]
    public void SceneSkillLightsUpAtTheSidesMaximum()
    {
        StartBattle(1, screen: true);
        var r = Seat(1);
        r.Energy_skill_scene_Max = 80f;
        // Dividing by 1 + EnergySpeed_PCT cancels the energy bonus: with a bonus of 0.25, 79 /
        // 1.25 = 63.2 is assigned to count as 79. That is one short of the maximum of 80 set
        // above, so the button must stay dead.
        r.Energy_skill_scene = 79f / (1f + r.skillItem.EnergySpeed_PCT);
        Assert.False(Form.btn_skill_scene!.interactable);
        r.Energy_skill_scene = 80f / (1f + r.skillItem.EnergySpeed_PCT);
        Assert.True(Form.btn_skill_scene.interactable);
        Assert.Equal(1f, Form.skill_scene_progress!.fillAmount, 3);
    }

    [Fact]
    public void KeyHintsShowTheBoundKeyAndFollowARebinding()
    {
        StartBattle(1, screen: true);
        Runner.Step();
        var hint = Form.btn_jump!.GetComponentInChildren<KeyHint>()!;
        Assert.Equal("Space", hint.label!.text);
        Assert.Equal(RebindResult.Bound, InputBindings.instance.Rebind(BattleAction.JumpOrShoot, KeyCode.K, out _));
        // The same label object is read again without a frame in between, so the hint must follow
        // the rebinding at once.
        Assert.Equal("K", hint.label.text);
        var pause = Form.btn_pause!.GetComponentInChildren<KeyHint>()!;
        Assert.Equal("Esc", pause.label!.text);
    }
}
