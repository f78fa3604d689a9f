namespace Chase.Engine;

/// <summary>
/// A path as its corners: the start, each turning point, the end. An off-mesh link is two consecutive corners, its
/// start and its end.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> _corners = new();
    /// <summary>Indices of corners where an off-mesh link starts (the next corner is its end), ascending.</summary>
    internal readonly List<int> _linkStarts = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] corners => _corners.ToArray();

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Count);
        for (int i = 0; i < n; i++) results[i] = _corners[i];
        return n;
    }

    public void ClearCorners()
    {
        _corners.Clear();
        _linkStarts.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal bool IsLinkStart(int cornerIndex) => _linkStarts.BinarySearch(cornerIndex) >= 0;

    internal void CopyFrom(NavMeshPath other)
    {
        _corners.Clear();
        _corners.AddRange(other._corners);
        _linkStarts.Clear();
        _linkStarts.AddRange(other._linkStarts);
        status = other.status;
    }

    /// <summary>Length along the corners from <paramref name="from"/> through corner <paramref name="index"/> onwards.</summary>
    internal float LengthFrom(Vector3 from, int index)
    {
        float len = 0f;
        Vector3 prev = from;
        for (int i = index; i < _corners.Count; i++)
        {
            len += FlatDistance(prev, _corners[i]);
            prev = _corners[i];
        }
        return len;
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
