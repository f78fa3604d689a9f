namespace Chase.Engine;

/// <summary>A solid touch found while moving <see cref="Self"/>: where, the normal pointing at Self, and the closing speed.</summary>
internal readonly record struct Contact(Collider Self, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    public long Key => new Pair(Self, Other).Key;
}
