/*
 * Drives the computer chaser through its rules for shooting, touring the boxes and choosing whom
 * to hunt. Each test starts a battle, puts the characters at exact spots and writes the AI's
 * public fields to create the situation. It then either calls one decision method directly, so
 * that nothing else can change the result, or turns autoPilot on and lets the runner step the
 * game. Fields must be written after StartBattle, because they belong to the characters of that
 * battle.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.AI;

public class ChaserRuleTests : AiFixture
{
    private Ai_zhui Ai => (Ai_zhui)Chaser;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ItNeverShootsThroughAWall(bool wall, bool canShoot)
    {
        StartBattle(1);
        var r = Seat(2);
        ClearStage(r);
        Place(Chaser, new Vector3(-2f, 0f, -4f));
        Place(r, new Vector3(-1.4f, 0f, -4f)); // 0.6 away, inside the auto-aim range of 0.8
        // The box is centred midway between x = -2 and x = -1.4 and reaches 0.5 to either side in
        // Z, so it cuts the straight line between the two.
        if (wall) Wall(new Vector3(-1.7f, 0f, -4f), new Vector3(0.1f, 0.6f, 1f));
        Runner.Step();
        // Zeroed so that a running attack timer cannot be what makes the answer false; only the
        // wall differs between the two rows.
        Ai.attack_timer = 0f;
        Assert.Equal(canShoot, Ai.isCanAttack(r));
        // Left to itself for a while it fires only when nothing on the Wall layer is in the way.
        Ai.autoPilot = true;
        Ai.ai_ZhuiType = Ai_ZhuiType.normal;
        Ai.pursuitCd = 100f;
        Ai.Target = r;
        Ai.chaserState = ChaserState.pursuit;
        // Shots are compared with this count, so one fired before the loop would not spoil the
        // result.
        int shots = Ai.shotsFired;
        for (int i = 0; i < 25; i++)
        {
            // The escaper is put back before each step but the chaser may walk. Once the chaser is
            // more than 0.8 away, for instance after going round the wall, the loop ends, since a
            // shot from there would say nothing about the wall.
            Place(r, new Vector3(-1.4f, 0f, -4f));
            if (Vector3.Distance(Chaser.transform.position, r.transform.position) > 0.8f) break;
            Runner.Step();
        }
        Assert.Equal(canShoot, Ai.shotsFired > shots);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(-0.7f, -0.7f)]
    public void ItsShotFliesAtTheEscaperItAimsAtWhicheverWayItFaces(float dx, float dz)
    {
        StartBattle(1);
        var r = Seat(2);
        ClearStage(r);
        var at = new Vector3(0f, 0f, -1f);
        // Normalising gives each direction the same 0.6 distance: (-0.7, -0.7) becomes about
        // (-0.42, -0.42).
        var offset = Vector3.Normalize(new Vector3(dx, 0f, dz)) * 0.6f;
        Place(Chaser, at);
        Place(r, at + offset);
        int hp = r.hp;
        Ai.autoPilot = true;
        Ai.ai_ZhuiType = Ai_ZhuiType.normal;
        Ai.pursuitCd = 100f;
        Ai.Target = r;
        Ai.chaserState = ChaserState.pursuit;
        // The condition also pins both characters each time it is evaluated, so the shot leaves
        // with the direction under test and not one changed by walking.
        TimeUntil(() =>
        {
            Place(Chaser, at);
            Place(r, at + offset);
            return Ai.shotsFired > 0;
        }, 5f);
        // The counter only tells that a shot was fired; the extra second gives it time to arrive
        // before the damage is checked.
        Runner.Seconds(1f);
        Assert.True(r.hp < hp, $"the shot missed: hp {r.hp} of {hp}");
    }

    [Fact]
    public void AShotCutShortByAStunDoesNotLeaveItAimingForGood()
    {
        StartBattle(1);
        var r = Seat(2);
        ClearStage(r);
        Place(Chaser, new Vector3(0f, 0f, -1f));
        Place(r, new Vector3(0.5f, 0f, -1f));
        Ai.autoPilot = true;
        Ai.pursuitCd = 100f;
        Ai.Target = r;
        Ai.chaserState = ChaserState.attack;
        Ai.PlayAni("attack");
        Runner.Step();
        // Shows that the attack state survives a step while its clip plays, so the change asserted
        // below comes from the switch to "stand".
        Assert.Equal(ChaserState.attack, Ai.chaserState);
        // The stun plays its own clip and, once over, "stand": the attack clip never reached its end event.
        Ai.PlayAni("stand");
        Runner.Step();
        Assert.NotEqual(ChaserState.attack, Ai.chaserState);
    }

    [Fact]
    public void ItsBoxTourGoesRoundToTheFirstBoxesWhenTheRestAreOpen()
    {
        StartBattle(1);
        var boxes = B.TreasureBoxeList;
        for (int i = 2; i < boxes.Count; i++) boxes[i].itemState = InteractiveItemState.unlock;
        // Everything from index 3 on is open, so the search has to wrap round: it takes box 0 and
        // leaves the index at 1.
        Ai.path_index = 3;
        Ai.target_box = null;
        Ai.FindNoOpenBox(B);
        Assert.Same(boxes[0].transform, Ai.target_box);
        Assert.Equal(1, Ai.path_index);
    }

    [Fact]
    public void ItsBoxTourNeverSendsItBackToTheBoxItJustReached()
    {
        StartBattle(1);
        var boxes = B.TreasureBoxeList;
        // Only boxes 1 and 3 are closed, and it stands at 3.
        for (int i = 0; i < boxes.Count; i++) if (i is not (1 or 3)) boxes[i].itemState = InteractiveItemState.unlock;
        Ai.path_index = 1;
        Ai.target_box = null;
        // The next stop is the other closed box, or a point by it when it is the last of the tour.
        void NextStopIsBy(TreasureBox reached, TreasureBox other)
        {
            Ai.target_box = null;
            Ai.FindNoOpenBox(B, reached.transform);
            Assert.NotNull(Ai.target_box);
            Assert.NotSame(reached.transform, Ai.target_box);
            // The range accepts the box's own transform (distance 0) as well as a separate point
            // near it.
            Assert.InRange(AiSteering.FlatDistance(Ai.target_box!.position, other.transform.position), 0f, 1.5f);
        }
        // path_index is not reset between these calls, so each search goes on from where the one
        // before left it.
        NextStopIsBy(boxes[3], boxes[1]);
        NextStopIsBy(boxes[1], boxes[3]);
        // Box 3 alone is closed: it walks round it rather than standing on its spot.
        boxes[1].itemState = InteractiveItemState.unlock;
        Ai.target_box = null;
        Ai.FindNoOpenBox(B, boxes[3].transform);
        Assert.NotNull(Ai.target_box);
        Assert.NotSame(boxes[3].transform, Ai.target_box);
        Assert.InRange(AiSteering.FlatDistance(Ai.target_box!.position, boxes[3].transform.position), 0f, 1.5f);
    }

    [Fact]
    public void TheFirstShotWaitsOneIntervalAfterTheStart()
    {
        StartBattle(1, unpause: false);
        Runner.Step(); // the chaser's start of life, still paused
        var r = Seat(2);
        ClearStage(r);
        Place(Chaser, new Vector3(-2f, 0f, -4f));
        Place(r, new Vector3(-1.5f, 0f, -4f));
        Ai.autoPilot = true;
        Ai.ai_ZhuiType = Ai_ZhuiType.normal;
        Ai.pursuitCd = 100f;
        Ai.Target = r;
        Ai.chaserState = ChaserState.pursuit;
        B.isPause = false;
        float start = Time.time;
        float wait = TimeUntil(() =>
        {
            // Moving the escaper along with the chaser keeps the gap at 0.5, so only the timer can
            // delay the shot.
            Place(r, Chaser.transform.position + new Vector3(0.5f, 0f, 0f));
            return Ai.shotsFired > 0;
        }, 10f);
        // Time is sampled once per step, so the lower bound gives way by 0.021 s, just over one
        // step of 0.02 s.
        Assert.True(wait >= 1f / Chaser.AS - 0.021f, $"first shot after {wait} s, interval {1f / Chaser.AS} s");
        Assert.True(Time.time - start < 1f / Chaser.AS + 1.5f, "it did not shoot at a target standing in range");
    }

    [Theory]
    [InlineData(5f, -5f, ChaserState.patrol)] // farther than 2.5 from every box
    [InlineData(-3f, 0.6f, ChaserState.pursuit)] // beside box 1
    public void AGuardDropsAPursuitAwayFromTheBoxes(float x, float z, ChaserState expected)
    {
        StartBattle(1);
        var r = Seat(2);
        ClearStage(r);
        Place(r, new Vector3(x, 0f, z));
        Place(Chaser, new Vector3(x, 0f, z + 1.5f));
        Ai.ai_ZhuiType = Ai_ZhuiType.guard;
        Ai.attack_timer = 5f; // no shot in this step: only the choice to keep hunting
        Ai.Target = r;
        Ai.isSpecifyTarget = true;
        Ai.chaserState = ChaserState.pursuit;
        // Called directly instead of stepping the game, so the resulting state is the work of this
        // one method.
        Ai.Pursuit(Time.fixedDeltaTime);
        Assert.Equal(expected, Ai.chaserState);
    }

    [Fact]
    public void AChaserTypeSeesHalfAsFarAgain()
    {
        StartBattle(1);
        var data = GameData.instance.openData!.pursuer_data!;
        float view = Battle.ParseFloat(data.view);
        var seen = new HashSet<Ai_ZhuiType>();
        // Init draws the type from the seeded random generator, so seeds are tried until all three
        // types have turned up. A view of 2 must give 3 for the chaser type and stay 2 for the
        // others.
        for (int seed = 1; seed < 40 && seen.Count < 3; seed++)
        {
            Random.InitState(seed);
            Ai.Init(data);
            seen.Add(Ai.ai_ZhuiType);
            float expected = Ai.ai_ZhuiType == Ai_ZhuiType.chaser ? view * 1.5f : view;
            Assert.Equal(expected, Ai.range_view, 4);
        }
        // Without this the test could pass without having met the chaser type at all.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void AGemCarrierIsHuntedAcrossTheMap()
    {
        StartBattle(1);
        var r = Seat(3);
        ClearStage(r);
        Place(r, new Vector3(5f, 0f, -5f));
        Place(Chaser, new Vector3(-5f, 0f, 5f));
        GiveGem(r);
        Ai.pursuitCd = 0.5f;
        Ai.autoPilot = true;
        Runner.Seconds(2.5f);
        Assert.Equal(r, Ai.Target);
        Assert.True(Ai.isSpecifyTarget || Ai.chaserState != ChaserState.patrol);
        float d = Vector3.Distance(Chaser.transform.position, r.transform.position);
        // The two start about 14.14 apart, so after 2.5 s the distance must be below about 13.14.
        Assert.True(d < Vector3.Distance(new Vector3(-5f, 0f, 5f), new Vector3(5f, 0f, -5f)) - 1f, "the chaser did not close in: " + d);
    }
}
