namespace Chase.Engine;

/// <summary>A named node of a scene: a transform, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    // Bumped by every change to the component list, so lists derived from it know when to be made again.
    private int _componentsVersion;
    private MonoBehaviour[] _behaviours = Array.Empty<MonoBehaviour>();
    private int _behavioursVersion = -1;
    private int _physicsCallbacks;
    internal Transform _transform;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;
    private string _name;

    public int layer;
    public string tag = "Untagged";

    /// <summary>Grows whenever any object is switched on or off (itself or through a parent), destroyed, or a
    /// renderer is enabled or disabled: a script that keeps things shown or hidden can tell nothing changed.</summary>
    public static int activationVersion => s_activation;
    internal static int s_activation;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, World.Current.ActiveScene, false) { }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/>-like subclass.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene, bool _)
    {
        _name = name;
        _transform = new Transform();
        _transform._go = this;
        _components.Add(_transform);
        _scene = scene;
        _activeInHierarchy = scene != null;
        scene?._roots.Add(this);
    }

    /// <summary>An object outside every scene: never active, used for prefab templates.</summary>
    internal static GameObject CreateDetached(string name) => new(name, null, false);

    public override string name { get => _name; set => _name = value ?? ""; }
    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;
    public Scene? scene => _scene;
    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        s_activation++;
        RefreshActive();
    }

    /// <summary>Recomputes the hierarchy flag and sends enable or disable callbacks where it changed.</summary>
    internal void RefreshActive()
    {
        var parent = _transform._parent;
        bool now = _activeSelf && !_destroyed && (parent == null ? _scene != null : parent._go._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        s_activation++;
        var comps = _components.ToArray();
        if (now)
        {
            foreach (var c in comps)
            {
                if (!_activeInHierarchy) return; // a callback deactivated us again
                if (!c._destroyed) c.Activate();
            }
        }
        else
        {
            foreach (var c in comps) if (!c._destroyed) c.Deactivate();
            World.Current.Coroutines.StopAllOf(this);
        }
        foreach (var child in _transform._children.ToArray()) child._go.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{_name}'");
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException("cannot create " + type.Name));
        c._go = this;
        _components.Add(c);
        _componentsVersion++;
        Transform.s_structure++;
        _transform.TouchHierarchy();
        RequiredParts.Report(type, this, "AddComponent");
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    /// <summary>Swaps the plain transform for a subclass (a UI rectangle), keeping place and children.</summary>
    private Transform ReplaceTransform(Type type)
    {
        if (_transform.GetType() == type) return _transform;
        var old = _transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t._go = this;
        t.CopyPlacementFrom(old);
        _components[_components.IndexOf(old)] = t;
        _componentsVersion++;
        _transform = t;
        old._destroyed = true;
        return t;
    }

    internal void AdoptComponent(Component c)
    {
        Transform.s_structure++;
        _componentsVersion++;
        c._go = this;
        if (c is Transform t)
        {
            _components[_components.IndexOf(_transform)] = t;
            _transform = t;
        }
        else _components.Add(c);
        _transform.TouchHierarchy();
    }

    internal void RemoveComponent(Component c)
    {
        Transform.s_structure++;
        _componentsVersion++;
        _components.Remove(c);
        _transform.TouchHierarchy();
    }

    internal void SetActiveSelfSilently(bool value)
    {
        _activeSelf = value;
        s_activation++;
    }

    internal void SetSceneDeep(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _transform._children) c._go.SetSceneDeep(scene);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The behaviours among the components, in component order (destroyed ones too, until they are removed).</summary>
    internal MonoBehaviour[] Behaviours
    {
        get
        {
            if (_behavioursVersion == _componentsVersion) return _behaviours;
            int n = 0;
            foreach (var c in _components) if (c is MonoBehaviour) n++;
            var list = n == 0 ? Array.Empty<MonoBehaviour>() : new MonoBehaviour[n];
            n = 0;
            int mask = 0;
            foreach (var c in _components)
                if (c is MonoBehaviour mb)
                {
                    list[n++] = mb;
                    mask |= mb.Callbacks.PhysicsMask;
                }
            _behaviours = list;
            _physicsCallbacks = mask;
            _behavioursVersion = _componentsVersion;
            return list;
        }
    }

    /// <summary>The physics callbacks some behaviour here overrides, as <see cref="MonoBehaviour.CallbackSet.PhysicsMask"/> bits.</summary>
    internal int PhysicsCallbacks
    {
        get
        {
            if (_behavioursVersion != _componentsVersion) _ = Behaviours;
            return _physicsCallbacks;
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in _transform._children)
        {
            var found = child._go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in _transform._children) child._go.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t._parent)
        {
            var c = t._go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the named method on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        foreach (var c in _components.ToArray())
            if (c is MonoBehaviour mb && !c._destroyed) any |= MessageDispatch.Send(mb, methodName, argument);
        if (!any && requireReceiver) Debug.LogError($"SendMessage {methodName} has no receiver on {_name}");
    }

    /// <summary>Finds an active object by name, or by a path from a root such as "Canvas/Panel".</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.FindActive(nameOrPath);
}
