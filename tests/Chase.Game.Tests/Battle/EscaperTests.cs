/*
 * Follows an escaper through damage, movement, going down, rescue, death, revive and hiding. A
 * test starts a battle, puts a few seats on known spots, drives them with calls such as
 * OnStruckBy, Help or SetMovePos, then steps frames and reads the state back. A deadly hit
 * normally leaves an escaper dying; a mate filling the relief bar stands it up, while the end of
 * the count-down kills it. In mode 1 seats 2 to 4 are computer-run and may act on their own, so
 * the rescue tests keep the chaser near the fallen one.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.BattleWorld;

public class EscaperTests : BattleFixture
{
    /// <summary>
    /// The percentage comes off the full damage and the flat defence after that: 50 less 20 % is
    /// 40, less 10 is 30. Taking the flat part first would give 32. Defence above the damage gives
    /// 0, so a hit does not heal.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 0f, 0)]
    [InlineData(50, 10, 0.2f, 30)]
    [InlineData(50, 0, 0f, 50)]
    [InlineData(0, 10, 0f, 0)]
    public void DamageIsReducedByDefence(int damage, int defence, float defencePct, int taken)
    {
        StartBattle(1);
        var r = Seat(2);
        ClearStage();
        r.maxHp = r.hp = 1000;
        r.skillItem.Defense = defence;
        r.skillItem.Defense_PCT = defencePct;
        r.OnStruckBy(damage, 2);
        Assert.Equal(1000 - taken, r.hp);
    }

    /// <summary>
    /// Half of 100 is 50, and only the step from 50 or more to under 50 raises the trigger: 100 to
    /// 40 does, 50 to 49 does too, but 49 to 10 starts below half and raises nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 60, true)]
    [InlineData(49, 39, false)]
    [InlineData(50, 1, true)]
    public void FallingBelowHalfRaisesTheTriggerOnce(int from, int damage, bool raised)
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage();
        r.maxHp = 100;
        r.hp = from;
        r.OnStruckBy(damage, 2);
        Assert.Equal(raised ? 1 : 0, r.skillItem.raised.Count(t => t == SkillType.hp_less_half));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void AShotGivesAShortSpeedBurstAHazardDoesNot(int type, bool burst)
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        r.OnStruckBy(10, type);
        Assert.Equal(burst, r.IsSpeedUp);
        Assert.Equal(type == 1, r.skillItem.raised.Contains(SkillType.be_struck_zhui));
        r.SetMovePos(1, 0);
        Runner.Seconds(1f);
        // The base speed is 0.7 and the burst adds 0.5, so a shot gives 1.2 after one second. The
        // burst is over by 1.6 s, which the next check relies on.
        Assert.InRange(r.last_moveSpeed, burst ? 1.19f : 0.69f, burst ? 1.21f : 0.71f);
        Runner.Seconds(0.6f);
        Assert.False(r.IsSpeedUp);
    }

    [Fact]
    public void WalkingMovesAtTheBaseSpeedAfterTheRunUp()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        Place(r, new Vector3(0, 0, -3));
        r.SetMovePos(1, 0);
        Runner.Seconds(2f);
        // 0.7 units/s after a short run-up.
        Assert.InRange(r.transform.position.X, 1.3f, 1.41f);
        Assert.Equal(RunawayState.run, r.runawayState);
        r.MoveEnd();
        Assert.Equal(RunawayState.stand, r.runawayState);
    }

    [Fact]
    public void JumpWhileCrawlingStandsUpAndNothingElsePlaysDuringAJump()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        r.Crawl();
        Assert.True(r.isDown);
        r.Jump();
        Assert.False(r.isDown);
        Assert.Equal(RunawayState.jump, r.runawayState);
        // The request has to be ignored while the jump runs, or the escaper would show a standing
        // pose in mid-air.
        r.PlayAni("stand");
        Assert.Equal("jump", r.curAni);
        Runner.Seconds(r.jumpTime + 0.05f);
        Assert.False(r.isJumping);
        Assert.Equal(RunawayState.stand, r.runawayState);
    }

    [Fact]
    public void ComputerEscaperPropOneIsLostOnTheFirstHit()
    {
        StartBattle(1);
        var r = Seat(2);
        ClearStage();
        r.propId = 1;
        r.OnStruckBy(10, 1);
        // Prop 1 is cleared without being entered in usedProps, while prop 2 below is really used
        // by the hit.
        Assert.Equal(0, r.propId);
        Assert.Empty(SkillManager.Instance.usedProps);
        r.propId = 2;
        r.OnStruckBy(10, 1);
        Assert.Equal(2, SkillManager.Instance.usedProps.Single().id);
    }

    [Fact]
    public void GoingDownThenRescuedToSixtyHitPointsWhereItFell()
    {
        StartBattle(1);
        var down = Seat(2);
        var helper = Seat(3);
        ClearStage(down, helper);
        Place(down, new Vector3(2, 0, -2));
        Place(helper, new Vector3(2.3f, 0, -2));
        NearTheChaser(down);
        down.maxHp = 300;
        down.OnStruckBy(10_000, 1);
        Assert.Equal(RunawayState.dying, down.runawayState);
        Assert.True(down.relief.collider!.enabled);
        Runner.Seconds(0.5f);
        // Help works on the escaper held in curTarget_dyingPlayer, so the target is set before the
        // call.
        helper.curTarget_dyingPlayer = down;
        helper.Help();
        Assert.Equal(RunawayState.help, helper.runawayState);
        float t = TimeUntil(() => down.runawayState != RunawayState.dying, 8f);
        // One rescuer fills the bar from 0 to 100 at 33 per second, which takes about 3.03 s.
        Assert.InRange(t, 100f / 33f - 0.05f, 100f / 33f + 0.05f);
        Assert.Equal(RunawayState.stand, down.runawayState);
        Assert.Equal(60, down.hp);
        Near(new Vector3(2, 0, -2), down.transform.position, 0.02f);
        Assert.Equal(RunawayState.stand, helper.runawayState);
        Assert.False(down.relief.collider.enabled);
        // The count-down of the first fall is gone: a later one starts fresh.
        Runner.Seconds(10f);
        Assert.Equal(RunawayState.stand, down.runawayState);
    }

    [Fact]
    public void TwoRescuersAreFasterAndALoneRescuerWalkingOffResetsTheBar()
    {
        StartBattle(1);
        var down = Seat(2);
        var a = Seat(3);
        var b = Seat(4);
        ClearStage(down, a, b);
        NearTheChaser(down);
        down.OnStruckBy(10_000, 1);
        a.curTarget_dyingPlayer = down; a.Help();
        b.curTarget_dyingPlayer = down; b.Help();
        Runner.Seconds(1f);
        float two = down.relief.progress;
        // Two rescuers work at 1.5 times the rate of one, not double: 33 × 1.5 = 49.5 after one
        // second. The margin of 1 covers about a frame at either end.
        Assert.InRange(two, 33f * 1.5f - 1f, 33f * 1.5f + 1f);
        b.UnlockEnd(); // b stops helping: the bar keeps its value
        // Exact equality holds because no frame runs between the two reads.
        Assert.Equal(two, down.relief.progress);
        Runner.Seconds(0.5f);
        // Half a second of one rescuer adds 33 × 0.5 = 16.5 to the value that was kept.
        Assert.InRange(down.relief.progress, two + 15f, two + 18f);
        a.UnlockEnd(); // the last rescuer leaves: back to zero
        Assert.Equal(0f, down.relief.progress);
        Assert.Equal(RunawayState.dying, down.runawayState);
    }

    [Fact]
    public void ARescuerThatBreaksOffOrGoesDownIsNotStoodUpByTheRescueItLeft()
    {
        StartBattle(1);
        var down = Seat(2);
        // The cast holds because seats 2 to 4 are computer-run.
        var quitter = (Ai_runaway)Seat(3);
        var stayer = Seat(4);
        ClearStage(down, quitter, stayer);
        NearTheChaser(down);
        down.OnStruckBy(10_000, 1);
        quitter.SetTarget_DyingPlayer(down);
        quitter.Help();
        // The computer rescuer is called off its errand (to flee, say) while it helps, then goes down itself.
        quitter.ChangeRunState(RunState.flee);
        Assert.DoesNotContain(quitter, down.relief.runaways);
        // Finishing a rescue stands its helpers up. If the quitter were still on the relief's
        // list, the stayer's success would raise it too, with no hit points left.
        quitter.OnStruckBy(10_000, 1);
        Assert.Equal(RunawayState.dying, quitter.runawayState);
        stayer.curTarget_dyingPlayer = down;
        stayer.Help();
        TimeUntil(() => down.runawayState != RunawayState.dying, 8f);
        Assert.Equal(RunawayState.stand, down.runawayState);
        Assert.Equal(RunawayState.dying, quitter.runawayState);
        Assert.True(quitter.hp <= 0);
    }

    /// <summary>The chaser in the escaper's sight: no computer mate is called away to help (only the rescue is under test).</summary>
    private void NearTheChaser(Runaway r)
    {
        // At 0.6 the chaser is well inside its sight of 1.5. The step is needed because distances
        // are measured in a frame; a strike right after the move would still go by the old one.
        Place(Chaser, r.transform.position + new Vector3(0, 0, 0.6f));
        Runner.Step();
    }

    [Fact]
    public void CountDownEndingKillsTheDownedEscaper()
    {
        StartBattle(1);
        var down = Seat(2);
        ClearStage(down);
        down.OnStruckBy(10_000, 1);
        float t = TimeUntil(() => down.runawayState == RunawayState.death, 15f);
        Assert.InRange(t, 9.9f, 10.1f);
        // With the relief collider off, a dead escaper can no longer be reached for a rescue.
        Assert.False(down.relief.collider!.enabled);
        Assert.Equal((false, 0f), Form.dying[2]);
    }

    [Fact]
    public void TheLastEscaperStandingDiesAtOnce()
    {
        StartBattle(1);
        ClearStage();
        Seat(2).Death();
        Seat(3).OnStruckBy(10_000, 1);
        Seat(4).OnStruckBy(10_000, 1);
        // Seat 4 only goes down because seat 1 still stands. When seat 1 is hit nobody is left to
        // rescue it, so it skips the dying state and its count-down.
        Assert.Equal(RunawayState.dying, Seat(4).runawayState);
        Seat(1).OnStruckBy(10_000, 1);
        Assert.Equal(RunawayState.death, Seat(1).runawayState);
    }

    [Fact]
    public void DownedEscaperFarFromTheChaserCallsTheNearestComputerMateOnce()
    {
        StartBattle(1);
        var down = Seat(2);
        ClearStage(down);
        Place(down, new Vector3(0, 0, -3));
        Place(Seat(3), new Vector3(3, 0, -3));
        Place(Seat(4), new Vector3(-1.5f, 0, -3));
        Place(Seat(1), new Vector3(0.5f, 0, -3)); // nearest, but the player's own escaper
        // The chaser is 7 away, out of sight of the fallen escaper; within sight, no mate would be
        // called. Seat 4 is then the nearest computer mate, at 1.5 against seat 3's 3.
        Place(Chaser, new Vector3(0, 0, 4));
        down.OnStruckBy(10_000, 1);
        Runner.Step();
        Assert.True(down.relief.isHaveTarget);
        Assert.Equal(RunState.dyingPlayer, Seat(4).runState);
        Assert.Same(down, Seat(4).curTarget_dyingPlayer);
        Assert.NotEqual(RunState.dyingPlayer, Seat(3).runState);
    }

    [Fact]
    public void DownedEscaperWithinTheChasersSightCallsNobody()
    {
        StartBattle(1);
        var down = Seat(2);
        ClearStage(down);
        // Seat 3 is there as a possible helper, so that a missing call is due to the chaser and
        // not to a lack of mates.
        Place(Seat(3), new Vector3(1, 0, 0));
        Place(Chaser, down.transform.position + new Vector3(0.5f, 0, 0));
        Runner.Step(); // distances are measured each frame
        down.OnStruckBy(10_000, 1);
        Runner.Seconds(0.5f);
        Assert.False(down.relief.isHaveTarget);
    }

    [Fact]
    public void ReviveAtTheStartPutsSeatNOnSpawnPointNMinusOne()
    {
        StartBattle(1);
        var r = Seat(3);
        r.Death();
        r.Revive(0);
        // Revive goes by the seat's number, 3 - 1 = 2, whereas the start of a match deals the
        // spawn points out at random. A seat may therefore come back somewhere other than where it
        // began.
        Near(Spawns[2], r.transform.position, 0.02f);
        Assert.Equal(r.maxHp, r.hp);
        Assert.Equal(RunawayState.stand, r.runawayState);
    }

    [Fact]
    public void GrassHidesAnEscaperFromTheChaser()
    {
        StartBattle(2);
        var r = Seat(2);
        ClearStage(r);
        Place(r, Grass + new Vector3(1.5f, 0, 0));
        Runner.Step();
        // Outside the grass the chaser may target the escaper; this is the state the hidden one is
        // compared with.
        Assert.True(r.TargetState());
        Place(r, Grass);
        // Grass is noticed while frames run, not by the placing itself, hence the wait of up to 1
        // s here and on the way out.
        Assert.True(Runner.Until(() => r.isCao, 1f));
        Assert.False(r.isCanSeen);
        Assert.False(r.TargetState());
        Assert.True(r.fowObservable!.isHide);
        Place(r, Grass + new Vector3(1.5f, 0, 0));
        Assert.True(Runner.Until(() => !r.isCao, 1f));
        Assert.True(r.isCanSeen);
        Assert.True(r.TargetState());
    }

    [Fact]
    public void DangerLampLightsWhenTheChaserIsNearUnlessItHidesInGrass()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        Place(r, new Vector3(0, 0, -3));
        Place(Chaser, new Vector3(0, 0, -1.5f)); // 1.5 away; warning range = chaser sight 1.5 + alert 0.2
        Runner.Seconds(0.1f);
        Assert.True(Form.hazardLamp);
        // Set by hand, with the chaser still 1.5 away, so only the hiding can turn the lamp off.
        Chaser.isCao = true;
        Runner.Seconds(0.1f);
        Assert.False(Form.hazardLamp);
        Chaser.isCao = false;
        // The chaser is visible again but 3 away, beyond the 1.7 range, so now distance alone
        // keeps the lamp off.
        Place(Chaser, new Vector3(0, 0, 0));
        Runner.Seconds(0.1f);
        Assert.False(Form.hazardLamp);
    }

    [Fact]
    public void JumpPointTipShowsOnceAndIsRemembered()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        Place(r, new Vector3(2, 0, -4.95f));
        Runner.Seconds(0.1f);
        Assert.Equal(1, Form.prompts.Count(p => p == 123));
        Assert.True(GameData.instance.isPrompt_aocao);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Prompt_aocao));
        // The map's jump points lie at z = -5 and z = -4. This spot is on the second one and would
        // bring the prompt again if the first showing had not been remembered.
        Place(r, new Vector3(2, 0, -4));
        Runner.Seconds(0.1f);
        Assert.Equal(1, Form.prompts.Count(p => p == 123));
    }

    [Fact]
    public void ObstacleContactPushesAwayAndHurtsWithoutThrowingItOffTheMap()
    {
        StartBattle(1);
        var r = Seat(2);
        ClearStage(r);
        Place(r, new Vector3(0, 0, -3));
        int hp = r.hp;
        var rock = new GameObject("rock") { layer = BattleLayers.Mechworks };
        rock.transform.position = new Vector3(0.5f, 0, -3);
        var body = rock.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var s = rock.AddComponent<SphereCollider>();
        s.center = new Vector3(0, 0.15f, 0);
        s.radius = 0.15f;
        // Slides the rock 0.02 a frame towards the escaper, at most 0.6 in all, and stops at the
        // first loss of hit points, so that only one contact is measured.
        for (int i = 0; i < 30 && r.hp == hp; i++)
        {
            body.MovePosition(rock.transform.position + new Vector3(-0.02f, 0, 0));
            Runner.Step();
        }
        Assert.Equal(hp - 30, r.hp);
        var v = r.m_rb!.velocity;
        Assert.True(v.X < 0, "pushed away from the obstacle: " + v);
        // A bump, not a throw: the push is capped and flat, and the escaper ends up near where it stood.
        Assert.InRange(new Vector3(v.X, 0, v.Z).Length(), 0.1f, Runaway.MaxObstaclePush + 1e-3f);
        Assert.Equal(0f, v.Y);
        Runner.Seconds(2f);
        // After two more seconds the push must have died down; one that kept acting would carry
        // the escaper beyond 1.5.
        Assert.InRange(Vector3.Distance(r.transform.position, new Vector3(0, 0, -3)), 0f, 1.5f);
    }
}
