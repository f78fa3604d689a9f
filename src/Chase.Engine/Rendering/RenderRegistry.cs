namespace Chase.Engine;

/// <summary>The live renderers and cameras of a world, for the backend to draw.</summary>
public sealed class RenderRegistry : IEngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private static int s_version;

    public int Order => SystemOrder.Cameras;

    /// <summary>Bumped when a renderer appears, goes or changes its material or mesh: merged batches rebuild then.</summary>
    public static int Version => s_version;
    internal static void Touch() => s_version++;

    public static RenderRegistry For(World world)
    {
        var r = world.GetSystem<RenderRegistry>();
        if (r == null) { r = new RenderRegistry(); world.AddSystem(r); }
        return r;
    }

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(Renderer r) { _renderers.Add(r); Touch(); }
    internal void Remove(Renderer r)
    {
        // Each renderer is in the list once; the ones that come and go (effects, fogged characters) sit near the end.
        for (int i = _renderers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_renderers[i], r)) { _renderers.RemoveAt(i); break; }
        Touch();
    }
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>Enabled cameras in drawing order: lower depth first, ties in the order they were enabled.</summary>
    public List<Camera> CamerasByDepth()
    {
        var list = new List<Camera>(_cameras.Count);
        foreach (var c in _cameras) if (c.isActiveAndEnabled) list.Add(c);
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    public void OnShutdown() { _renderers.Clear(); _cameras.Clear(); }
}
