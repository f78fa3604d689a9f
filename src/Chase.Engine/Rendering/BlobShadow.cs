namespace Chase.Engine;

/// <summary>
/// A soft round shadow on the ground under its object. It shows only while the first renderer under the object is
/// shown, so something the fog hides casts no shadow either.
/// </summary>
public class BlobShadow : Behaviour
{
    /// <summary>Radius on the ground in world units.</summary>
    public float radius = 0.15f;
    /// <summary>Darkness at the middle, 0 to 1.</summary>
    public float strength = 0.45f;

    [NonSerialized] private Renderer? _probe;
    [NonSerialized] private int _probedAt = -1;

    private static readonly List<BlobShadow> s_all = new();

    public static IReadOnlyList<BlobShadow> All => s_all;

    /// <summary>True while the object it darkens is drawn.</summary>
    public bool Shows
    {
        get
        {
            if (_probedAt != transform.hierarchyVersion)
            {
                _probedAt = transform.hierarchyVersion;
                _probe = GetComponentInChildren<Renderer>(true);
            }
            return _probe != null && _probe.IsAlive && _probe.enabled && _probe.gameObject.activeInHierarchy;
        }
    }

    protected internal override void EngineEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void EngineDisable() => s_all.Remove(this);
}
