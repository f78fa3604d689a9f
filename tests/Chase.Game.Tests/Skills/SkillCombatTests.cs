/*
 * Checks skills that act on the other side or move characters and gems about. A test attaches a
 * skill with AddSkill, as text of the form trigger;function;{arguments} with entries joined by &,
 * fires its trigger and lets Runner advance until the effect lands or wears off. Init entries need
 * no trigger call, and computer escapers can also fire click_up on their own once the skill is
 * ready. Positions are set before firing because range, push and choice of target depend on them.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Skills;

/// <summary>The operations that reach the other side: thrown charms and bombs, strikes, slows on later hits, gems, teleports.</summary>
public class SkillCombatTests : SkillFixture
{
    [Theory]
    [InlineData("click_up;Charm;{3}", "meihuo")]
    [InlineData("click_up;Bomb;{60}", "bomb")]
    public void AComputerThrowOutOfRangeLeavesTheSkillReady(string skill, string effect)
    {
        Begin();
        var r = Seat(2);
        ClearStage(r);
        MoveTo(r, new Vector3(0, 0, -3));
        MoveTo(Chaser, new Vector3(0, 0, 3));
        // SetRadius gives the skill a reach of 3. The characters stand 6 apart, so a throw is
        // refused.
        r.skillItem.AddSkill("init;SetRadius;{3,0.5}&" + skill);
        r.skillItem.skillTime = 30;
        // The timer counts up to skillTime, so 30 of 30 means ready. A refused throw must leave it
        // there, while a real one drops it to near 0.
        r.skillItem.SkillTimer = 30f;
        Runner.Seconds(1.2f); // two tries, both out of reach
        Assert.Equal(0, LiveEffects(effect));
        Assert.True(r.skillItem.SkillTimer >= 30f);

        // The distance is now 2, inside the reach of 3, so the next try succeeds without the test
        // firing the trigger.
        MoveTo(Chaser, new Vector3(0, 0, -1));
        Assert.True(Runner.Until(() => LiveEffects(effect) > 0, 1f));
        Assert.True(r.skillItem.SkillTimer < 1f);
    }

    [Fact]
    public void AThrownCharmDazesTheChaserAndFeedsTheThrowersEnergy()
    {
        Begin();
        var r = Seat(2);
        ClearStage(r);
        MoveTo(r, new Vector3(0, 0, -2));
        MoveTo(Chaser, new Vector3(0, 0, -1));
        r.skillItem.AddSkill("init;SetRadius;{3,0.5}&click_up;Charm;{2}");
        Runner.Step(); // let the bodies settle where they were put
        r.skillItem.TriggerSkill(SkillType.click_up);
        Assert.True(Runner.Until(() => Chaser.isDizz, 1f), "the charm did not land");
        // The thrower gains its 5 energy when the charm lands, not when it wears off.
        Assert.Equal(5f, r.Energy_skill_scene);
        // The argument 2 is the length of the daze in seconds, and the limit of 2.5 leaves some
        // room.
        Assert.True(Runner.Until(() => !Chaser.isDizz, 2.5f));
    }

    [Fact]
    public void AThrownBombHurtsPushesAndSlowsTheChaser()
    {
        Begin();
        var r = Seat(2);
        ClearStage(r);
        MoveTo(r, new Vector3(0, 0, -2));
        MoveTo(Chaser, new Vector3(0, 0, -1));
        r.skillItem.AddSkill("init;SetRadius;{3,0.5}&click_up;Bomb;{60}");
        Runner.Step();
        r.skillItem.TriggerSkill(SkillType.click_up);
        Assert.True(Runner.Until(() => Chaser.hp < 200, 1f), "the bomb did not land");
        // 200 hp minus the skill's argument of 60.
        Assert.Equal(140, Chaser.hp);
        Assert.Equal(-0.9f, Chaser.skillItem.MoveSpeed_PCT, 4);
        Assert.Equal(5f, r.Energy_skill_scene);
        // The 90% slow lasts 2 s, so the modifier is back to 0 by 2.1 s.
        Runner.Seconds(2.1f);
        Assert.Equal(0f, Chaser.skillItem.MoveSpeed_PCT, 4);
    }

    [Fact]
    public void ThePlayerAlwaysThrowsAtTheAimedPoint()
    {
        Begin();
        var r = Seat(1);
        ClearStage(r);
        MoveTo(r, new Vector3(0, 0, -3));
        B.skillPos = new Vector3(2, 0, -3);
        r.skillItem.AddSkill("click_up;Bomb;{60}"); // no reach set: the player is never range-checked
        r.skillItem.TriggerSkill(SkillType.click_up);
        // The bomb is inspected while still in flight, before any time passes, so its target is
        // known whether or not it would hit something.
        var bomb = EngineObject.FindObjectsOfType<Thrown>().Single(t => t.gameObject.activeInHierarchy);
        Near(new Vector3(2, 0, -3), bomb.target);
    }

    [Fact]
    public void AStrikeByAttackSlowsTheChaserOnlyOnLaterStrikes()
    {
        Begin();
        var r = Seat(2);
        ClearStage(r);
        MoveTo(r, new Vector3(0, 0, -2));
        MoveTo(Chaser, new Vector3(0, 0, -1.5f));
        // The arguments are 40 damage, a 30% slow and 2 s. The slow waits for a later strike, so
        // the first blow leaves MoveSpeed_PCT at 0.
        r.skillItem.AddSkill("click;Attack;{40,-0.3,2}");
        r.skillItem.TriggerSkill(SkillType.click);
        Assert.Equal(RunawayState.attack, r.runawayState);
        // Damage comes from this callback and not from TriggerSkill, so the test calls it in place
        // of the animation.
        r.anim!.callback_AttackHit!(); // the moment the escaper's blow reaches the chaser
        Assert.Equal(160, Chaser.hp);
        Assert.Equal(0f, Chaser.skillItem.MoveSpeed_PCT);
        Assert.InRange(Chaser.transform.position.Z, -1.45f, -1.35f); // pushed 0.1 away from the escaper

        // A plain later strike is enough to bring on the slow that the attack left behind.
        Chaser.OnStruckBy(1);
        Assert.Equal(-0.3f, Chaser.skillItem.MoveSpeed_PCT, 4);
        Runner.Seconds(2.1f);
        Assert.Equal(0f, Chaser.skillItem.MoveSpeed_PCT, 4);
    }

    [Fact]
    public void EnemyAddSkillSlowsEscapersStruckAfterItsSecond()
    {
        Begin();
        Chaser.skillItem.AddSkill("init;EnemyAddSkill;{-0.3,2}");
        var r = Seat(2);
        // This strike comes at once, within the first second, and so must not slow. The same
        // strike after 1.05 s does.
        r.OnStruckBy(1, 1);
        Assert.Equal(0f, r.skillItem.MoveSpeed_PCT);
        Runner.Seconds(1.05f);
        r.OnStruckBy(1, 2); // a trap's bite is not the chaser's shot
        Assert.Equal(0f, r.skillItem.MoveSpeed_PCT);
        r.OnStruckBy(1, 1);
        Assert.Equal(-0.3f, r.skillItem.MoveSpeed_PCT, 4);
        // The chaser's skill works by handing each escaper a be_struck_zhui entry with the same
        // arguments, so the slow then comes from the escaper's own skill list.
        Assert.All(B.PlayerList, p => Assert.Contains(p.skillItem.skillInfos, s => s.func == "be_struck_zhui;Set_MoveSpeed_PCT;{-0.3,2}"));
    }

    [Fact]
    public void PaidHandsTheGemToTheFreeMateNearestTheDevice()
    {
        Begin();
        var device = Dev.transform.parent!.position;
        var caster = Seat(1);
        caster.CurGem = B.BaoShiList[0];
        MoveTo(Seat(2), device + new Vector3(1, 0, 0));
        MoveTo(Seat(3), device + new Vector3(0.5f, 0, 0));
        // Seat 4 is nearest at 0.2 but already holds a gem, which rules it out. Of the rest, seat
        // 3 at 0.5 beats seat 2 at 1.
        MoveTo(Seat(4), device + new Vector3(0.2f, 0, 0));
        Seat(3).runawayState = RunawayState.dying; // dying still counts; only the dead are skipped
        Seat(4).CurGem = B.BaoShiList[1];
        caster.skillItem.AddSkill("click;Paid;{}");
        caster.skillItem.TriggerSkill(SkillType.click);
        Assert.Null(caster.CurGem);
        Assert.Same(B.BaoShiList[0], Seat(3).CurGem);
    }

    [Fact]
    public void CarryGoesToALockedBoxAndStaysPutWhenNoneIsLeft()
    {
        Begin();
        var r = Seat(2);
        ClearStage(r);
        r.skillItem.AddSkill("click;Carry;{}");
        // Leaves box 0 as the only locked one, so the destination is certain.
        foreach (var box in B.TreasureBoxeList.Skip(1)) box.itemState = InteractiveItemState.unlock;
        r.skillItem.TriggerSkill(SkillType.click);
        Assert.True(r.IsTransfer);
        // The escaper arrives after about 1 s but stays in transfer for another, as the two waits
        // show.
        Runner.Seconds(1.05f);
        Near(B.TreasureBoxeList[0].transform.position, r.transform.position, 0.05f);
        Runner.Seconds(1.05f);
        Assert.False(r.IsTransfer);

        B.TreasureBoxeList[0].itemState = InteractiveItemState.unlock;
        MoveTo(r, new Vector3(-3, 0, -3));
        r.skillItem.TriggerSkill(SkillType.click);
        // With no locked box the transfer still runs its 2 s and ends where it began, so the
        // escaper is not left stuck in it.
        Runner.Seconds(2.1f);
        Near(new Vector3(-3, 0, -3), r.transform.position, 0.05f);
        Assert.False(r.IsTransfer);
    }

    [Fact]
    public void HideAndSummonWearOffAfterTheirTime()
    {
        Begin();
        var r = Seat(2);
        // Both entries share the click trigger, so one call starts them together. Summon's isSuper
        // ends after 1 s and Hide's isHide after 2 s, each on its own timer.
        r.skillItem.AddSkill("click;Hide;{2}&click;Summon;{1}");
        r.skillItem.TriggerSkill(SkillType.click);
        Assert.True(r.isHide && r.isSuper);
        Runner.Seconds(1.1f);
        Assert.True(r.isHide);
        Assert.False(r.isSuper);
        Runner.Seconds(1f);
        Assert.False(r.isHide);
    }

    [Fact]
    public void RiseAndFocusPowerUpTheChaserForAWhile()
    {
        Begin();
        // Rise takes the attack bonus, the speed bonus and the seconds, in that order. The two
        // bonuses differ, so swapped arguments would be noticed.
        Chaser.skillItem.AddSkill("click;Rise;{0.3,0.4,2}&click;Focus;{1}");
        Chaser.skillItem.TriggerSkill(SkillType.click);
        Assert.Equal((0.3f, 0.4f, true), (Chaser.skillItem.ATK_PCT, Chaser.skillItem.MoveSpeed_PCT, Chaser.isSuper));
        Runner.Seconds(1.1f);
        Assert.False(Chaser.isSuper);
        Runner.Seconds(1f);
        Assert.Equal((0f, 0f), (Chaser.skillItem.ATK_PCT, Chaser.skillItem.MoveSpeed_PCT));
    }

    [Fact]
    public void ScoutShowsTheChaserOnTheMiniMapWhenPlayingAnEscaper()
    {
        Begin();
        // The mini-map flag sits on the chaser's FowObservable although an escaper uses the skill.
        var obs = B.trans_chaser!.GetComponent<FowObservable>()!;
        Seat(2).skillItem.AddSkill("click;Scout;{1}");
        Seat(2).skillItem.TriggerSkill(SkillType.click);
        Assert.True(obs.isShowMiniMap);
        Runner.Seconds(1.1f);
        Assert.False(obs.isShowMiniMap);
    }

    [Fact]
    public void BaitLaysATrapThatBitesTheFirstEscaper()
    {
        Begin(mode: 2);
        var r = Seat(2);
        ClearStage(r);
        MoveTo(Chaser, new Vector3(2, 0, 2));
        Chaser.skillItem.AddSkill("click;Bait;{}");
        Chaser.skillItem.TriggerSkill(SkillType.click);
        // The chaser walks off before the escaper arrives, so the loss of hp can only come from
        // the trap left at (2, 0, 2).
        MoveTo(Chaser, new Vector3(5, 0, 5));
        Runner.Seconds(0.2f);
        MoveTo(r, new Vector3(2, 0, 2));
        Assert.True(Runner.Until(() => r.hp < 100, 1f), "the trap did not bite");
        Assert.Equal(70, r.hp);
        // The bite costs 30 hp and sets a positive speed modifier, so the escaper gets faster, not
        // slower.
        Assert.Equal(0.6f, r.skillItem.MoveSpeed_PCT, 4);
    }
}
