namespace Chase.Engine;

/// <summary>Queries of the current world's navigation mesh (see <see cref="NavigationSystem"/>).</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>The area of off-mesh links: an agent whose mask leaves it out plans without jumping.</summary>
    public const int JumpArea = 2;

    /// <summary>Every area but the jumps: the mask of an agent that cannot jump.</summary>
    public const int WalkingAreas = AllAreas & ~(1 << JumpArea);

    /// <summary>Whether paths for <paramref name="areaMask"/> may use off-mesh links.</summary>
    public static bool AllowsJumps(int areaMask) => (areaMask & (1 << JumpArea)) != 0;

    private static NavigationSystem N => NavigationSystem.For(World.Current);

    /// <summary>The baked grid queries use; set by <see cref="NavMeshSurface"/> or by hand.</summary>
    public static NavMeshData? data { get => N.Data; set => N.Data = value; }

    /// <summary>Bakes a grid from the current colliders and makes it the one queries use.</summary>
    public static NavMeshData Build(NavMeshBuildSettings settings)
    {
        var d = NavMeshData.Bake(settings);
        N.Data = d;
        return d;
    }

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        N.SamplePosition(sourcePosition, out hit, maxDistance);

    /// <summary>Fills <paramref name="path"/> with the corners from source to target; false when no path can start there.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        N.CalculatePath(sourcePosition, targetPosition, path, areaMask);

    /// <summary>Walks the straight line on the mesh; true (with the last walkable point) when it leaves the mesh.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        N.Raycast(sourcePosition, targetPosition, out hit);

    /// <summary>Declares a jump between two points; returns an id for <see cref="RemoveOffMeshLink"/>.</summary>
    public static int AddOffMeshLink(Vector3 start, Vector3 end, bool biDirectional = true) => N.AddOffMeshLink(start, end, biDirectional);

    public static void RemoveOffMeshLink(int id) => N.RemoveOffMeshLink(id);
}
