using Chase.Engine;
using Chase.Game;
using Chase.Game.Tests.BattleWorld;

namespace Chase.Game.Tests.AI;

/// <summary>The battle test map with a navigation grid, so computer characters can walk; helpers to set a scene up.</summary>
public abstract class AiFixture : BattleFixture
{
    protected override GameObject BuildMapTemplate()
    {
        var root = base.BuildMapTemplate();
        var nav = root.AddComponent<NavMeshSurface>();
        nav.size = new Vector3(14f, 0f, 14f);
        nav.cellSize = 0.1f;
        nav.agentRadius = 0.1f;
        return root;
    }

    protected Ai_runaway AiSeat(int n) => (Ai_runaway)Seat(n);

    /// <summary>A wall on the "Wall" layer: a solid box standing on the ground.</summary>
    protected static GameObject Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall") { layer = BattleLayers.Wall };
        go.transform.position = centre + new Vector3(0f, size.Y / 2f, 0f);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Gives the escaper a gem of the match, as a pick-up would.</summary>
    protected void GiveGem(Runaway r)
    {
        var gem = B.BaoShiList[0];
        gem.PickUp(r);
    }
}
