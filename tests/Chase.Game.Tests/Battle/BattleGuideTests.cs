/*
 * Checks the guided first match: its steps, the pauses that hold the battle, the skip button and
 * the overlay with its hole. StartGuided starts a guided battle with the built screen and lifts
 * the opening pause, after which the guide shows step 0 and pauses again. Tests then move
 * guide_index by clicks, keys, moved characters or Guide.Show, and check B.isPause along with it.
 * The last test leaves the battle out and measures the overlay's mesh triangle by triangle.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>The guided first match: which step waits for what, the rewinds, and skipping.</summary>
public class BattleGuideTests : BattleFixture
{
    /// <summary>
    /// The bindings are shared between tests, so they are reset before and after each one; the key
    /// tests look up their keys there.
    /// </summary>
    public BattleGuideTests() => InputBindings.Reset();

    public override void Dispose()
    {
        InputBindings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Filled only in a guided battle, so StartGuided has to run first.
    /// </summary>
    private BattleGuide Guide => Form.guide!;

    /// <summary>A guided battle whose opening is over: the overlay lies on step 0 and the battle is held.</summary>
    private InputScript StartGuided()
    {
        // The built screen is needed because the tests click on real buttons. The battle is left
        // paused so that the input script is in place before the opening ends.
        StartBattle(1, guide: true, unpause: false, screen: true);
        var input = InputScript.Install(Runner);
        // Lifting the pause ends the opening. One frame later the guide lies on step 0 and has set
        // the pause again.
        B.isPause = false;
        Runner.Step();
        return input;
    }

    /// <summary>
    /// Gives the point to click for a widget. The component must sit on a RectTransform, or the
    /// cast throws.
    /// </summary>
    private static Vector2 CentreOf(Component c) => ((RectTransform)c.transform).worldRect.center;

    /// <summary>
    /// Walks the whole guide in one match. Each part starts from the state the part before left
    /// behind, so the blocks cannot be reordered.
    /// </summary>
    [Fact]
    public void StepsWaitForTapsAndForTheBattleToTheEnd()
    {
        var input = StartGuided();
        var me = Seat(1);
        Assert.True(Guide.guide!.activeSelf);
        Assert.True(B.isPause);
        Assert.Equal(0, Guide.guide_index);

        // Explaining steps advance on a click anywhere on the overlay.
        for (int step = 1; step <= 5; step++)
        {
            input.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));
            Assert.Equal(step, Guide.guide_index);
        }
        // Step 5 is the first that waits for the battle, not for a click: the overlay goes, play
        // resumes and the trail leads to the first box.
        Assert.False(Guide.guide.activeSelf);
        Assert.False(B.isPause);
        Assert.True(me.guidePath!.gameObject.activeSelf);
        Near(B.TreasureBoxeList[0].transform.position, me.guidePath.target);

        // Reaching the box pauses on the open button; walking away rewinds.
        var box = B.TreasureBoxeList[0];
        Place(me, box.transform.position + new Vector3(0.3f, 0, 0));
        Runner.Frames(3);
        Assert.Equal(6, Guide.guide_index);
        Assert.True(B.isPause);
        // With the overlay no longer catching clicks, a click in the hole can land on the button
        // below it.
        Assert.False(Guide.HollowOutImage!.raycastTarget);
        Assert.True(Guide.guide_shou!.activeSelf);
        Assert.False(me.guidePath.gameObject.activeSelf);
        // Back at a spawn point, out of the box's reach, so the guide falls from step 6 to 5.
        Place(me, new Vector3(-4, 0, -4));
        Runner.Frames(3);
        Assert.Equal(5, Guide.guide_index);
        Assert.False(Guide.guide.activeSelf);
        Assert.False(B.isPause);
        // The trail was on when step 5 was first reached, but it stays off after a rewind.
        Assert.False(me.guidePath.gameObject.activeSelf);
        Place(me, box.transform.position + new Vector3(0.3f, 0, 0));
        Runner.Frames(3);
        Assert.Equal(6, Guide.guide_index);

        // The click in the hole reaches the open button under the overlay.
        input.Click(CentreOf(Form.btn_unlock!));
        Assert.Equal(7, Guide.guide_index);
        Assert.False(B.isPause);
        Assert.Equal(RunawayState.unlock, me.runawayState);
        // No input is given here: step 7 lets the battle run while the box is being opened, and
        // step 8 follows by itself.
        Assert.True(Runner.Until(() => Guide.guide_index == 8, 10f));
        Assert.True(B.isPause);
        Assert.True(Chaser.gameObject.activeSelf);
        Assert.InRange(Vector3.Distance(Chaser.transform.position, me.transform.position), 0.5f, 2.5f);

        input.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.Equal(9, Guide.guide_index);
        Assert.True(Form.btn_skill_scene!.interactable);
        // Set by hand in place of casting the scene skill: step 9 passes as soon as the chaser is
        // frozen.
        Chaser.isFreeze = true;
        Runner.Step();
        Assert.Equal(10, Guide.guide_index);
        Assert.False(B.isPause);
        var mate = Seat(2);
        // By step 10 the mate is down, and the trail now leads to that mate.
        Assert.Equal(RunawayState.dying, mate.runawayState);
        Near(mate.transform.position, me.guidePath.target);
        Place(mate, new Vector3(-3, 0, -3)); // away from the device, so the inlay button stays away

        Place(me, mate.transform.position + new Vector3(0.25f, 0, 0));
        Assert.True(Runner.Until(() => Guide.guide_index == 11, 2f));
        Assert.True(B.isPause);
        input.Click(CentreOf(Form.btn_rescue!));
        Assert.Equal(12, Guide.guide_index);
        Assert.False(B.isPause);
        Near(B.DeviceParent!.GetChild(0).position, me.guidePath.target);

        // Called directly instead of walking to the device; showing the inlay button is what moves
        // step 12 on to 13.
        Form.SetInlayState(true, true);
        Assert.Equal(13, Guide.guide_index);
        Assert.True(B.isPause);
        input.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.Equal(BattleGuide.LastStep, Guide.guide_index);
        Assert.False(Guide.guide.activeSelf);
        Assert.False(B.isPause);
        Assert.False(Guide.btn_skip!.gameObject.activeSelf);
    }

    /// <summary>Walks the guide to a paused button step: the open button (6) or the rescue button (11).</summary>
    private InputScript GuidedTo(int step)
    {
        // Jumps with Guide.Show to the step before the wanted one, then moves the player into
        // reach so that the guide takes the last step itself and pauses. A step other than 6 takes
        // the rescue branch, so only 6 and 11 can be reached.
        var input = StartGuided();
        var me = Seat(1);
        if (step == 6)
        {
            Guide.Show(5);
            Place(me, B.TreasureBoxeList[0].transform.position + new Vector3(0.3f, 0, 0));
        }
        else
        {
            Guide.Show(10);
            // The mate is moved first, because the player's place is worked out from the mate's.
            Place(Seat(2), new Vector3(-3, 0, -3));
            Place(me, Seat(2).transform.position + new Vector3(0.25f, 0, 0));
        }
        Assert.True(Runner.Until(() => Guide.guide_index == step, 2f));
        Assert.True(B.isPause);
        return input;
    }

    // The hand points at a button while the battle is held: its key and its pad button press it like the mouse.
    [Theory]
    [InlineData(6, false)]
    [InlineData(6, true)]
    [InlineData(11, false)]
    [InlineData(11, true)]
    public void AtAPausedButtonStepTheButtonsKeyOrPadButtonPressesIt(int step, bool pad)
    {
        var input = GuidedTo(step);
        var me = Seat(1);
        // Only that button: the other battle keys stay held by the pause.
        input.Key(KeyCode.Space);
        // The player must not jump and the step must not change, which shows that the pause still
        // holds the other keys.
        input.Gamepad(GamepadButton.South);
        Assert.False(me.isJumping);
        Assert.Equal(step, Guide.guide_index);

        var action = step == 6 ? BattleAction.Open : BattleAction.Rescue;
        if (pad) input.Gamepad(InputBindings.PadButtonOf(action));
        else input.Key(InputBindings.instance.KeyOf(action));
        // The press moves the guide on by one step and lets the battle run again, just as the
        // click does.
        Assert.Equal(step + 1, Guide.guide_index);
        Assert.False(B.isPause);
        if (step == 6) Assert.Equal(RunawayState.unlock, me.runawayState);
    }

    [Fact]
    public void AtTheSceneSkillStepItsHeldKeyAimsAndCastsOnRelease()
    {
        var input = StartGuided();
        // Shows step 8 and clicks on from there, so step 9 is entered the way a player enters it.
        Guide.Show(8);
        input.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.Equal(9, Guide.guide_index);
        Assert.True(B.isPause);
        // Press and release are sent apart with a frame between them, since holding the key aims
        // and letting go casts.
        input.Device.PressKey(InputBindings.instance.KeyOf(BattleAction.SceneSkill));
        Runner.Step();
        Assert.True(BattleInput.IsAiming);
        input.Device.ReleaseKey(InputBindings.instance.KeyOf(BattleAction.SceneSkill));
        Runner.Step();
        Assert.False(BattleInput.IsAiming);
        Assert.False(Form.btn_skill_scene!.interactable); // cast: the button waits for its energy again
    }

    [Fact]
    public void OnlyTheGuidesOwnPromptsShowAndTheJumpHintGivesWay()
    {
        StartGuided();
        // Prompt 124 is not one of the guide's own and is turned away, while 121 and 123 are
        // taken.
        Form.RefreshPrompt(124);
        Assert.DoesNotContain(124, Form.prompts);
        Form.RefreshPrompt(121);
        Form.RefreshPrompt(123);
        Runner.Seconds(5.1f);
        // 120 was listed before the first call of this test. The closing 121 was not asked for
        // again: it returns by itself once 123 has had its time.
        Assert.Equal(new[] { 120, 121, 123, 121 }, Form.prompts);
    }

    /// <summary>The server settles no match sooner than its shortest after the opening: a skip before then would cost
    /// the new player the first match's reward, so the button waits for it, also while the guide holds the battle.</summary>
    [Fact]
    public void SkipIsOfferedOnlyOnceTheServerWouldSettleTheMatch()
    {
        // Sets the opening time to now, so that the wait below is counted from the start of this
        // battle.
        GameData.instance.openedAt = Time.realtimeSinceStartup;
        StartGuided();
        Assert.True(B.isPause); // step 0 holds the battle; real time goes on
        Assert.False(Guide.btn_skip!.gameObject.activeSelf);
        Runner.Until(() => Time.realtimeSinceStartup >= GameData.instance.openedAt + SettlementWindow.ShortestSeconds, 40f);
        // Reaching the shortest time is not enough. The button comes only after the margin on top
        // of it, and the extra 0.1 s steps clear of that limit.
        Assert.False(Guide.btn_skip.gameObject.activeSelf);
        Runner.Seconds(SettlementWindow.Margin + 0.1f);
        Assert.True(Guide.btn_skip.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(11)]
    public void SkippingAtAnyStepEndsTheMatchAsAWinWithOneGemMore(int step)
    {
        var input = StartGuided();
        // Covers a step that waits for a click (0) and two that hold the battle on a button (6 and
        // 11).
        Guide.Show(step);
        int gems = B.GemNum;
        input.Click(CentreOf(Guide.btn_skip!));
        Assert.True(Guide.guide_skipPanel!.activeSelf);
        // Cancelling comes first, to show that opening the panel alone gives no gem and that the
        // button can be used again.
        input.Click(CentreOf(Form.transform.Find("skipPanel/cancel")!));
        Assert.False(Guide.guide_skipPanel.activeSelf);
        Assert.Equal(gems, B.GemNum);

        input.Click(CentreOf(Guide.btn_skip!));
        input.Click(CentreOf(Form.transform.Find("skipPanel/confirm")!));
        Assert.Equal(gems + 1, B.GemNum);
        Assert.True(B.isWin);
        Assert.False(Guide.guide!.activeSelf);
        // The win is set at once, but the game-over state comes later, so up to 5 s are allowed.
        Assert.True(Runner.Until(() => Form.isGameOver, 5f));
        Assert.Equal("TransitionsForm", Form.nextForm);
    }

    [Fact]
    public void OverlayMeshCoversTheFrameAndLeavesTheHoleOpen()
    {
        var canvas = new GameObject("c");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("overlay");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(400, 300);
        var overlay = go.AddComponent<UIHollowOutImage>();
        var hole = new GameObject("mask").AddComponent<RectTransform>();
        hole.SetParent(rt, false);
        // The hole is 100 × 80 around (50, 20), so it spans x 0 to 100 and y -20 to 60. The first
        // probe is its centre; the second, (-150, -120), lies in the frame near a corner.
        hole.sizeDelta = new Vector2(100, 80);
        hole.anchoredPosition = new Vector2(50, 20);
        overlay.inner_trans = hole;
        Runner.Step();

        var (area, inHole, inFrame) = Measure(overlay, new Vector2(50, 20), new Vector2(-150, -120));
        Assert.False(inHole);
        Assert.True(inFrame);
        // Frame = rectangle − hole; the rounded corners of the hole add a little back.
        Assert.InRange(area, 400 * 300 - 100 * 80, 400 * 300 - 100 * 80 + 4 * 100f);

        // With a hole of no size the whole 400 × 300 rectangle is drawn, so the former hole point
        // is covered and the area is 120000.
        hole.sizeDelta = Vector2.Zero;
        Runner.Step();
        (area, inHole, _) = Measure(overlay, new Vector2(50, 20), Vector2.Zero);
        Assert.True(inHole);
        Assert.Equal(400f * 300f, area, 1f);
    }

    /// <summary>
    /// Has the overlay build its mesh and returns the summed triangle area and whether any triangle
    /// covers each of the two points. Overlapping triangles would count twice, so the area check
    /// also notices overlaps.
    /// </summary>
    private static (float area, bool hitA, bool hitB) Measure(UIHollowOutImage img, Vector2 a, Vector2 b)
    {
        var vh = new VertexHelper();
        // OnPopulateMesh is not public, so it is found by name; renaming it breaks this test only
        // at run time.
        typeof(UIHollowOutImage).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(img, [vh]);
        float area = 0f;
        bool hitA = false, hitB = false;
        for (int i = 0; i + 2 < vh.Indices.Count; i += 3)
        {
            var p0 = vh.Vertices[vh.Indices[i]].position;
            var p1 = vh.Vertices[vh.Indices[i + 1]].position;
            var p2 = vh.Vertices[vh.Indices[i + 2]].position;
            // The cross product is twice the signed area. Taking its absolute value makes the
            // winding of the triangle irrelevant.
            float cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
            area += MathF.Abs(cross) / 2f;
            hitA |= Inside(a, p0, p1, p2);
            hitB |= Inside(b, p0, p1, p2);
        }
        return (area, hitA, hitB);
    }

    /// <summary>
    /// Tests on which side of each edge the point lies: mixed signs mean outside, and a zero, a
    /// point on an edge line, goes with either side. For (0,0), (4,0), (0,4) the point (1,1) gives
    /// 4, 8, 4 and is inside, while (5,5) gives 20, -24, 20 and is outside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
