/*
 * Follows the escapers' task from box to device. Unlock fills a box until it shows its gem and
 * frees its openers, walking onto the gem picks it up, and Inlay puts it into the device, which
 * raises GemNum and the seat's tally until the fifth gem ends the match. An interrupted box keeps
 * its progress, while an interrupted inlay starts again from zero. Durations are in game time,
 * with a tolerance of a few frames.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

public class ObjectiveTests : BattleFixture
{
    /// <summary>Sets escapers to opening <paramref name="box"/> from where they stand.</summary>
    private static void Open(TreasureBox box, params Runaway[] openers)
    {
        foreach (var r in openers)
        {
            // Unlock acts on the current interactiveItem, so the box is assigned first.
            r.interactiveItem = box;
            r.Unlock();
        }
    }

    /// <summary>
    /// One opener adds 100 / 15, about 6.67, per second and two add double. In mode 2 the rate is
    /// 60 % of that, 4 per second, so 25 s; in the last minute it is 1.5 times, 10 per second, so
    /// 10 s.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 240, 15f)]
    [InlineData(1, 2, 240, 7.5f)]
    [InlineData(2, 1, 240, 25f)]   // the player plays the chaser: boxes open 40 % slower
    [InlineData(1, 1, 60, 10f)]    // last minute: +50 % of the base rate per opener
    public void BoxOpeningTimeDependsOnOpenersSideAndClock(int mode, int openers, int clock, float seconds)
    {
        StartBattle(mode);
        B.gameTime = clock;
        var box = B.TreasureBoxeList[0];
        var who = B.PlayerList.Take(openers).ToArray();
        ClearStage(who);
        foreach (var r in who) Place(r, box.transform.position + new Vector3(0.25f, 0, 0));
        B.StopAllCoroutines(); // keep the clock where the case puts it
        Open(box, who);
        Assert.Equal(InteractiveItemState.unlocking, box.itemState);
        float t = TimeUntil(() => box.itemState == InteractiveItemState.unlock);
        Assert.InRange(t, seconds - 0.06f, seconds + 0.06f);
        Assert.All(who, r => Assert.Equal(RunawayState.stand, r.runawayState));
        Assert.True(box.gem!.activeSelf);
        Assert.Empty(box.runawayList);
        Assert.Contains(SkillType.open_box_after, who[0].skillItem.raised);
    }

    [Fact]
    public void BoxOpenerLeavingKeepsTheProgress()
    {
        StartBattle(1);
        var box = B.TreasureBoxeList[0];
        var r = Seat(1);
        ClearStage(r);
        Open(box, r);
        Runner.Seconds(6f);
        r.SetMovePos(1, 0); // walking off cuts the opening
        Runner.Seconds(0.1f);
        Assert.Equal(InteractiveItemState.locked, box.itemState);
        float kept = box.progress;
        // Six seconds at 6.67 per second make 40. The range is wider upwards for frames that still
        // count around the interruption.
        Assert.InRange(kept, 39f, 42f);
        r.MoveEnd();
        Open(box, r);
        float t = TimeUntil(() => box.itemState == InteractiveItemState.unlock);
        // Only the rest has to be filled: with 40 kept, 60 / 6.67 = 9 s and not the full 15.
        Assert.InRange(t, (100 - kept) / (100f / 15f) - 0.06f, (100 - kept) / (100f / 15f) + 0.06f);
    }

    [Fact]
    public void LidAndGemShowOneFrameBeforeTheOpenersAreReleased()
    {
        StartBattle(1);
        var box = B.TreasureBoxeList[0];
        var r = Seat(1);
        ClearStage(r);
        Open(box, r);
        // isOpened comes first and itemState a frame later, so code that waits for the openers to
        // be free must watch itemState.
        Runner.Until(() => box.isOpened, 20f);
        Assert.True(box.gem!.activeSelf);
        Assert.Equal(RunawayState.unlock, r.runawayState);
        Assert.Equal(InteractiveItemState.unlocking, box.itemState);
        Runner.Step();
        Assert.Equal(RunawayState.stand, r.runawayState);
        Assert.Equal(InteractiveItemState.unlock, box.itemState);
    }

    /// <summary>Opens box 0 with seat 1 and lets it walk onto the gem.</summary>
    private PropItem TakeGem(Runaway r)
    {
        var box = B.TreasureBoxeList[0];
        Place(r, box.transform.position + new Vector3(0.3f, 0, 0));
        Open(box, r);
        Runner.Until(() => box.itemState == InteractiveItemState.unlock, 20f);
        var gem = box.gem!.GetComponent<PropItem>()!;
        // The gem may lie above the floor, so its height is dropped to keep the escaper on the
        // ground.
        Place(r, gem.transform.position with { Y = 0 });
        Runner.Until(() => r.CurGem != null, 2f);
        Assert.Same(gem, r.CurGem);
        // The escaper holds the gem before its object is switched off. Waiting for both gives the
        // caller a finished pick-up.
        Runner.Until(() => !gem.gameObject.activeSelf, 2f);
        return gem;
    }

    [Fact]
    public void EscaperTakesTheGemAndInlaysItInThreeSeconds()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        var gem = TakeGem(r);
        Assert.Same(r.transform, gem.transform.parent);
        Assert.True(Form.roleGems[1]);

        Place(r, Dev.transform.position + new Vector3(0.3f, 0, 0));
        r.curDevice = Dev;
        r.Inlay();
        Assert.Equal(DeviceState.inlaying, Dev.deviceState);
        Runner.Seconds(0.5f);
        Assert.True(Dev.deviceState == DeviceState.inlaying, $"{r.runawayState} {Dev.dataList.Count} {r.curAni}");
        // Adds back the 0.5 s already spent inlaying, so t covers the whole 3 s.
        float t = TimeUntil(() => B.GemNum == 1, 10f) + 0.5f;
        Assert.InRange(t, 2.95f, 3.1f);
        // The count rises first; the escaper is freed and the gem destroyed by the end of the next
        // frame.
        Runner.Step();
        Assert.False(EngineObject.Alive(gem));
        Assert.Null(r.CurGem);
        Assert.Equal(RunawayState.stand, r.runawayState);
        Assert.Equal(DeviceState.none, Dev.deviceState);
        Assert.Equal((1, 5), (B.gemList[0].num, B.gemList[0].integral));
        Assert.DoesNotContain(gem, B.BaoShiList);
        Assert.True(Dev.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void InterruptedInlayRestartsFromZero()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        TakeGem(r);
        Place(r, Dev.transform.position + new Vector3(0.3f, 0, 0));
        r.curDevice = Dev;
        r.Inlay();
        Runner.Seconds(2.5f);
        r.SetMovePos(0, 1); // steps away: the inlay is cut off
        Runner.Step();
        r.MoveEnd();
        Assert.Equal(DeviceState.none, Dev.deviceState);
        Assert.Equal(0, B.GemNum);
        r.curDevice = Dev;
        r.Inlay();
        Assert.Equal(0f, Dev.dataList.Single().progress);
        float t = TimeUntil(() => B.GemNum == 1, 10f);
        // If the 2.5 s done before had been kept, this would take only about 0.5 s.
        Assert.InRange(t, 2.95f, 3.1f);
    }

    [Fact]
    public void TwoSeatsInlaySideBySideEachInThreeSeconds()
    {
        StartBattle(2);
        var a = Seat(2);
        var b = Seat(3);
        ClearStage(a, b);
        var gemA = B.BaoShiList[0];
        var gemB = B.BaoShiList[1];
        Form.promptTexts.Clear(); // the opening prompt is not the one counted here
        a.CurGem = gemA;
        b.CurGem = gemB;
        foreach (var r in new[] { a, b }) { r.curDevice = Dev; r.Inlay(); }
        float t = TimeUntil(() => B.GemNum == 2, 10f);
        // About 3 s for both shows that the inlays neither queue, which would take 6 s, nor speed
        // each other up.
        Assert.InRange(t, 2.95f, 3.1f);
        Assert.Equal(1, B.gemList[1].num);
        Assert.Equal(1, B.gemList[2].num);
        // The chaser-side player is told how many gems are still needed.
        Assert.Equal(2, Form.promptTexts.Count);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void FifthGemEndsTheMatch(int mode, bool isWin)
    {
        StartBattle(mode);
        // Four gems go straight to seat 2, so the one real inlay below is the fifth.
        for (int i = 0; i < 4; i++) B.GemAdd(2);
        var r = Seat(2);
        ClearStage(r);
        r.CurGem = B.BaoShiList[0];
        r.curDevice = Dev;
        r.Inlay();
        Runner.Until(() => B.GemNum == 5, 10f);
        Assert.True(B.isPause);
        Assert.Equal(isWin, B.isWin);
        // The device shows success in both modes: the effect follows the escapers' goal and not
        // whether the player won.
        Assert.True(Dev.effect_success!.activeSelf);
        Assert.False(Dev.effect_fail!.activeSelf);
        Assert.False(Form.isGameOver);
        Runner.Seconds(3.1f);
        Assert.True(Form.isGameOver);
        Assert.Equal(mode == 1 ? "TransitionsForm" : "SettleForm", Form.nextForm);
        // All five gems belong to seat 2, 25 points; the result then adds 20 for 45 or takes 15
        // for 10.
        Assert.Equal(5 * 5 + (isWin ? 20 : -15), B.gemList[1].integral);
        Assert.True(Game.isCanShowInterstitial);
    }

    [Fact]
    public void DroppedGemLiesAtHeightZeroAndCanBeTakenAgain()
    {
        StartBattle(1);
        var r = Seat(1);
        var mate = Seat(2);
        ClearStage(r);
        var gem = TakeGem(r);
        Place(r, new Vector3(1, 0, -3));
        r.OnStruckBy(1000, 2);
        Assert.Equal(RunawayState.dying, r.runawayState);
        Assert.Null(r.CurGem);
        Assert.True(gem.gameObject.activeSelf);
        Near(new Vector3(1, 0, -3), gem.transform.position, 0.02f);
        Assert.Equal(0f, gem.transform.position.Y);
        // Without a target the gem stays where it fell instead of following the escaper.
        Assert.Null(gem.m_target);

        // A downed escaper cannot take it; rescued, the same escaper can.
        Runner.Seconds(0.5f);
        Assert.Null(r.CurGem);
        Place(mate, new Vector3(1.35f, 0, -3)); // beside, not on the gem
        mate.curTarget_dyingPlayer = r;
        mate.Help();
        Runner.Until(() => r.runawayState == RunawayState.stand, 5f);
        // Sends the helper away so that only the rescued escaper, already on the gem, can take it
        // without moving.
        Place(mate, new Vector3(-20, 0, -20));
        Runner.Until(() => r.CurGem != null, 2f);
        Assert.Same(gem, r.CurGem);
    }
}
