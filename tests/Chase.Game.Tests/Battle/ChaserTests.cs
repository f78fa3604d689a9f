/*
 * Checks how the chaser fights: magazine and reload timing, aiming, the flight and burst of shots,
 * the speed and damage bonuses, recovery from a knock-out and the computer's use of its transfer.
 * A typical test starts a match with StartBattle, clears the stage, places the characters it
 * needs, calls Attack or FindTarget and lets simulated time run through Runner. Position, facing
 * and hiding have to be set before the attack, because they decide where the shot goes. Results
 * are read from the chaser, the escapers' hit points, the Bullet found in the world and the shared
 * SkillManager.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

public class ChaserTests : BattleFixture
{
    [Fact]
    public void MagazineOfFourShootsEveryTwoSecondsThenReloadsMarkByMark()
    {
        StartBattle(2);
        ClearStage();
        var z = Chaser;
        Assert.Equal(4, z.LoadedMarks);
        var shots = new List<float>();
        int last = z.shotsFired;
        float t0 = Time.time;
        // The fourth shot is due at 6 s, so the 8 s limit leaves slack and still ends the loop if
        // the chaser stops firing.
        while (shots.Count < 4 && Time.time - t0 < 8f)
        {
            // Attack is asked for on each frame and the chaser decides whether a shot leaves; a
            // change in shotsFired marks the moment. Asking before the step puts the first shot at
            // time 0.
            z.Attack();
            if (z.shotsFired != last) { shots.Add(Time.time - t0); last = z.shotsFired; }
            Runner.Step();
        }
        // Shots 1–3 are 1/AS = 2 s apart (each a frame late at most); the fourth empties the magazine.
        Assert.Equal(0f, shots[0], 2);
        Assert.InRange(shots[1], 2f, 2.1f);
        Assert.InRange(shots[2], 4f, 4.1f);
        Assert.InRange(shots[3], 6f, 6.1f);
        Assert.True(z.isReloadBullet);
        Assert.Equal(0, z.LoadedMarks);

        // The reload (1 s) brings the marks back one at a time at quarters of the bar.
        float r0 = Time.time;
        var marks = new List<(float t, int n)>();
        while (z.isReloadBullet && Time.time - r0 < 3f)
        {
            z.Attack(); // refused during the reload
            Runner.Step();
            // Stores a sample when the number of marks changes. The first sample may still be 0,
            // which the check below filters out.
            if (marks.Count == 0 || marks[^1].n != z.LoadedMarks) marks.Add((Time.time - r0, z.LoadedMarks));
        }
        Assert.Equal(4, z.shotsFired);
        Assert.Equal(new[] { 1, 2, 3, 4 }, marks.Select(m => m.n).Where(n => n > 0));
        // Mark 3, for example, is due at 0.75 s and may come between 0.72 and 0.78 s.
        for (int q = 1; q <= 4; q++) Assert.InRange(marks.First(m => m.n == q).t, 0.25f * q - 0.03f, 0.25f * q + 0.03f);
        // The reload lasts 1 s, less than the 2 s between shots, yet this shot must leave: a
        // finished reload does not wait for the rest of the interval.
        z.Attack();
        Assert.Equal(5, z.shotsFired);
    }

    [Fact]
    public void ReloadPropInThePlayersSlotFinishesAReloadAtOnce()
    {
        Game.propIdList = new[] { 0, 12 };
        StartBattle(2);
        ClearStage();
        var z = Chaser;
        z.MAGAZINESIZE = 1;
        // Must follow the change of MAGAZINESIZE so that the magazine is set up with one round;
        // the single attack below then empties it and starts the reload.
        z.InitBullet();
        z.Attack();
        Assert.True(z.isReloadBullet);
        // A plain reload takes 1 s, so being ready after 0.1 s shows that prop 12 was used. Its
        // slot must be back at 0.
        Runner.Seconds(0.1f);
        Assert.False(z.isReloadBullet);
        Assert.Equal(new[] { 0, 0 }, Game.propIdList);
        Assert.Equal(12, SkillManager.Instance.usedProps.Single().id);
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(0.79f, true)]
    public void AutoAimTakesEscapersStrictlyInsideTheRange(float distance, bool aimed)
    {
        StartBattle(2);
        var r = Seat(2);
        ClearStage(r);
        Place(Chaser, new Vector3(0, 0, 0));
        Place(r, new Vector3(distance, 0, 0));
        // Clears a target that may have been picked while the match was starting, so the result
        // comes from the call below.
        Chaser.Target = null;
        Chaser.FindTarget();
        Assert.Equal(aimed ? r : null, Chaser.Target);
        // Finding a target also turns the chaser: the escaper stands along +X, so the facing must
        // be +X.
        if (aimed) Near(Vector3.UnitX, Chaser.transform.forward, 1e-3f);
    }

    [Fact]
    public void AHiddenOrDownedEscaperIsNotAimedAtAndTheNearestWins()
    {
        StartBattle(2);
        ClearStage(Seat(2), Seat(3), Seat(4));
        Place(Chaser, Vector3.Zero);
        // The three stand 0.3, 0.5 and 0.6 away, within the range of 0.8. With the nearest hidden,
        // seat 3 wins at 0.5; once that one is downed, seat 4 is next at 0.6.
        Place(Seat(2), new Vector3(0.3f, 0, 0));
        Place(Seat(3), new Vector3(0, 0, 0.5f));
        Place(Seat(4), new Vector3(-0.6f, 0, 0));
        Seat(2).isHide = true;
        Chaser.FindTarget();
        Assert.Same(Seat(3), Chaser.Target);
        Seat(3).OnStruckBy(10_000, 2);
        Chaser.FindTarget();
        Assert.Same(Seat(4), Chaser.Target);
    }

    [Fact]
    public void ShotFliesAlongTheFacingHurtsEveryoneItPassesAndBurstsAtTheEndOfItsLife()
    {
        StartBattle(2);
        var a = Seat(2);
        var b = Seat(3);
        ClearStage(a, b);
        Place(Chaser, new Vector3(0, 0, -3));
        // A quarter turn about Y points the facing from +Z to +X, the line on which both escapers
        // stand.
        Chaser.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Place(a, new Vector3(0.3f, 0, -3));
        Place(b, new Vector3(0.6f, 0, -3));
        a.isHide = b.isHide = true; // not aimed at: the shot goes straight ahead
        int hpA = a.hp, hpB = b.hp;
        Chaser.Attack();
        // Long enough for the shot to pass both escapers and stop, short enough that the stopped
        // shot still exists and its position can be read. Each escaper loses the full 50, so the
        // first hit does not weaken it.
        Runner.Seconds(0.45f);
        Assert.Equal(hpA - 50, a.hp);
        Assert.Equal(hpB - 50, b.hp);
        var shot = EngineObject.FindObjectOfType<Bullet>();
        Assert.NotNull(shot);
        Assert.False(shot.isMove);
        Assert.InRange(shot.transform.position.X, 0.8f, 0.95f);
        Runner.Seconds(0.6f);
        Assert.False(EngineObject.Alive(shot));
    }

    [Fact]
    public void AnEscaperNearerThanTheMuzzleIsHitAllTheSame()
    {
        StartBattle(2);
        var a = Seat(2);
        ClearStage(a);
        Place(Chaser, new Vector3(0, 0, -3));
        Chaser.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The muzzle sits ahead of the body, as on the real characters.
        var muzzle = new GameObject("attackPoint").transform;
        muzzle.SetParent(Chaser.transform, false);
        // After the quarter turn the muzzle lies about 0.45 ahead in X, beyond the escaper at
        // 0.25. A hit test that began at the muzzle would miss.
        muzzle.localPosition = new Vector3(0.12f, 0.24f, 0.45f);
        Chaser.attackPoint = muzzle;
        Place(a, new Vector3(0.25f, 0, -3));
        int hp = a.hp;
        Chaser.Attack();
        Runner.Seconds(0.45f);
        Assert.Equal(hp - 50, a.hp);
    }

    [Fact]
    public void ShotBurstsOnAWall()
    {
        StartBattle(2);
        ClearStage();
        Place(Chaser, new Vector3(0, 0, -3));
        Chaser.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var wall = new GameObject("wall") { layer = BattleLayers.Wall };
        wall.transform.position = new Vector3(0.5f, 0, -3);
        var box = wall.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.3f, 0);
        // The box is 0.1 thick around X = 0.5, so its near face is at 0.45, and it reaches from
        // the floor to 0.6. The shot must stop in front of it or just inside.
        box.size = new Vector3(0.1f, 0.6f, 1f);
        Chaser.Attack();
        Runner.Seconds(0.25f);
        var shot = EngineObject.FindObjectOfType<Bullet>();
        Assert.NotNull(shot);
        Assert.False(shot.isMove);
        Assert.InRange(shot.transform.position.X, 0.3f, 0.5f);
    }

    [Fact]
    public void FuryAddsATenthOfBaseSpeedAndDamage()
    {
        StartBattle(2);
        ClearStage();
        var z = Chaser;
        z.isFury = true;
        z.SetMovePos(1, 0);
        Runner.Seconds(1f);
        // Base speed 0.7 plus a tenth gives 0.77; in the same way the damage of 50 becomes 55
        // below.
        Assert.Equal(0.77f, z.last_moveSpeed, 3);
        z.MoveEnd();
        z.Attack();
        Assert.Equal(55, z.last_ATK);
        z.isSprint = true;
        z.isFury = false;
        // Lets the 2 s shot interval pass before moving again. With fury off, sprint alone gives
        // 0.7 × 1.3 = 0.91.
        Runner.Seconds(2.1f);
        z.SetMovePos(1, 0);
        Runner.Seconds(1f);
        Assert.Equal(0.91f, z.last_moveSpeed, 3);
    }

    [Fact]
    public void KnockedOutChaserRecoversWithFullHitPoints()
    {
        StartBattle(2);
        ClearStage();
        var z = Chaser;
        // Damage equal to the full hit points is enough for a knock-out, which lasts about 5 s.
        z.OnStruckBy(z.maxHp);
        Assert.Equal(ZhuiState.death, z.zhuiState);
        Assert.False(z.IsCanRunawayTarget());
        z.OnStruckBy(50); // ignored while down
        Assert.Equal(0, z.hp);
        float t = TimeUntil(() => z.zhuiState != ZhuiState.death, 10f);
        Assert.InRange(t, 4.95f, 5.05f);
        Assert.Equal(z.maxHp, z.hp);
        Assert.Equal(1f, Form.zhuiBar);
    }

    [Theory]
    [InlineData(1, false, true)]  // the computer chaser of an escaper's match
    [InlineData(2, true, true)]   // a computer in the player's seat (whole-match simulation)
    [InlineData(2, false, false)] // the player's chaser casts from the battle screen
    public void ComputerChaserUsesItsTransferWheneverEnergyReachesFifty(int mode, bool allComputer, bool casts)
    {
        StartBattle(mode, allSeatsComputer: allComputer);
        // Just past the moment when the energy reaches 50. A cast spends it, so less than 1 is
        // left; without a cast it must still be there.
        Runner.Seconds(50.1f);
        Assert.Equal(casts, SkillManager.Instance.usedProps.Any(p => p.id == 109 && p.zhui == Chaser));
        Assert.Equal(casts, Chaser.Energy_skill_scene < 1f);
    }
}
