namespace Chase.Engine;

/// <summary>Two colliders in contact, lower id first; the key orders pairs by those ids.</summary>
internal readonly struct Pair
{
    public readonly long Key;
    public readonly Collider A, B;

    public Pair(Collider x, Collider y)
    {
        if (x._id > y._id) (x, y) = (y, x);
        A = x;
        B = y;
        Key = ((long)x._id << 32) | (uint)y._id;
    }
}
