/*
 * Exercises SkillManager by using props by id and casting scene skills, then watching what changes
 * on the escapers and the chaser. A test starts a battle with Begin, places the characters, makes
 * the cast and advances the simulated clock through Runner before reading state again. B.isPause
 * separates delays that count only unpaused play from those that keep running on frame time. The
 * area tests share CastOnCrowd, which puts two escapers and the chaser inside one area, so a test
 * can move one of them out and see who is released.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Skills;

/// <summary>Props by id, the two kinds of delay, the scene skills of the maps and their areas, teleport destinations.</summary>
public class PropAndSceneSkillTests : SkillFixture
{
    private static readonly Vector3 Spot = new(0, 0, -2);

    [Fact]
    public void AShieldEndsAfter3SOfUnpausedPlay()
    {
        Begin(mode: 2);
        var r = Seat(2);
        SkillManager.Instance.UseProp(2, r);
        Assert.True(r.isSuper);
        Assert.True(HasAttached(r, "hudun"));
        B.isPause = true;
        // Two seconds pass while paused. If they counted, the shield would end after 1 s more and
        // the check at 2.9 s would fail.
        Runner.Seconds(2f);
        B.isPause = false;
        Runner.Seconds(2.9f);
        Assert.True(r.isSuper);
        // Brings unpaused play to 2.9 + 0.2 = 3.1 s, just past the 3 s limit.
        Runner.Seconds(0.2f);
        Assert.False(r.isSuper);
    }

    [Fact]
    public void ARadarLasts6SOfFrameTimeEvenWhilePaused()
    {
        Begin(mode: 2);
        SkillManager.Instance.UseProp(9, null, Chaser);
        Assert.All(B.PlayerList, p => Assert.True(p.fowObservable!.isShowMiniMap));
        // The pause covers the whole wait, so the radar can only end at 5.9 + 0.2 = 6.1 s if its
        // timer ignores the pause.
        B.isPause = true;
        Runner.Seconds(5.9f);
        Assert.All(B.PlayerList, p => Assert.True(p.fowObservable!.isShowMiniMap));
        Runner.Seconds(0.2f);
        Assert.All(B.PlayerList, p => Assert.False(p.fowObservable!.isShowMiniMap));
    }

    /// <summary>
    /// The rows cover both sides of the cap: 250 + 100 would be 350 and stops at maxHp 300, while
    /// 100 + 100 gives 200.
    /// </summary>
    [Theory]
    [InlineData(250, 300)]
    [InlineData(100, 200)]
    public void TheMedikitHeals100UpToTheMaximumAndRaisesItsTriggers(int hp, int expected)
    {
        Begin();
        var r = Seat(1);
        r.maxHp = 300;
        r.Hp = hp;
        // Two entries joined by &, each with its own trigger, show which triggers a prop raises:
        // treat_after adds 1 to Defense and use_prop adds 0.5 to Defense_PCT.
        r.skillItem.AddSkill("treat_after;Defense_Fixed;{1}&use_prop;Set_Defense_PCT;{0.5}");
        SkillManager.Instance.UseProp(1, r);
        Assert.Equal(expected, r.hp);
        Assert.Equal((1, 0.5f), (r.skillItem.Defense, r.skillItem.Defense_PCT));
        SkillManager.Instance.UseProp(99, r); // unknown prop: nothing but use_prop
        // Defense_PCT grows from 0.5 to 1 because use_prop fired again, while Defense stays at 1
        // because nothing was healed and treat_after did not fire.
        Assert.Equal((1, 1f), (r.skillItem.Defense, r.skillItem.Defense_PCT));
    }

    /// <summary>Teleport destinations: 0 the fixed transfer point, else the seat expected.</summary>
    [Theory]
    [InlineData(1, false, 0, 0)]  // playing an escaper: the fixed point, whoever carries gems
    [InlineData(1, false, 3, 0)]
    [InlineData(2, false, 3, 3)]  // playing the chaser: the gem carrier nearest the device…
    [InlineData(2, false, 0, 2)]  // …or with no carrier the escaper nearest it
    [InlineData(1, true, 0, 2)]   // the guide counts as the chaser's case
    public void TeleportDestinationsBySideAndGuide(int mode, bool guide, int carrier, int expectedSeat)
    {
        Begin(mode: mode, guide: guide);
        var device = B.DeviceList[0].transform.position;
        // Distances to the device are 3, 0.5, 2 and 2.5 for seats 1 to 4. Seat 2 is nearest
        // overall, so it wins only when nobody carries a gem.
        MoveTo(Seat(1), device + new Vector3(3, 0, 0));
        MoveTo(Seat(2), device + new Vector3(0.5f, 0, 0));
        MoveTo(Seat(3), device + new Vector3(2, 0, 0));
        MoveTo(Seat(4), device + new Vector3(2.5f, 0, 0));
        if (carrier > 0)
        {
            Seat(carrier).CurGem = B.BaoShiList[0];
            // A second carrier, farther away at 2.5 against 2, makes the choice depend on distance
            // among carriers and not just on holding a gem.
            Seat(4).CurGem = B.BaoShiList[1];
        }
        // The position is copied before the teleport, so the later check compares against where
        // the destination was at the time of the cast.
        var expected = expectedSeat == 0 ? B.transferPos!.position : Seat(expectedSeat).transform.position;
        Near(expected, SkillManager.Instance.GetTransferPos());

        // The chaser's scene teleport (109) lands there after 1 s of play, and stays visible.
        MoveTo(Chaser, new Vector3(-5, 0, 5));
        SkillManager.Instance.UseProp(109, null, Chaser);
        Assert.True(Chaser.isTransfer);
        B.isPause = true;
        // Longer than the 1 s delay, yet the chaser must still be in transfer because the wait
        // counts only unpaused play.
        Runner.Seconds(1.5f);
        Assert.True(Chaser.isTransfer);
        B.isPause = false;
        Runner.Seconds(1.05f);
        Assert.False(Chaser.isTransfer);
        Near(expected, Chaser.transform.position, 0.2f);
    }

    [Fact]
    public void TheTeleportPropHidesTheEscaperForASecondAtTheTransferPoint()
    {
        Begin();
        var r = Seat(1);
        var model = new GameObject("model");
        model.transform.SetParent(r.transform, false);
        // Makes the model child 0 of the escaper, ahead of the children it already had. The
        // renderer on it is what the test watches being switched off and on.
        model.transform.SetAsFirstSibling();
        var look = model.AddComponent<MeshRenderer>();
        SkillManager.Instance.UseProp(13, r);
        Assert.True(r.IsTransfer);
        // The move comes after about 1 s with the model still hidden. The second wait, to 2.05 s
        // in all, covers the hidden second at the destination.
        Runner.Seconds(1.05f);
        Near(B.transferPos!.position, r.transform.position, 0.2f);
        Assert.False(look.enabled);
        Runner.Seconds(1f);
        Assert.False(r.IsTransfer);
        Assert.True(look.enabled);
    }

    [Fact]
    public void TheScarecrowSendsTheEscaperBackToItsStartHealed()
    {
        Begin();
        var r = Seat(3);
        // The escaper is placed under an object named player during the trip and must be back
        // under this parent by 0.65 s, so the parent is remembered first.
        var parent = r.transform.parent;
        MoveTo(r, new Vector3(1, 0, 1));
        r.Hp = 10;
        SkillManager.Instance.UseProp(6, r);
        Assert.Equal("player", r.transform.parent!.name);
        Runner.Seconds(0.65f);
        Assert.Same(parent, r.transform.parent);
        // Seats count from 1 and children from 0, so seat 3 starts at child 2.
        Near(Map.Instance!.runawayParent!.GetChild(2).position, r.transform.position, 0.05f);
        Assert.Equal(r.maxHp, r.hp);
    }

    [Fact]
    public void LightningStrikesTheChaserForAComputerEscaper()
    {
        Begin();
        var r = Seat(2);
        ClearStage(r);
        MoveTo(Chaser, new Vector3(3, 0, 3));
        // Lets the bodies take up their new places before the prop looks for the chaser.
        Runner.Step();
        SkillManager.Instance.UseProp(5, r);
        Assert.True(Runner.Until(() => Chaser.isDizz, 0.5f), "no strike");
        // The strike costs 50 of the chaser's 200 hp.
        Assert.Equal(150, Chaser.hp);
        Assert.True(HasAttached(Chaser, "xuanyun"));
        Runner.Seconds(2.05f);
        Assert.False(Chaser.isDizz);
    }

    [Fact]
    public void ShoePotionAndDisguise()
    {
        Begin(mode: 2);
        var sm = SkillManager.Instance;
        sm.UseProp(3, null, Chaser);
        sm.UseProp(11, null, Chaser);
        Assert.True(Chaser.isSprint);
        Assert.Equal(0.5f, Chaser.skillItem.ATK_PCT, 4);
        var r = Seat(2);
        var disguise = r.roleParent!;
        // The prop flips the active state of roleParent, so the test compares with the earlier
        // state instead of assuming which one is the disguise.
        bool before = disguise.activeSelf;
        sm.UseProp(8, r);
        Assert.NotEqual(before, disguise.activeSelf);
        Runner.Seconds(3.05f);
        Assert.False(Chaser.isSprint);
        // The effects run side by side from the same moment: the sprint is over by 3.05 s, the
        // attack bonus and the disguise by 3.05 + 2.1 = 5.15 s.
        Runner.Seconds(2.1f);
        Assert.Equal(0f, Chaser.skillItem.ATK_PCT, 4);
        Assert.Equal(before, disguise.activeSelf);
    }

    // ---- scene skills ----------------------------------------------------------------------------------------

    /// <summary>Two escapers and the chaser on the spot, the rest far away; the area cast on the spot.</summary>
    private SkillObj CastOnCrowd(int map, int type, bool isDelay = false)
    {
        Begin(map: map);
        ClearStage(Seat(2), Seat(3));
        MoveTo(Seat(2), Spot + new Vector3(0.3f, 0, 0));
        MoveTo(Seat(3), Spot + new Vector3(-0.3f, 0, 0));
        MoveTo(Chaser, Spot + new Vector3(0, 0, 0.3f));
        // Moves the bodies to their new places before the area appears; the three frames after the
        // cast let it find who stands inside. Single then throws unless exactly one area is
        // active.
        Runner.Step();
        SkillManager.Instance.SceneSkill(type, Spot, isDelay);
        Runner.Frames(3);
        return EngineObject.FindObjectsOfType<SkillObj>().Single(o => o.gameObject.activeInHierarchy);
    }

    [Fact]
    public void IceReleasesBothEscapersWhenOneWalksOutWhileTheChaserStaysFrozen()
    {
        var area = CastOnCrowd(1, 3);
        // The reach of the warning decal, as large as the map's scene-skill marker.
        Assert.Equal(SkillCfgMgr.Instance.GetItem(1)!.innerRadius, area.obj!.GetComponent<SphereCollider>()!.radius, 3);
        Assert.True(Seat(2).isFreeze && Seat(3).isFreeze && Chaser.isFreeze);
        // Three characters are frozen but targetList holds two entries.
        Assert.Equal(2, area.targetList.Count);
        // Only seat 2 leaves, yet seat 3 is freed as well. The chaser stays frozen until it walks
        // out itself.
        MoveTo(Seat(2), new Vector3(-5, 0, -5));
        Runner.Frames(3);
        Assert.False(Seat(2).isFreeze);
        Assert.False(Seat(3).isFreeze);
        Assert.True(Chaser.isFreeze);
        MoveTo(Chaser, new Vector3(5, 0, 5));
        Runner.Frames(3);
        Assert.False(Chaser.isFreeze);
    }

    [Fact]
    public void IceLetsTheChaserGoWhenItEnds()
    {
        CastOnCrowd(1, 1);
        Assert.True(Chaser.isFreeze);
        Assert.False(Seat(2).isFreeze); // an escaper's own cast never touches escapers
        // Nobody moves here, so the release must come from the area ending and not from the chaser
        // leaving it.
        Runner.Seconds(5.1f);
        Assert.False(Chaser.isFreeze);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void QuicksandSlowsOnlyTheChaserAndAnEscaperLeavingEndsIt(int type)
    {
        CastOnCrowd(2, type);
        // The first value is movement and the second attack: the chaser loses 90% and 20%, while
        // the escapers in the same area keep their speed and hp.
        Assert.Equal((-0.9f, -0.2f), (Chaser.skillItem.MoveSpeed_PCT, Chaser.skillItem.ATK_PCT));
        Assert.Equal(0f, Seat(2).skillItem.MoveSpeed_PCT);
        Assert.False(Seat(2).isFreeze);
        Assert.Equal(100, Seat(2).hp);
        // Seat 2 and the chaser are still inside, so the modifiers return to 0 because of seat 3's
        // exit alone.
        MoveTo(Seat(3), new Vector3(-5, 0, -5));
        Runner.Frames(3);
        Assert.Equal((0f, 0f), (Chaser.skillItem.MoveSpeed_PCT, Chaser.skillItem.ATK_PCT));
    }

    [Theory]
    [InlineData(1, 100)]  // an escaper's cast: only the chaser is hurt
    [InlineData(3, 0)]    // the battle's strikes hurt everyone
    public void MeteorsHurtWhoeverTheAreaMayTouch(int type, int escaperHp)
    {
        // The damage lands within the frames CastOnCrowd runs. It is 100 for each one hit, taking
        // the chaser from 200 to 100 and an escaper from 100 to 0.
        CastOnCrowd(3, type);
        Assert.Equal(100, Chaser.hp);
        Assert.Equal(escaperHp, Seat(2).hp);
        Assert.Equal(escaperHp, Seat(3).hp);
    }

    [Fact]
    public void ADelayedStrikeWarnsForASecondBeforeItIsLive()
    {
        var area = CastOnCrowd(3, 3, isDelay: true);
        Assert.True(area.before!.activeSelf);
        Assert.False(area.obj!.activeSelf);
        Assert.Equal(200, Chaser.hp);
        // CastOnCrowd has already run three frames of the warning, so this full second carries the
        // clock just past its end.
        Runner.Seconds(1f);
        Assert.False(area.before.activeSelf);
        Assert.True(area.obj.activeSelf);
        Assert.Equal(100, Chaser.hp);
    }

    [Fact]
    public void PausedTimersLiveUnderTheSkillRootAndGoWhenTheyFire()
    {
        Begin();
        int fired = 0;
        var sm = SkillManager.Instance;
        var item = sm.CreateItem(0, 0.5f, () => fired++);
        Assert.Equal(SkillManager.RootName, item.transform.parent!.name);
        B.isPause = true;
        // Twice the 0.5 s delay passes while paused without firing. After that 0.6 s of play is
        // enough, and the last second shows that the callback does not repeat.
        Runner.Seconds(1f);
        Assert.Equal(0, fired);
        B.isPause = false;
        Runner.Seconds(0.6f);
        Assert.Equal(1, fired);
        Assert.False(EngineObject.Alive(item));
        Runner.Seconds(1f);
        Assert.Equal(1, fired);
    }
}
