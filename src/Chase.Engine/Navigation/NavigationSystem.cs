/*
 * Keeps one world's grid, router, links and agents consistent. Paths, samples, raycasts, reads of
 * Data and the fixed step first run a waiting bake, so the grid is built at first use. Assigning
 * Data replaces the router with the grid and marks the links dirty; Links() then snaps them to the
 * grid again when a path that allows jumps is next asked for. The resolved list is one instance
 * refilled in place, which the router's caches depend on.
 */
namespace Chase.Engine;

/// <summary>
/// The navigation of one engine world: the baked grid, the off-mesh links and the agents, which it moves each
/// fixed step before the physics step (so walls and pushes still apply to agents that carry a body).
/// </summary>
public sealed class NavigationSystem : IEngineSystem
{
    private static World? s_cachedWorld;
    private static NavigationSystem? s_cached;

    /// <summary>
    /// Remembers the last world asked for, so repeated calls skip the system lookup; a world
    /// without navigation gets its system here, on first request.
    /// </summary>
    public static NavigationSystem For(World world)
    {
        if (ReferenceEquals(s_cachedWorld, world) && s_cached != null) return s_cached;
        var ns = world.GetSystem<NavigationSystem>();
        if (ns == null)
        {
            ns = new NavigationSystem();
            world.AddSystem(ns);
        }
        s_cachedWorld = world;
        s_cached = ns;
        return ns;
    }

    private readonly List<OffMeshLink> _linkComponents = new();
    private readonly List<(int Id, Vector3 A, Vector3 B, bool Both)> _manualLinks = new();
    private readonly List<NavLink> _resolved = new();
    /// <summary>
    /// Shared by agents that may not jump. The router tells plans apart by list reference, so this
    /// must stay one separate, empty instance.
    /// </summary>
    private static readonly List<NavLink> NoLinks = new();
    private readonly List<NavMeshAgent> _agents = new();
    private NavMeshData? _data;
    private NavRouter? _router;
    private NavMeshSurface? _pendingBake;
    /// <summary>
    /// Ids start at 1 because an agent id of 0 means none has been given yet.
    /// </summary>
    private int _nextLinkId = 1, _nextAgentId = 1;
    private bool _linksDirty = true;

    public int Order => SystemOrder.Navigation;

    /// <summary>
    /// Holds a single surface: a later request replaces one still waiting.
    /// </summary>
    internal void BakeLater(NavMeshSurface s) => _pendingBake = s;
    internal void CancelBake(NavMeshSurface s) { if (ReferenceEquals(_pendingBake, s)) _pendingBake = null; }

    private void EnsureBaked()
    {
        if (_pendingBake == null) return;
        var s = _pendingBake;
        // Cleared before the build, so a call back into this system during it cannot start the
        // same bake again.
        _pendingBake = null;
        s.BuildNavMesh();
    }

    public NavMeshData? Data
    {
        get { EnsureBaked(); return _data; }
        set
        {
            // An explicit assignment, null included, cancels a waiting bake that would otherwise
            // run afterwards.
            _pendingBake = null;
            _data = value;
            _router = value == null ? null : new NavRouter(value);
            _linksDirty = true;
        }
    }

    void IEngineSystem.OnFixedStep(float dt)
    {
        EnsureBaked();
        // Count is read again each turn, so an Advance that changes the list does not throw as a
        // foreach would.
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a._live && !a._destroyed) a.Advance(dt);
        }
    }

    void IEngineSystem.OnShutdown()
    {
        if (ReferenceEquals(s_cached, this)) { s_cached = null; s_cachedWorld = null; }
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (a._id == 0) a._id = _nextAgentId++;
        // Keeps the list in id order whatever the order of enabling: with agents 1 and 3 present,
        // a returning 2 goes back between them.
        int i = _agents.Count;
        while (i > 0 && _agents[i - 1]._id > a._id) i--;
        _agents.Insert(i, a);
    }

    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    internal void AddLink(OffMeshLink l) { _linkComponents.Add(l); _linksDirty = true; }
    internal void RemoveLink(OffMeshLink l) { _linkComponents.Remove(l); _linksDirty = true; }

    public int AddOffMeshLink(Vector3 start, Vector3 end, bool biDirectional)
    {
        int id = _nextLinkId++;
        _manualLinks.Add((id, start, end, biDirectional));
        _linksDirty = true;
        return id;
    }

    public void RemoveOffMeshLink(int id)
    {
        _manualLinks.RemoveAll(l => l.Id == id);
        _linksDirty = true;
    }

    private List<NavLink> Links()
    {
        EnsureBaked();
        if (_data == null) return _resolved;
        if (!_linksDirty)
        {
            // Link components may have been moved with their map.
            foreach (var l in _linkComponents)
                if (l.startTransform != null && l.endTransform != null
                    && (l.startTransform._worldVersion != l._seenStart || l.endTransform._worldVersion != l._seenEnd)) { _linksDirty = true; break; }
        }
        if (!_linksDirty) return _resolved;
        _resolved.Clear();
        // The list keeps its reference while its contents change, so without this the router would
        // go on answering with plans made over the old links.
        _router?.ForgetLinks();
        foreach (var l in _linkComponents)
        {
            if (!l.activated || !EngineObject.Alive(l.startTransform) || !EngineObject.Alive(l.endTransform)) continue;
            // Versions as of this resolve; a difference seen by the check above triggers the next
            // one.
            l._seenStart = l.startTransform._worldVersion;
            l._seenEnd = l.endTransform._worldVersion;
            Resolve(l.startTransform.position, l.endTransform.position, l.biDirectional, l.costOverride, l);
        }
        foreach (var m in _manualLinks) Resolve(m.A, m.B, m.Both, -1f, null);
        _linksDirty = false;
        return _resolved;
    }

    private void Resolve(Vector3 a, Vector3 b, bool both, float cost, OffMeshLink? source)
    {
        if (_data == null) return;
        if (!_data.Nearest(a, 1f, out var pa, out int ca) || !_data.Nearest(b, 1f, out var pb, out int cb))
        {
            Debug.LogWarning($"Off-mesh link {a} → {b} has an end off the navigation mesh; it is left out");
            return;
        }
        // A negative cost means the distance between the snapped ends; zero is kept and makes the
        // crossing free.
        float len = cost >= 0f ? cost : Vector3.Distance(pa, pb);
        _resolved.Add(new NavLink(pa, pb, ca, cb, both, len, source));
    }

    /// <summary>
    /// Matches the ends in either order, even for a one-way link, and reads the list as last
    /// resolved.
    /// </summary>
    internal NavLink? LinkAt(Vector3 start, Vector3 end)
    {
        foreach (var l in _resolved)
            if ((Near(l.Start, start) && Near(l.End, end)) || (Near(l.Start, end) && Near(l.End, start))) return l;
        return null;
    }

    private static bool Near(Vector3 a, Vector3 b) => NavMeshPath.FlatDistance(a, b) < 1e-3f;

    internal bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path, int areaMask = NavMesh.AllAreas)
    {
        EnsureBaked();
        if (_router == null) { path.ClearCorners(); return false; }
        var links = NavMesh.AllowsJumps(areaMask) ? Links() : NoLinks;
        return _router.Plan(from, to, links, path) && path.status != NavMeshPathStatus.PathInvalid;
    }

    internal bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance)
    {
        EnsureBaked();
        hit = default;
        if (_data == null || !_data.Nearest(p, maxDistance, out var q, out _)) return false;
        hit = new NavMeshHit { position = q, normal = Vector3.UnitY, distance = Vector3.Distance(p, q), mask = NavMesh.AllAreas, hit = true };
        return true;
    }

    internal bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        EnsureBaked();
        hit = default;
        if (_data == null) return false;
        var d = _data;
        float len = NavMeshPath.FlatDistance(from, to);
        // Samples at most half a cell apart: 1 unit over cells of 0.05 gives 40 steps. The minimum
        // of 1 avoids dividing by zero when both points coincide.
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (d.CellSize * 0.5f)));
        Vector3 last = new(from.X, d.FloorHeight, from.Z);
        for (int i = 0; i <= steps; i++)
        {
            var p = Exact.Lerp(from, to, i / (float)steps);
            p.Y = d.FloorHeight;
            if (!d.IsWalkable(p))
            {
                // Reports the last walkable sample, not the blocked one; if the start itself is
                // blocked, that is the start at distance 0.
                hit = new NavMeshHit { position = last, normal = Vector3.UnitY, distance = NavMeshPath.FlatDistance(from, last), mask = NavMesh.AllAreas, hit = true };
                return true;
            }
            last = p;
        }
        hit = new NavMeshHit { position = last, distance = len, mask = NavMesh.AllAreas };
        return false;
    }
}
