namespace Chase.Engine;

/// <summary>
/// Walks its object along a path on the navigation mesh, a fixed step at a time, at <see cref="speed"/>. It keeps the
/// object's height (gravity and the floor are the physics' business). Off-mesh links are not crossed on their own:
/// the agent stops at a link's start with <see cref="isOnOffMeshLink"/> set and the link in
/// <see cref="currentOffMeshLinkData"/>; <see cref="CompleteOffMeshLink"/> puts it at the end and it walks on.
/// Switching the agent off forgets its path. Agents do not steer around each other.
/// </summary>
public class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    /// <summary>When set, links are crossed in a straight line at walking speed instead of stopping at them.</summary>
    public bool autoTraverseOffMeshLink;
    public bool updateRotation = true;
    public bool updatePosition = true;
    public float radius = 0.25f;
    public float height = 1.6f;
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;

    [NonSerialized] internal int _id;
    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private int _next;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _onLink;
    [NonSerialized] private OffMeshLinkData _link;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private bool _stopped;
    // Where the last step left the object, and for how many steps since it has not got on: a body pushed back by a
    // wall, or put elsewhere (a teleport), may no longer see the corner it walks to.
    [NonSerialized] private Vector3 _placed;
    [NonSerialized] private bool _wasPlaced;
    [NonSerialized] private int _heldSteps;

    /// <summary>Steps without getting on after which the agent looks whether its next corner is still in sight.</summary>
    internal const int HeldStepsBeforeLooking = 10;
    /// <summary>A move by someone else this far (or farther) since the last step makes the agent look at once.</summary>
    internal const float MovedAwayDistance = 0.3f;

    private static NavigationSystem Nav => NavigationSystem.For(World.Current);

    public Vector3 destination { get => _destination; set => SetDestination(value); }
    public bool hasPath => _hasPath;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => _hasPath ? _path.status : NavMeshPathStatus.PathInvalid;
    public NavMeshPath path { get { var p = new NavMeshPath(); p.CopyFrom(_path); return p; } }
    public bool isStopped { get => _stopped; set => _stopped = value; }
    public Vector3 velocity => _velocity;
    public Vector3 desiredVelocity => _hasPath && !_onLink && !_stopped ? FlatDir(steeringTarget) * speed : Vector3.Zero;
    public bool isOnOffMeshLink => _onLink;
    public OffMeshLinkData currentOffMeshLinkData => _onLink ? _link : default;
    public Vector3 nextPosition => transform.position;

    /// <summary>The next corner the agent walks to, or its own position without a path.</summary>
    public Vector3 steeringTarget
    {
        get
        {
            if (!_hasPath || _next >= _path._corners.Count) return transform.position;
            var c = _path._corners[_next];
            return new Vector3(c.X, transform.position.Y, c.Z);
        }
    }

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float remainingDistance => _hasPath ? _path.LengthFrom(transform.position, _next) : 0f;

    /// <summary>The link ahead on the path, if any.</summary>
    public OffMeshLinkData nextOffMeshLinkData
    {
        get
        {
            if (!_hasPath) return default;
            foreach (int i in _path._linkStarts)
                if (i >= _next - 1 && i + 1 < _path._corners.Count && i + 1 >= _next) return LinkData(i);
            return default;
        }
    }

    public bool isOnNavMesh => Nav.Data is { } d && d.Nearest(transform.position, MathF.Max(d.CellSize * 2f, 0.1f) + MathF.Abs(transform.position.Y - d.FloorHeight), out _, out _);

    public bool SetDestination(Vector3 target)
    {
        if (!_live)
        {
            Debug.LogWarning($"SetDestination on the agent of {name}, which is not active");
            return false;
        }
        _destination = target;
        if (!Nav.CalculatePath(transform.position, target, _path, areaMask))
        {
            ClearPath();
            return false;
        }
        StartPath();
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath p) => Nav.CalculatePath(transform.position, target, p, areaMask);

    public bool SetPath(NavMeshPath p)
    {
        if (!_live || p._corners.Count == 0) return false;
        _path.CopyFrom(p);
        _destination = p._corners[^1];
        StartPath();
        return true;
    }

    public void ResetPath() => ClearPath();

    /// <summary>Moves the agent to a point on the mesh at once, forgetting its path.</summary>
    public bool Warp(Vector3 position)
    {
        ClearPath();
        var d = Nav.Data;
        if (d == null || !d.Nearest(position, 1f, out var q, out _)) return false;
        transform.position = new Vector3(q.X, position.Y, q.Z);
        return true;
    }

    /// <summary>Puts the agent at the end of the link it stands at and lets it walk on.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _onLink = false;
        var p = transform.position;
        if (updatePosition) transform.position = new Vector3(_link.endPos.X, p.Y, _link.endPos.Z);
        _next++;
        if (_next >= _path._corners.Count) Arrive();
    }

    public void Move(Vector3 offset) => transform.position += new Vector3(offset.X, 0f, offset.Z);

    private void StartPath()
    {
        _wasPlaced = false;
        _heldSteps = 0;
        _hasPath = true;
        _onLink = false;
        _next = _path._corners.Count > 1 ? 1 : _path._corners.Count;
        if (_next >= _path._corners.Count) Arrive();
    }

    private void ClearPath()
    {
        _hasPath = false;
        _onLink = false;
        _path.ClearCorners();
        _next = 0;
        _velocity = Vector3.Zero;
    }

    private void Arrive()
    {
        _hasPath = false;
        _onLink = false;
        _velocity = Vector3.Zero;
    }

    private OffMeshLinkData LinkData(int startCorner)
    {
        var a = _path._corners[startCorner];
        var b = _path._corners[startCorner + 1];
        var link = Nav.LinkAt(a, b);
        return new OffMeshLinkData { startPos = a, endPos = b, valid = true, activated = true, linkType = OffMeshLinkType.LinkTypeManual, offMeshLink = link?.Source };
    }

    private Vector3 FlatDir(Vector3 to)
    {
        var d = to - transform.position;
        d.Y = 0f;
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }

    /// <summary>One fixed step of walking.</summary>
    internal void Advance(float dt)
    {
        _velocity = Vector3.Zero;
        if (!_hasPath || _onLink || _stopped || !updatePosition) return;
        var t = transform;
        Vector3 start = t.position, pos = start;
        if (LostItsWay(start, dt))
        {
            if (!Nav.CalculatePath(start, _destination, _path, areaMask)) { ClearPath(); return; }
            StartPath();
            if (!_hasPath) return;
        }
        var corners = _path._corners;
        if (stoppingDistance > 0f && _path.LengthFrom(pos, _next) <= stoppingDistance) { Arrive(); return; }
        float budget = speed * dt;
        while (budget > 0f && _next < corners.Count)
        {
            var c = corners[_next];
            var target = new Vector3(c.X, pos.Y, c.Z);
            float d = NavMeshPath.FlatDistance(pos, target);
            if (d > budget)
            {
                pos += (target - pos) / d * budget;
                budget = 0f;
                break;
            }
            pos = target;
            budget -= d;
            if (_path.IsLinkStart(_next) && _next + 1 < corners.Count)
            {
                if (!autoTraverseOffMeshLink)
                {
                    _link = LinkData(_next);
                    _next++;
                    _onLink = true;
                    break;
                }
            }
            _next++;
        }
        _placed = pos;
        _wasPlaced = pos != start;
        if (pos != start)
        {
            t.position = pos;
            var move = pos - start;
            _velocity = move / dt;
            if (updateRotation && (move.X != 0f || move.Z != 0f)) t.rotation = Quaternion.LookRotation(new Vector3(move.X, 0f, move.Z), Vector3.UnitY);
        }
        if (!_onLink && _next >= corners.Count) Arrive();
    }

    /// <summary>
    /// Whether the body has left the path it walks: moved far since the last step, or held in place for a while, and
    /// the straight way to the next corner leaves the walkable grid. The path is then planned again from the body.
    /// </summary>
    private bool LostItsWay(Vector3 at, float dt)
    {
        if (!_wasPlaced) return false;
        float off = NavMeshPath.FlatDistance(at, _placed);
        bool movedAway = off >= MovedAwayDistance;
        // Less than a tenth of the step it was given: the physics put it back.
        bool held = !movedAway && NavMeshPath.FlatDistance(at, _lastStart) < speed * dt * 0.1f;
        _heldSteps = held ? _heldSteps + 1 : 0;
        _lastStart = at;
        if (!movedAway && _heldSteps < HeldStepsBeforeLooking) return false;
        _heldSteps = 0;
        if (_next >= _path._corners.Count) return false;
        return Nav.Raycast(at, _path._corners[_next], out _);
    }

    [NonSerialized] private Vector3 _lastStart;

    protected internal override void EngineEnable() => Nav.AddAgent(this);

    protected internal override void EngineDisable()
    {
        ClearPath();
        Nav.RemoveAgent(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _id = 0;
        ClearPath();
    }
}
