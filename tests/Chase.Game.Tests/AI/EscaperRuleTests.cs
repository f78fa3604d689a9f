/*
 * Checks how computer escapers decide and how they recover when an errand goes wrong. The first
 * class builds on Spotted, which puts seat 2 within sight of the chaser, and tests the conditions
 * for fleeing, fighting, fetching props and jumping. The second builds on Pair, which gives a
 * walker and a motionless mate, and tests errands that are blocked, cut short or redirected. Long
 * behaviour is run with autoPilot on and the runner stepping; single rules are tested by calling
 * Run, DecisionStep or a Check method once.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.AI;

public class EscaperRuleTests : AiFixture
{
    /// <summary>Seat 2 alone on the field with the chaser standing half a unit away (inside its sight of 1).</summary>
    private Ai_runaway Spotted(Ai_Type type, int hp, bool gem, int propId = 0)
    {
        // Sets the state up without turning autoPilot on: tests that want the escaper to act by
        // itself do so afterwards, while the others call its methods by hand.
        StartBattle(1);
        var r = AiSeat(2);
        ClearStage(r);
        Place(r, new Vector3(-2f, 0f, -4f));
        Place(Chaser, new Vector3(-2f, 0f, -3.5f));
        r.ai_type = type;
        r.maxHp = 100;
        r.hp = hp;
        r.propId = propId;
        r.freePropNum = 0;
        B.refresh_prop_timer = 0f; // no free-prop refresh during the test
        if (gem) GiveGem(r);
        // The errand has to match the gem: a carrier heads for the device, an escaper without one
        // for a box. Tests that expect no reaction compare with this starting state.
        r.ChangeRunState(gem ? RunState.device : RunState.box);
        return r;
    }

    /// <summary>
    /// The two rows sit on either side of the limit, which itself counts as fleeing.
    /// </summary>
    [Theory]
    [InlineData(81, RunState.device)]
    [InlineData(80, RunState.flee)]
    public void AGemCarrierFleesTheChaserOnlyAt80OrLess(int hp, RunState expected)
    {
        var r = Spotted(Ai_Type.normal, hp, gem: true);
        float before = Vector3.Distance(r.transform.position, Dev.transform.position);
        r.autoPilot = true;
        bool fled = false;
        for (int i = 0; i < 150; i++)
        {
            Runner.Step();
            // Latched, because the escaper may flee and be back on its errand before the 150 steps
            // are over.
            fled |= r.runState == RunState.flee;
        }
        Assert.Equal(expected == RunState.flee, fled);
        if (expected == RunState.device)
            Assert.True(Vector3.Distance(r.transform.position, Dev.transform.position) < before - 0.3f, "it did not keep walking to the device");
    }

    [Theory]
    [InlineData(100, true, false)] // committed by its gem: ignores the chaser
    [InlineData(100, false, true)] // nothing to commit to yet (box rush not due): flees as anyone would
    [InlineData(99, false, true)] // hurt: behaves like a normal escaper
    public void AnOpenBoxEscaperAtFullHealthWithAGemNeverFlees(int hp, bool gem, bool flees)
    {
        var r = Spotted(Ai_Type.openBox, hp, gem);
        // Keeps the box rush from coming due, so the gem is the only thing that can commit this
        // escaper.
        r.openBox_timer = 0f;
        r.autoPilot = true;
        bool fled = false;
        for (int i = 0; i < 100; i++)
        {
            Runner.Step();
            fled |= r.runState == RunState.flee;
        }
        Assert.Equal(flees, fled);
        // The flag needs both conditions, so it is set in the first row only: the second lacks the
        // gem and the third is one point short.
        Assert.Equal(hp >= 100 && gem, r.isOpenBox);
    }

    [Theory]
    [InlineData(3, 60, true)]
    [InlineData(3, 100, true)]
    [InlineData(3, 59, false)]
    [InlineData(0, 100, false)]
    public void AFightEscaperGoesAtTheChaserOnlyWithAPropAnd60HitPoints(int propId, int hp, bool goes)
    {
        var r = Spotted(Ai_Type.fight, hp, gem: false, propId);
        r.isHaveTarget_zhui = true;
        bool went = false;
        // The 70 % roll is tried again at every step.
        for (int i = 0; i < 60 && !went; i++)
        {
            // Filled before each try so that the waiting time never blocks the roll. With 60 tries
            // at 70 %, a result of false comes from the prop or hit point condition and not from
            // bad luck.
            r.fight_timer = r.fight_time;
            went = r.CheckState_fight();
        }
        Assert.Equal(goes, went);
        if (!goes) return;
        // A successful roll uses up the waiting time, which is why the loop has to refill the
        // timer itself.
        Assert.Equal(0f, r.fight_timer);
        r.ChangeRunState(RunState.zhui);
        r.PlayAni("run");
        r.propId = 0; // the prop was used or lost
        // With the prop gone, a single Run must drop the approach to the chaser and return to the
        // box errand.
        r.Run(Time.fixedDeltaTime);
        Assert.Equal(RunState.box, r.runState);
    }

    [Fact]
    public void WithAPropInHandItDoesNotGoForAFreeOne()
    {
        StartBattle(1);
        var r = AiSeat(2);
        ClearStage(r);
        r.propId = 4;
        r.freePropNum = 1;
        r.ChangeRunState(RunState.box);
        r.CheckPropBox();
        Assert.Equal(RunState.box, r.runState);
        // The same call with the prop removed does switch, which shows that the prop alone held it
        // back before.
        r.propId = 0;
        r.CheckPropBox();
        Assert.Equal(RunState.propBox, r.runState);
    }

    [Fact]
    public void MidJumpTheChaserInSightChangesNothingUntilItLands()
    {
        var r = Spotted(Ai_Type.normal, 100, gem: false);
        r.linkStart = r.transform.position;
        r.linkEnd = r.transform.position + new Vector3(1f, 0f, 0f);
        // Timer and duration are equal, which is the state of a jump that has just begun.
        r.jumpTime = r.jumpTimer = 0.7f;
        r.PlayAni("jump");
        r.dis_zhui = 0.5f; // the chaser stands in sight
        r.DecisionStep(Time.fixedDeltaTime);
        Assert.Equal(RunawayState.jump, r.runawayState);
        Assert.Equal(RunState.box, r.runState);
    }

    [Fact]
    public void AnOffMeshJumpLastsJumpTimeAndRisesAtMost03()
    {
        StartBattle(1);
        var r = AiSeat(2);
        ClearStage(r);
        r.autoPilot = false;
        r.jumpTime = r.jumpTimer = 0.7f;
        r.linkStart = new Vector3(0f, 0f, 0f);
        r.linkEnd = new Vector3(1f, 0f, 0f);
        // PlayAni also moves runawayState to jump; otherwise the loop below would not run and t
        // would stay 0.
        r.PlayAni("jump");
        float top = 0f, t = 0f;
        float dt = Time.fixedDeltaTime;
        // The 2 s cap keeps a jump that does not end from hanging the test.
        while (r.runawayState == RunawayState.jump && t < 2f)
        {
            r.JumpRefresh(dt);
            t += dt;
            top = MathF.Max(top, r.transform.position.Y);
        }
        // 0.7 s is 35 steps of 0.02 s; rounding may leave a tiny rest on the timer that costs one
        // more step, hence the allowance of one dt.
        Assert.InRange(t, 0.7f - 1e-3f, 0.7f + dt + 1e-3f);
        // The height is sampled once per step, so the highest sample can fall slightly short of
        // the true peak of 0.3.
        Assert.InRange(top, 0.29f, 0.3f + 1e-4f);
        // Compared exactly: the last refresh must put the escaper on the end point itself, not
        // merely near it.
        Assert.Equal(r.linkEnd, r.transform.position);
    }
}

/// <summary>
/// Errands that could leave an escaper stuck: a blocked path, a goal that vanishes or moves, and a
/// claim on a mate that is not given back.
/// </summary>
public class EscaperStallTests : AiFixture
{
    /// <summary>Seat 2 walking to a box on its own (it holds a prop, so no prop-box errand), seat 3 still.</summary>
    private (Ai_runaway walker, Ai_runaway mate) Pair()
    {
        StartBattle(1);
        var r = AiSeat(2);
        var mate = AiSeat(3);
        ClearStage(r, mate);
        // The mate makes no decisions of its own, so it stays an obstacle or a patient while the
        // walker reacts.
        mate.autoPilot = false;
        r.propId = 4;
        r.freePropNum = 0;
        r.ai_type = Ai_Type.normal;
        r.autoPilot = true;
        r.PlayAni("run");
        r.ChangeRunState(RunState.box);
        return (r, mate);
    }

    [Fact]
    public void AnEscaperBlockedHeadOnByAMateStepsAsideAndReachesItsBox()
    {
        var (r, mate) = Pair();
        // The box with the smallest Z is chosen so that no other box lies on the approach, which
        // comes from still smaller Z.
        var box = B.TreasureBoxeList.OrderBy(b => b.transform.position.Z).First();
        var target = box.transform.position;
        // The mate stands still right on the straight way to the box, as one opening it would.
        Place(r, target + new Vector3(0f, 0f, -1.6f));
        Place(mate, target + new Vector3(0f, 0f, -0.8f));
        // The target field and the agent's route are separate, so both are set to the same point.
        r.curTargetPos = target;
        r.SetNavPos(target);
        float t = TimeUntil(() => r.runawayState == RunawayState.unlock, 8f);
        Assert.InRange(t, 0f, 5f);
    }

    [Fact]
    public void AfterARescueErrandThatEndsEarlyTheEscaperGoesBackToItsBox()
    {
        var (r, mate) = Pair();
        var box = B.TreasureBoxeList.OrderBy(b => b.transform.position.X).First();
        // Box, walker and mate stand in a row 1.5 apart, so the rescue leads away from the box and
        // the walker has to turn back.
        Place(r, box.transform.position + new Vector3(1.5f, 0f, 0f));
        Place(mate, box.transform.position + new Vector3(3f, 0f, 0f));
        r.curTargetPos = box.transform.position;
        mate.Dying();
        r.SetTarget_DyingPlayer(mate);
        Runner.Seconds(0.5f);
        // The mate is revived by someone else before the rescuer gets there: the errand is over.
        mate.Revive(1);
        TimeUntil(() => r.runawayState == RunawayState.unlock, 12f);
    }

    [Fact]
    public void AGemWalkedToThatAMateTakesFirstIsGivenUp()
    {
        var (r, mate) = Pair();
        // With no closed box left, FindTarget settles on the gem, which the first assertion
        // confirms before the mate takes it.
        foreach (var box in B.TreasureBoxeList) box.itemState = InteractiveItemState.unlock;
        var gem = B.BaoShiList[0];
        gem.gameObject.SetActive(true);
        gem.transform.position = new Vector3(3f, 0f, -3f);
        Place(r, new Vector3(-3f, 0f, -3f));
        r.autoPilot = false;
        r.FindTarget();
        Assert.Equal(gem.transform.position, r.curTargetPos);
        gem.PickUp(mate);
        // One Run has to notice the loss; with neither box nor gem to go for, the escaper ends up
        // in the random state.
        r.Run(Time.fixedDeltaTime);
        Assert.NotEqual(new Vector3(3f, 0f, -3f), r.curTargetPos);
        Assert.Equal(RunState.random, r.runState);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]  // a slow, e.g. the chaser's crippling shot
    [InlineData(0.6f)]   // a sprint skill
    public void AComputerEscaperWalksAtTheSpeedItsSkillsGive(float pct)
    {
        var (r, _) = Pair();
        Place(r, new Vector3(-4f, 0f, -1f));
        r.skillItem.MoveSpeed_PCT = pct;
        var goal = new Vector3(4f, 0f, -1f);
        r.curTargetPos = goal;
        r.SetNavPos(goal);
        Runner.Seconds(0.5f);
        // The skill value is a share added to the base speed: -0.5 gives half of it and 0.6 gives
        // 1.6 times. The goal is 8 units off, so the walker is measured on the way and not while
        // arriving.
        float expected = r.moveSpeed * (1f + pct);
        Assert.InRange(r.agent!.velocity.Length(), expected * 0.95f, expected * 1.05f);
    }

    [Fact]
    public void ARescuerThatBreaksOffLetsTheDownedMateCallAgain()
    {
        var (r, mate) = Pair();
        Place(mate, new Vector3(2f, 0f, -3f));
        Place(r, new Vector3(2.1f, 0f, -3f));
        mate.Dying();
        r.SetTarget_DyingPlayer(mate);
        // Marks the mate as already claimed by a rescuer; while this stays set after the rescuer
        // has left, nobody else would be called.
        mate.relief.isHaveTarget = true;
        r.Help();
        Assert.Equal(RunawayState.help, r.runawayState);
        // The chaser comes into sight: the rescuer runs (the flee rule plays "run").
        r.PlayAni("run");
        r.ChangeRunState(RunState.flee);
        Assert.False(mate.relief.isHaveTarget);
    }

    [Fact]
    public void CalledToAPropBoxOnItsWayElsewhereItTurnsToThePropBox()
    {
        var (r, _) = Pair();
        Place(r, new Vector3(-4f, 0f, -1f));
        r.curTargetPos = new Vector3(4f, 0f, -1f);
        r.SetNavPos(r.curTargetPos);
        // Gets the walk to the first goal under way, so the prop box has to replace a live route.
        Runner.Step();
        r.propId = 0;
        r.freePropNum = 1;
        r.CheckPropBox();
        Assert.Equal(RunState.propBox, r.runState);
        // CheckPropBox has changed the run state; the agent's destination is checked only after
        // Run has acted on it.
        r.Run(Time.fixedDeltaTime);
        Assert.True(AiSteering.FlatDistance(r.agent!.destination, r.curTargetPos_propBox) <= 0.3f,
            $"still heading for {r.agent.destination}, the prop box is at {r.curTargetPos_propBox}");
    }

    [Fact]
    public void ARescuerGoesWhereTheDownedMateLiesNow()
    {
        var (r, mate) = Pair();
        Place(r, new Vector3(-3f, 0f, -3f));
        Place(mate, new Vector3(0f, 0f, -3f));
        mate.Dying();
        r.SetTarget_DyingPlayer(mate);
        Runner.Seconds(0.3f);
        // Pushed along while the rescuer is on its way (a rolling obstacle does that).
        Place(mate, new Vector3(1.5f, 0f, -1.5f));
        // The mate now lies about 2.12 from its first spot, so a rescuer that kept its old
        // destination would stop too far away to help.
        TimeUntil(() => r.runawayState == RunawayState.help, 10f);
    }
}
