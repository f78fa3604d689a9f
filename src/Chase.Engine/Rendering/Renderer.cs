namespace Chase.Engine;

/// <summary>Something the cameras draw. Its layer decides which cameras see it.</summary>
public abstract class Renderer : Component
{
    private bool _enabled = true;
    public Material? sharedMaterial;
    /// <summary>Never moves: the backend may merge it with other static geometry of the same material.</summary>
    public bool isStatic;

    [NonSerialized] private bool _ownsMaterial;

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; GameObject.s_activation++; RenderRegistry.Touch(); }
    }

    /// <summary>This renderer's own material: the shared one is copied the first time it is asked for.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial != null && !_ownsMaterial)
            {
                sharedMaterial = new Material(sharedMaterial);
                _ownsMaterial = true;
                RenderRegistry.Touch();
            }
            return sharedMaterial;
        }
        set { sharedMaterial = value; _ownsMaterial = value != null; RenderRegistry.Touch(); }
    }

    /// <summary>Whether it would be drawn this frame (enabled, on an active object).</summary>
    public bool isVisible => _enabled && _live;

    protected internal override void EngineEnable() => RenderRegistry.For(World.Current).Add(this);
    protected internal override void EngineDisable() => World.CurrentOrNull?.GetSystem<RenderRegistry>()?.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _ownsMaterial = false;
    }
}
