namespace Chase.Engine;

/// <summary>
/// A body the physics step moves. Non-kinematic bodies slide along what they hit (their first solid upright capsule
/// or sphere is their outline), fall under gravity and stand on the ground; kinematic ones go exactly where they are
/// told and push the others. The step never turns a body, so rotation is always effectively frozen.
/// </summary>
public class Rigidbody : Component
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
    /// <summary>Loss of velocity per second in the air and on the ground (1 / (1 + drag·dt) per step).</summary>
    public float drag;
    /// <summary>Horizontal velocity lost per second while standing on the ground (exponential): a push dies out.</summary>
    public float groundDamping = 8f;
    public RigidbodyConstraints constraints;

    [NonSerialized] internal int _id;
    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal Vector3? _moveTarget;
    [NonSerialized] internal Collider? _primary;
    [NonSerialized] internal bool _grounded;
    [NonSerialized] internal bool _onFloorPlane;
    [NonSerialized] internal readonly List<Collider> _colliders = new();

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Standing on the ground after the last step.</summary>
    public bool isGrounded => _grounded;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Moves to <paramref name="target"/> during the next step: the move becomes the velocity of that step only.</summary>
    public void MovePosition(Vector3 target) => _moveTarget = target;

    public void MoveRotation(Quaternion r) => transform.rotation = r;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = mass > 0f ? mass : 1f;
        float dt = World.HasCurrent ? Time.fixedDeltaTime : 0.02f;
        velocity += mode switch
        {
            ForceMode.Force => force / m * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    protected internal override void EngineEnable() => PhysicsWorld.For(World.Current).AddBody(this);
    protected internal override void EngineDisable() => _world?.RemoveBody(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _id = 0;
        _world = null;
        _moveTarget = null;
        _primary = null;
        _grounded = false;
    }
}
