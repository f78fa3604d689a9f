/*
 * Drives the game one Frame at a time and owns what a frame touches: behaviour lists, pending
 * starts, destruction queues, systems and scenes. Register puts a behaviour into the lists its
 * callbacks call for and queues its Start, which RunPendingStarts delivers at two points of the
 * frame. Destroy and RequestSceneLoad merely record a wish, which EndOfFrame carries out once the
 * behaviours have run, whereas DestroyImmediate and LoadSceneNow act at once. Create must come
 * before any use of Current, and it shuts down the world it replaces.
 */
namespace Chase.Engine;

/// <summary>
/// One running game: scenes, the behaviours to call, routines, tweens and the engine systems. The frame order:
/// input → fixed steps (FixedUpdate, then the physics step with its callbacks) → Update → coroutines and tweens
/// → LateUpdate → end of frame (delayed and queued destruction, preference flush, scene load) → drawing.
/// </summary>
public sealed class World
{
    private static World? s_current;

    public static World Current => s_current ?? throw new InvalidOperationException("no engine world is running; call World.Create first");
    public static World? CurrentOrNull => s_current;
    public static bool HasCurrent => s_current != null;

    private readonly BehaviourList _update = new(BehaviourList.Kind.Update);
    private readonly BehaviourList _fixed = new(BehaviourList.Kind.Fixed);
    private readonly BehaviourList _late = new(BehaviourList.Kind.Late);
    private readonly List<MonoBehaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = new();
    private readonly List<IEngineSystem> _systems = new();
    /// <summary>The systems as a phase walks them: a system made during a phase (a first sound, say) joins from the next one.</summary>
    private IEngineSystem[] _systemsWalk = Array.Empty<IEngineSystem>();
    /// <summary>
    /// The active scene stands first and DontDestroyScene after it, so searches by name look
    /// through the active scene first.
    /// </summary>
    private readonly List<Scene> _scenes = new();
    private int? _pendingScene;

    // Frame times are floats: sums drift by far less than this, so a wait that is due within it is due.
    internal const double TimeEpsilon = 1e-5;

    public TimeState TimeState { get; } = new();
    public CoroutineScheduler Coroutines { get; }
    public TweenManager Tweens { get; }
    public Scene ActiveScene { get; private set; }
    public Scene DontDestroyScene { get; }

    private World()
    {
        Coroutines = new CoroutineScheduler(TimeState);
        Tweens = new TweenManager(TimeState);
        ActiveScene = new Scene(-1, "Untitled");
        DontDestroyScene = new Scene(-1, "DontDestroyOnLoad");
        _scenes.Add(ActiveScene);
        _scenes.Add(DontDestroyScene);
    }

    /// <summary>Makes a fresh world current, shutting down the previous one.</summary>
    public static World Create()
    {
        // The old world shuts down while it is still current, so its quit and destroy callbacks
        // can reach it through Current.
        s_current?.Shutdown();
        Debug.BindMainThread();
        Application.ResetForNewWorld();
        s_current = new World();
        return s_current;
    }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public int LiveUpdateCount => _update.Count;

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        // Stable: by Order, ties keep insertion order.
        var ordered = _systems.Select((s, i) => (s, i)).OrderBy(p => p.s.Order).ThenBy(p => p.i).Select(p => p.s).ToList();
        _systems.Clear();
        _systems.AddRange(ordered);
        // A new array is made rather than the old one changed, so a walk in progress finishes
        // undisturbed on the array it began with.
        _systemsWalk = _systems.ToArray();
    }

    /// <summary>
    /// Returns the first match in running order, or null when no system is of that type.
    /// </summary>
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        // Asked for many times a frame: a plain loop, no enumerator.
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Advances the world by one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        Debug.DrainWorkerLines();
        var t = TimeState;
        t.BeginFrame(unscaledDelta);
        RunSystems(Phase.FrameStart);
        RunPendingStarts();

        t.Accumulator += t.DeltaTime;
        // The small margin keeps rounding from putting off a step that is due. With steps of 0.02,
        // a frame of 0.05 runs two and leaves 0.01; the next such frame has 0.06 and runs three.
        // Each pass subtracts FixedDeltaTime, so that must be positive for the loop to end.
        while (t.Accumulator + 1e-7 >= t.FixedDeltaTime)
        {
            t.Accumulator -= t.FixedDeltaTime;
            t.PreciseFixedTime += t.FixedDeltaTime;
            t.FixedTime = (float)t.PreciseFixedTime;
            t.InFixedStep = true;
            _fixed.Run();
            foreach (var s in _systemsWalk)
            {
                // Caught for each system, so one that throws does not keep the others from their
                // step.
                try { s.OnFixedStep(t.FixedDeltaTime); }
                catch (Exception e) { Debug.LogException(e); }
            }
            Coroutines.AfterFixedStep();
            t.InFixedStep = false;
        }

        // Behaviours registered by the fixed steps get their Start here, ahead of the update pass.
        RunPendingStarts();
        _update.Run();
        Coroutines.AfterUpdate();
        Tweens.Tick();
        RunSystems(Phase.AfterUpdate);
        _late.Run();
        Coroutines.EndOfFrame();
        EndOfFrame();
        RunSystems(Phase.Render);
    }

    private enum Phase { FrameStart, AfterUpdate, Render }

    // No delegates here: the frame loop allocates nothing.
    private void RunSystems(Phase phase)
    {
        foreach (var s in _systemsWalk)
        {
            try
            {
                switch (phase)
                {
                    case Phase.FrameStart: s.OnFrameStart(); break;
                    case Phase.AfterUpdate: s.OnAfterUpdate(); break;
                    default: s.OnRender(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Guarded(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void RunPendingStarts()
    {
        // Index loop: a Start may enable behaviours that join this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            // Cleared before the checks, so a behaviour dropped here because it is not live can be
            // queued again by a later Register.
            b._startQueued = false;
            if (b._destroyed || !b._live || b._started) continue;
            b.InvokeStart();
        }
        _pendingStart.Clear();
    }

    internal void Register(MonoBehaviour b)
    {
        var cb = b.Callbacks;
        if (cb.Update) _update.Add(b);
        if (cb.FixedUpdate) _fixed.Add(b);
        if (cb.LateUpdate) _late.Add(b);
        // The flag keeps a behaviour that is switched off and on again before its Start from being
        // listed twice.
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _pendingStart.Add(b);
        }
    }

    /// <summary>
    /// A queued Start stays in _pendingStart; RunPendingStarts passes over it if the behaviour is
    /// no longer live.
    /// </summary>
    internal void Unregister(MonoBehaviour b)
    {
        _update.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
    }

    private void EndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = TimeState.PreciseTime;
            // Runs backwards so that RemoveAt does not shift entries still to be checked. Delayed
            // entries that a destroy callback adds land at the end and wait for the next frame.
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].Due > now + TimeEpsilon) continue;
                var target = _delayedDestroy[i].Target;
                _delayedDestroy.RemoveAt(i);
                DestroyNow(target);
            }
        }
        // Destroying may queue more (OnDestroy handlers); loop until quiet.
        while (_destroyQueue.Count > 0)
        {
            // The batch is copied and the queue emptied first, so that handlers can add to the
            // queue while the batch is destroyed.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        _update.Compact();
        _fixed.Compact();
        _late.Compact();
        PlayerPrefs.FlushIfDirty();
        if (_pendingScene is int index)
        {
            // Cleared before loading, so a scene requested while this one is being built is kept
            // for the end of the next frame.
            _pendingScene = null;
            LoadSceneNow(index);
        }
    }

    internal void Destroy(EngineObject? o, float delay)
    {
        if (o == null || o._destroyed) return;
        if (delay > 0f)
        {
            // A delay of 2 at time 10 is due at 12. The object is not marked as queued, so it may
            // still be destroyed earlier; DestroyNow then ignores the late entry.
            _delayedDestroy.Add((o, TimeState.PreciseTime + delay));
            return;
        }
        // Keeps an object destroyed several times in one frame from being queued more than once.
        if (o._destroyQueued) return;
        o._destroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal void DestroyImmediate(EngineObject? o)
    {
        if (o == null || o._destroyed) return;
        DestroyNow(o);
    }

    private void DestroyNow(EngineObject o)
    {
        if (o._destroyed) return;
        // Both counters grow before any callback runs, so lookups made from a destroy handler
        // already see a change.
        Transform.s_structure++;
        GameObject.s_activation++;
        switch (o)
        {
            case GameObject go:
                // Must happen while the parent link still stands, since the mark travels up
                // through it.
                go._transform.TouchHierarchy();
                DestroyTree(go);
                var t = go._transform;
                // Unlinked only after DestroyTree, so destroy callbacks still find the object
                // under its parent.
                if (t._parent != null) t._parent._children.Remove(t);
                else go._scene?._roots.Remove(go);
                t._parent = null;
                break;
            // Has to stand before the Component case, because a Transform is a Component too.
            case Transform tr:
                Debug.LogError($"Destroying the transform of '{tr.name}' is not allowed; destroy the object instead");
                break;
            case Component c:
                c.RunDestroyCallbacks();
                c._destroyed = true;
                c._go.RemoveComponent(c);
                break;
            default:
                o._destroyed = true; // assets (textures, sprites, fonts): the backend frees what it holds for them
                break;
        }
    }

    /// <summary>
    /// Goes from parent to children: the components' callbacks run first, then the object's
    /// routines stop and it is marked destroyed, then its children follow. Its components are
    /// marked last. Copies are walked because callbacks may change the lists.
    /// </summary>
    private void DestroyTree(GameObject go)
    {
        foreach (var c in go._components.ToArray()) if (!c._destroyed) c.RunDestroyCallbacks();
        Coroutines.StopAllOf(go);
        go._destroyed = true;
        go._activeInHierarchy = false;
        foreach (var child in go._transform._children.ToArray()) DestroyTree(child._go);
        foreach (var c in go._components) c._destroyed = true;
    }

    internal void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go == null || go._destroyed) return;
        // The whole tree moves, whichever object in it was named, because scenes list roots and a
        // subtree shares one scene.
        var root = go._transform.root._go;
        if (root._scene == DontDestroyScene) return;
        root._scene?._roots.Remove(root);
        SetSceneRecursive(root._transform, DontDestroyScene);
        DontDestroyScene._roots.Add(root);
    }

    private static void SetSceneRecursive(Transform t, Scene s)
    {
        t._go._scene = s;
        foreach (var c in t._children) SetSceneRecursive(c, s);
    }

    internal void RequestSceneLoad(int index)
    {
        if (!SceneManager.TryGet(index, out _))
        {
            Debug.LogError("LoadScene: no scene with build index " + index);
            return;
        }
        // There is one slot, so the last valid request of a frame wins; an unknown index leaves an
        // earlier request in place.
        _pendingScene = index;
    }

    /// <summary>Unloads the active scene and builds another one now (start-up uses this for the first scene).</summary>
    public void LoadSceneNow(int index)
    {
        if (!SceneManager.TryGet(index, out var entry))
        {
            Debug.LogError("LoadScene: no scene with build index " + index);
            return;
        }
        var old = ActiveScene;
        // Walks a copy, since DestroyNow takes each root out of the list. Objects in
        // DontDestroyScene are not touched.
        foreach (var root in old._roots.ToArray()) DestroyNow(root);
        old._roots.Clear();
        old.isLoaded = false;
        _scenes.Remove(old);
        var scene = new Scene(index, entry.Name);
        _scenes.Insert(0, scene);
        // Set before Build, so code run while building already finds the new scene active. If
        // Build throws, the scene stays active with what it has so far, and the loaded event is
        // still raised.
        ActiveScene = scene;
        try { entry.Build(scene); }
        catch (Exception e) { Debug.LogException(e); }
        SceneManager.RaiseLoaded(scene);
    }

    internal IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in _scenes)
            foreach (var root in s._roots.ToArray())
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    internal GameObject? FindActive(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // "/Canvas/Slider" becomes "Canvas/Slider", which splits into the root "Canvas" and
            // the rest "Slider".
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var s in _scenes)
                foreach (var r in s._roots)
                {
                    if (r.name != rootName || !r.activeInHierarchy) continue;
                    var found = slash < 0 ? r._transform : r._transform.Find(trimmed[(slash + 1)..]);
                    // Find also returns inactive objects, so activity is checked here; on a miss
                    // the search goes on with the next root of that name.
                    if (found != null && found._go.activeInHierarchy) return found._go;
                }
            return null;
        }
        foreach (var s in _scenes)
            foreach (var r in s._roots)
            {
                var hit = FindByName(r._transform, nameOrPath);
                if (hit != null) return hit;
            }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        // Nothing below an inactive object is active in the hierarchy, so the whole branch is
        // skipped. Otherwise the search is depth first, a parent before its children.
        if (!t._go.activeInHierarchy) return null;
        if (t._go.name == name) return t._go;
        foreach (var c in t._children)
        {
            var hit = FindByName(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Calls a method on every live behaviour of every loaded scene.</summary>
    internal void Broadcast(Action<MonoBehaviour> call)
    {
        // The list is complete before the first call, so a call may create or destroy objects
        // without upsetting the walk.
        foreach (var b in FindObjectsOfType<MonoBehaviour>(false))
        {
            try { call(b); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Sends the quit notification, destroys every object and stops the systems.</summary>
    public void Shutdown()
    {
        // Quit notifications go out while all objects still exist. Preferences are flushed after
        // the destruction, so values set by destroy handlers are written, and systems stop last
        // because those handlers may still use them.
        Broadcast(b => b.OnApplicationQuit());
        foreach (var s in _scenes.ToArray())
            foreach (var r in s._roots.ToArray()) DestroyNow(r);
        Coroutines.StopAll();
        Tweens.KillAll();
        PlayerPrefs.FlushIfDirty();
        foreach (var s in _systems) Guarded(s.OnShutdown);
        if (s_current == this) s_current = null;
    }
}
