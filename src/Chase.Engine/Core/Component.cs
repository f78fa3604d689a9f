/*
 * Keeps the awake and live state of a game object's parts and turns state changes into Engine*
 * hook calls. GameObject calls Activate or Deactivate when its hierarchy flag flips, and Behaviour
 * does the same when enabled is toggled. Hooks run through Guard, so one that throws is logged and
 * the state already set stands.
 */
namespace Chase.Engine;

/// <summary>A part of a game object. Engine components hook the lifecycle through the Engine* methods.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject _go = null!;
    [NonSerialized] internal bool _awoken;
    [NonSerialized] internal bool _live;

    public GameObject gameObject => _go;
    public Transform transform => _go._transform;
    public override string name { get => _go.name; set => _go.name = value; }
    public string tag { get => _go.tag; set => _go.tag = value; }

    public T? GetComponent<T>() where T : class => _go.GetComponent<T>();
    public Component? GetComponent(Type t) => _go.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => _go.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => _go.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _go.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _go.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _go.GetComponentInParent<T>();
    public bool CompareTag(string t) => _go.tag == t;
    public void SendMessage(string method, object? arg = null) => _go.SendMessage(method, arg);

    /// <summary>Whether the component wants to be live while its object is active (behaviours: <c>enabled</c>).</summary>
    internal virtual bool WantsLive => true;

    internal void Activate()
    {
        if (!_awoken)
        {
            // Set before the hook, so a nested Activate, such as enabled going off and on inside
            // it, cannot awaken the component twice.
            _awoken = true;
            Guard(EngineAwake);
            // The awake hook may have destroyed the component or switched its object off. In the
            // latter case a later Activate goes straight to enabling.
            if (_destroyed || !_go._activeInHierarchy) return;
        }
        if (!_live && WantsLive && _go._activeInHierarchy)
        {
            // Set before the hook, so switching off from inside it finds a live component and runs
            // the disable hook.
            _live = true;
            Guard(EngineEnable);
        }
    }

    internal void Deactivate()
    {
        if (!_live) return;
        _live = false;
        Guard(EngineDisable);
    }

    internal void RunDestroyCallbacks()
    {
        // Disable comes before destroy; a component that was never awakened gets neither hook.
        Deactivate();
        if (_awoken) Guard(EngineDestroy);
    }

    /// <summary>Resets the engine's bookkeeping on a fresh clone.</summary>
    internal virtual void ResetAfterClone()
    {
        _awoken = false;
        _live = false;
        _destroyed = false;
        _destroyQueued = false;
    }

    protected internal virtual void EngineAwake() { }
    protected internal virtual void EngineEnable() { }
    protected internal virtual void EngineDisable() { }
    protected internal virtual void EngineDestroy() { }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>A component that can be switched on and off on its own.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // On an inactive object only the flag changes; the next Activate reads it through
            // WantsLive.
            if (_destroyed || !_go._activeInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    /// <summary>
    /// Already true inside the enable hook and already false inside the disable hook.
    /// </summary>
    public bool isActiveAndEnabled => _live;

    internal override bool WantsLive => _enabled;
}
