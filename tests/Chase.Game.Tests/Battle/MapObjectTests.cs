/*
 * Tests doors, traps and the circuit of moving obstacles. Doors and traps are assembled in the
 * test from a trigger box, with the behaviour added last, after the battle has started; an escaper
 * is then walked or placed into them. The circuit instead has to be part of the map template given
 * to StartBattle, because the map has already read its points and obstacles when that call
 * returns.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

public class MapObjectTests : BattleFixture
{
    private static GameObject TriggerBox(string name, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        // Lifts the centre by half the height so the box stands on pos: a height of 0.5 gives a
        // centre at 0.25.
        c.center = new Vector3(0, size.Y / 2, 0);
        c.size = size;
        return go;
    }

    [Fact]
    public void DoorOpensOnContactAndClosesASecondAfter()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        var go = TriggerBox("door", new Vector3(0, 0, -2), new Vector3(0.4f, 0.5f, 0.1f));
        go.transform.localEulerAngles = new Vector3(0, 30, 0);
        var door = go.AddComponent<Door>();
        Place(r, new Vector3(0, 0, -2.6f));
        r.SetMovePos(0, 1);
        Runner.Until(() => door.isOpen, 3f);
        // The door turns 90 degrees from its own starting angle, 30 to 120, and must come back to
        // 30 and not to 0.
        Assert.Equal(120f, go.transform.localEulerAngles.Y, 1);
        // Takes the escaper far out of the doorway so the contact ends. The door is still open
        // after 0.9 s and closed by 1.1 s, which brackets the one second.
        Place(r, new Vector3(-10, 0, -10));
        r.MoveEnd();
        Runner.Seconds(0.9f);
        Assert.True(door.isOpen);
        Runner.Seconds(0.2f);
        Assert.False(door.isOpen);
        Assert.Equal(30f, go.transform.localEulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TrapSpringsOnAnEscaperAndGoesAway(int mode, bool armedLookShown)
    {
        StartBattle(mode);
        var r = Seat(2);
        ClearStage(r);
        var go = TriggerBox("trap", new Vector3(1, 0, -1), new Vector3(0.2f, 0.1f, 0.2f));
        var before = new GameObject("before");
        before.transform.SetParent(go.transform, false);
        var after = new GameObject("after");
        after.transform.SetParent(go.transform, false);
        // The two children are in place before Trap is added, because the look is already set when
        // AddComponent returns. The armed look shows only in mode 2, where the player is the
        // chaser.
        var trap = go.AddComponent<Trap>();
        Assert.Equal(armedLookShown, before.activeSelf);
        Assert.False(after.activeSelf);
        Transform? caught = null;
        trap.callback = t => caught = t;
        Place(r, new Vector3(1, 0, -1.05f));
        Runner.Step();
        Assert.Same(r.transform, caught);
        Assert.True(after.activeSelf);
        Runner.Seconds(1.05f);
        Assert.False(EngineObject.Alive(go));
    }

    [Fact]
    public void ObstacleCircuitTakesDistinctStartPointsAndItsSpeedFromTheOpeningData()
    {
        GameObject MapWithCircuit()
        {
            var root = BuildMapTemplate();
            var mech = root.transform.Find("mechworks")!;
            for (int i = 0; i < 6; i++)
            {
                // Points 0, 2 and 4 are named "pos" and carry an obstacle; the odd ones are only
                // points to pass. That gives six path points, three obstacles and three start
                // points.
                var p = new GameObject(i % 2 == 0 ? "pos" : "p" + i);
                p.transform.SetParent(mech, false);
                p.transform.localPosition = new Vector3(MathF.Cos(i) * 3, 0, MathF.Sin(i) * 3);
                if (i % 2 == 0)
                {
                    var o = new GameObject("obstacle") { layer = BattleLayers.Mechworks };
                    o.transform.SetParent(p.transform, false);
                    o.AddComponent<NavMeshAgent>();
                }
            }
            return root;
        }
        var open = LocalOpenData.Make();
        open.obstacle_speed = "0.35";
        StartBattle(1, open: open, unpause: false, mapTemplate: MapWithCircuit());
        var works = Map.Instance!.mechworks!;
        Assert.Equal(6, works.pathList.Count);
        Assert.Equal(3, works.agentList.Count);
        Assert.Equal(3, works.agentList.Select(a => a.index).Distinct().Count());
        Assert.All(works.agentList, a =>
        {
            // Three distinct indices out of three allowed ones mean that each start point is taken
            // exactly once, which also leaves posList empty.
            Assert.Contains(a.index, new[] { 0, 2, 4 });
            Assert.Equal(0.35f, a.agent!.speed);
            Assert.False(a.agent.updateRotation);
        });
        Assert.Empty(works.posList);
    }
}
