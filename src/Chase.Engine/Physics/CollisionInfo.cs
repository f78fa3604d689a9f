namespace Chase.Engine;

/// <summary>The rest of a collision report: the other body and how fast the two met.</summary>
public sealed partial class Collision
{
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 relativeVelocity { get; init; }
}
