namespace Chase.Engine;

/// <summary>
/// Base of the collision shapes. A collider without a <see cref="Rigidbody"/> on its object or an ancestor is static;
/// one that is moved anyway becomes a mover from then on. Contacts of a collider that stops being live (disabled,
/// object deactivated, destroyed) end at the next physics step: the other side gets OnTriggerExit, and so does this
/// side's object while its behaviours are still live.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _enabled = true;
    public bool isTrigger;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_go._activeInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    internal override bool WantsLive => _enabled;

    [NonSerialized] internal int _id;
    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal Rigidbody? _rb;
    [NonSerialized] internal Shape _shape;
    [NonSerialized] internal int _seenVersion = -1;
    [NonSerialized] internal bool _shapeDirty = true;
    /// <summary>A collider without a body that was moved: no longer part of the static grid.</summary>
    [NonSerialized] internal bool _moved;
    [NonSerialized] internal Vector2 _stepStart;
    [NonSerialized] internal int _queryMark;
    /// <summary>Took part in a step as a static: a later move makes it a mover.</summary>
    [NonSerialized] internal bool _settled;

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => _rb;

    internal bool IsMover => _rb != null || _moved;
    internal bool Live => _live && !_destroyed;

    protected internal override void EngineEnable() => PhysicsWorld.For(World.Current).Add(this);
    protected internal override void EngineDisable() => _world?.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _id = 0;
        _world = null;
        _rb = null;
        _seenVersion = -1;
        _shapeDirty = true;
        _moved = false;
        _settled = false;
    }

    /// <summary>Marks the shape for recomputation after a size or offset change.</summary>
    protected void ShapeChanged()
    {
        _shapeDirty = true;
        _world?.ShapeEdited(this);
    }

    /// <summary>The world shape from the current transform.</summary>
    internal abstract Shape ComputeShape();

    internal void RefreshShape()
    {
        _shape = ComputeShape();
        _seenVersion = transform._worldVersion;
        _shapeDirty = false;
    }

    internal bool NeedsRefresh => _shapeDirty || _seenVersion != _go._transform._worldVersion;

    /// <summary>World bounds of the shape (Y from its height range).</summary>
    public Bounds bounds
    {
        get
        {
            var s = ComputeShape();
            var min = new Vector3(s.Min.X, s.YMin, s.Min.Y);
            var max = new Vector3(s.Max.X, s.YMax, s.Max.Y);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> on the ground plane, at the point's height clamped to the collider's.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = ComputeShape();
        var p = new Vector2(point.X, point.Z);
        Vector2 q;
        if (s.Kind == ShapeKind.Circle)
        {
            var d = p - s.C;
            q = d.LengthSquared() <= s.Hx * s.Hx ? p : s.C + Vector2.Normalize(d) * s.Hx;
        }
        else
        {
            var l = s.ToLocal(p);
            q = s.C + s.ToWorldDir(new Vector2(Math.Clamp(l.X, -s.Hx, s.Hx), Math.Clamp(l.Y, -s.Hz, s.Hz)));
        }
        return new Vector3(q.X, Math.Clamp(point.Y, s.YMin, s.YMax), q.Y);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>What a collision callback receives.</summary>
public sealed partial class Collision
{
    public Collider collider { get; init; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
}
