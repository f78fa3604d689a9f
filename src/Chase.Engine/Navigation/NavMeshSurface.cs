namespace Chase.Engine;

/// <summary>
/// Bakes the navigation grid of a map when the map starts: the area is <see cref="size"/> around the object's
/// position (plus <see cref="center"/>), at the object's height.
/// </summary>
public class NavMeshSurface : Behaviour
{
    public Vector3 center;
    public Vector3 size = new(20f, 0f, 20f);
    public float cellSize = 0.05f;
    public float agentRadius = 0.25f;
    public float agentHeight = 1.6f;
    public int blockingLayers = (1 << 0) | (1 << 10);
    public int floorLayers;
    public bool buildOnEnable = true;

    [NonSerialized] private NavMeshData? _data;
    public NavMeshData? navMeshData => _data;

    // Baked at first use, not at once: the map's walls below this object become live after it.
    protected internal override void EngineEnable()
    {
        if (buildOnEnable) NavigationSystem.For(World.Current).BakeLater(this);
    }

    protected internal override void EngineDisable()
    {
        var ns = NavigationSystem.For(World.Current);
        ns.CancelBake(this);
        if (_data != null && ReferenceEquals(ns.Data, _data)) ns.Data = null;
    }

    public NavMeshData BuildNavMesh()
    {
        _data = NavMesh.Build(new NavMeshBuildSettings
        {
            center = transform.position + center,
            size = size,
            cellSize = cellSize,
            agentRadius = agentRadius,
            agentHeight = agentHeight,
            blockingLayers = blockingLayers,
            floorLayers = floorLayers,
        });
        return _data;
    }
}
