namespace Chase.Engine;

/// <summary>Base of the collision shapes. The physics layer extends it with shapes and queries.</summary>
public abstract partial class Collider : Component
{
    bool _enabled = true;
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
