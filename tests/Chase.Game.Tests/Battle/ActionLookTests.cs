using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>What a player sees of the slow actions: the progress rings over a box and the device, and the gem's pop.</summary>
public class ActionLookTests : BattleFixture
{
    /// <summary>The ring the template put over the box or the device; the built-in ones carry it where the content does.</summary>
    private static ProgressArc RingOn(GameObject? holder) =>
        holder!.transform.Find("anim/progress")?.GetComponent<ProgressArc>() ?? throw new InvalidOperationException("no progress ring under " + holder.name);

    /// <summary>How much of the circle the ring's arc covers, read from the mesh it drew (it starts at the top and runs clockwise).</summary>
    private static float Filled(ProgressArc ring)
    {
        var mesh = ring.transform.Find("arc")!.GetComponent<MeshFilter>()!.sharedMesh!;
        if (mesh.vertices.Length == 0) return 0f;
        var end = mesh.vertices[^1];
        float a = MathF.PI / 2f - MathF.Atan2(end.Z, end.X);
        return (a % MathF.Tau + MathF.Tau) % MathF.Tau / MathF.Tau;
    }

    [Fact]
    public void RingsFollowTheOpeningOfABoxAndThePlayersInlay()
    {
        StartBattle(1);
        var r = Seat(1);
        ClearStage(r);
        var box = B.TreasureBoxeList[0];
        box.fowObservable = null; // the fog is not under test: the ring shows
        var boxRing = RingOn(box.dumiao);
        Place(r, box.transform.position + new Vector3(0.3f, 0, 0));
        r.interactiveItem = box;
        r.Unlock();
        Runner.Until(() => box.progress >= 30f, 10f);
        Runner.Step();
        Assert.InRange(Filled(boxRing), box.progress / 100f - 0.03f, box.progress / 100f + 0.03f);
        Runner.Until(() => box.progress >= 70f, 10f);
        Runner.Step();
        Assert.InRange(Filled(boxRing), box.progress / 100f - 0.03f, box.progress / 100f + 0.03f);

        Runner.Until(() => box.itemState == InteractiveItemState.unlock, 10f);
        Runner.Step();

        var devRing = RingOn(Dev.dumiao);
        Place(r, Dev.transform.position + new Vector3(0.3f, 0, 0));
        r.curDevice = Dev;
        r.Inlay();
        Runner.Seconds(1.5f);
        float inlay = Dev.dataList.Single(d => d.id == r.id).progress / 100f;
        Assert.InRange(inlay, 0.4f, 0.6f);
        Assert.InRange(Filled(devRing), inlay - 0.03f, inlay + 0.03f);
    }

    [Fact]
    public void GemPopsOutOfTheOpenedBoxAndSettlesAtFullSize()
    {
        StartBattle(1);
        // A mate opens it: the player's own opening may be followed by an advert, which pauses the match.
        var r = Seat(2);
        ClearStage(r);
        var box = B.TreasureBoxeList[0];
        // The fog is not under test: it would switch the built-in gem's only part off.
        box.GetComponent<FowObservable>()!.enabled = false;
        var pop = box.gem!.GetComponentInChildren<GemPop>(true) ?? throw new InvalidOperationException("the box's gem has no pop");
        var look = pop.transform;
        var rest = look.localPosition;
        // Far enough that the gem is not taken at once.
        Place(r, box.transform.position + new Vector3(0.8f, 0, 0));
        r.interactiveItem = box;
        r.Unlock();
        Runner.Until(() => box.isOpened, 20f);
        // Just out: small and low, then past full size, then settled (the bob stays within its reach).
        Assert.True(look.localScale.X < 0.5f && look.localPosition.Y < rest.Y, $"{look.localScale.X} {look.localPosition.Y}");
        float peak = 0f;
        for (float t = 0; t < pop.popTime; t += 0.02f)
        {
            Runner.Step();
            peak = MathF.Max(peak, look.localScale.X);
        }
        Assert.True(peak > 1.05f, $"no overshoot: {peak}");
        Runner.Seconds(0.5f);
        Assert.Equal(1f, look.localScale.X, 3);
        Assert.InRange(look.localPosition.Y, rest.Y - pop.bob - 1e-4f, rest.Y + pop.bob + 1e-4f);
    }
}
