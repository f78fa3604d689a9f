namespace Chase.Engine;

/// <summary>
/// Plays the states of a controller on its object's transforms. Each frame (after Update) the current state's clip
/// advances by frame time × <see cref="speed"/> × the state's speed, poses the tracks, and sends the clip's events
/// that the play head passed to the behaviours of this object, by method name: each event once per pass of the clip,
/// in time order, however many passes one frame covers. <see cref="Play(string,int,float)"/> switches state at once
/// (state behaviours are told of the exit and the entry then). One layer (0).
/// </summary>
public class Animator : Behaviour
{
    /// <summary>Whether tracks that move nothing but drawn parts are posed; a run that draws nothing turns it off
    /// (events and the transforms that rules may read are posed either way).</summary>
    public static bool posesDrawnParts = true;

    public RuntimeAnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public bool applyRootMotion;

    [NonSerialized] internal int _id;
    [NonSerialized] private int _state = -1;
    [NonSerialized] private float _time;
    /// <summary>The state (re)started and has not advanced yet.</summary>
    [NonSerialized] private bool _fresh;
    [NonSerialized] private RuntimeAnimatorController? _boundController;
    [NonSerialized] private Dictionary<string, float>? _floats;
    [NonSerialized] private Dictionary<string, bool>? _bools;
    [NonSerialized] private StateMachineBehaviour?[][]? _behaviours;
    [NonSerialized] private Transform?[][]? _targets;
    /// <summary>Per state and track: whether the target carries only drawn parts, and the target's hierarchy version then.</summary>
    [NonSerialized] private bool[][]? _drawnOnly;
    [NonSerialized] private int[][]? _drawnOnlyVersion;
    [NonSerialized] private readonly List<MonoBehaviour> _receivers = new();
    /// <summary>Events already reported as unheard (each is logged once per animator).</summary>
    [NonSerialized] private HashSet<string>? _unheard;
    private const int MaxPassesPerUpdate = 1000;

    /// <summary>A stable hash of a state or parameter name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public bool isInitialized => _boundController != null && _state >= 0;
    public bool hasBoundPlayables => isInitialized;
    public int layerCount => 1;

    private RuntimeAnimatorController? Bind()
    {
        var c = runtimeAnimatorController;
        if (!ReferenceEquals(c, _boundController)) Rebind();
        return _boundController;
    }

    /// <summary>Forgets the bindings and the state; the default state is entered again.</summary>
    public void Rebind()
    {
        if (_boundController != null && _state >= 0) ExitState();
        _boundController = runtimeAnimatorController;
        _state = -1;
        _time = 0f;
        _behaviours = null;
        _targets = null;
        _drawnOnly = null;
        _drawnOnlyVersion = null;
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
        _bools = new Dictionary<string, bool>(StringComparer.Ordinal);
        var c = _boundController;
        if (c == null) return;
        foreach (var p in c.parameters)
        {
            if (p.type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger) _bools[p.name] = p.defaultBool;
            else _floats[p.name] = p.type == AnimatorControllerParameterType.Int ? p.defaultInt : p.defaultFloat;
        }
        _behaviours = new StateMachineBehaviour?[c.states.Count][];
        _targets = new Transform?[c.states.Count][];
        _drawnOnly = new bool[c.states.Count][];
        _drawnOnlyVersion = new int[c.states.Count][];
        int d = c.DefaultIndex();
        if (d >= 0) EnterState(d, 0f);
    }

    // ---- playing ----

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var c = Bind();
        if (c == null) { Debug.LogWarning($"Animator on {name} has no controller; cannot play '{stateName}'"); return; }
        if (layer > 0) { Debug.LogWarning($"Animator on {name}: only layer 0 exists"); return; }
        var s = c.FindState(stateName);
        if (s == null) { Debug.LogWarning($"Animator on {name}: no state '{stateName}'"); return; }
        PlayIndex(c.states.IndexOf(s), normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var c = Bind();
        if (c == null) return;
        int i = c.IndexOf(stateNameHash);
        if (i < 0) { Debug.LogWarning($"Animator on {name}: no state with hash {stateNameHash}"); return; }
        PlayIndex(i, normalizedTime);
    }

    /// <summary>Blending is not modelled: the state changes at once.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTime);

    private void PlayIndex(int index, float normalizedTime)
    {
        float start = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * ClipLength(index);
        if (index == _state)
        {
            _time = start;
            _fresh = true;
            return;
        }
        if (_state >= 0) ExitState();
        EnterState(index, start);
    }

    private float ClipLength(int index)
    {
        var clip = _boundController!.states[index].clip;
        return clip != null && clip.length > 0f ? clip.length : 0f;
    }

    private void EnterState(int index, float time)
    {
        _state = index;
        _time = time;
        _fresh = true;
        var list = Behaviours(index);
        var info = GetCurrentAnimatorStateInfo(0);
        foreach (var b in list) b?.OnStateEnter(this, info, 0);
    }

    private void ExitState()
    {
        var info = GetCurrentAnimatorStateInfo(0);
        var list = Behaviours(_state);
        _state = -1;
        foreach (var b in list) b?.OnStateExit(this, info, 0);
    }

    private StateMachineBehaviour?[] Behaviours(int index)
    {
        var arr = _behaviours!;
        if (arr[index] != null) return arr[index];
        var names = _boundController!.states[index].behaviours;
        var made = new StateMachineBehaviour?[names.Count];
        for (int i = 0; i < names.Count; i++) made[i] = StateMachineBehaviourTypes.Create(names[i]);
        return arr[index] = made;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var c = Bind();
        if (c == null || _state < 0) return default;
        var s = c.states[_state];
        float len = ClipLength(_state);
        float stateSpeed = s.speed * speed;
        return new AnimatorStateInfo(s.name, s.tag, len > 0f ? _time / len : 0f, len, stateSpeed, s.clip?.loop ?? false);
    }

    public bool HasState(int layerIndex, int stateId) => Bind()?.IndexOf(stateId) >= 0;

    /// <summary>Advances by <paramref name="deltaTime"/> now (0 just poses the current frame, firing no events).</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    internal void Advance(float dt)
    {
        var c = Bind();
        if (c == null || _state < 0) return;
        var s = c.states[_state];
        var clip = s.clip;
        float step = dt * speed * s.speed;
        float prev = _time;
        _time += step;
        if (clip == null) return;
        Pose(clip, _state);
        if (step > 0f)
        {
            bool fresh = _fresh;
            _fresh = false;
            FireEvents(clip, prev, _time, fresh);
        }
        var list = Behaviours(_state);
        if (list.Length > 0)
        {
            var info = GetCurrentAnimatorStateInfo(0);
            foreach (var b in list) b?.OnStateUpdate(this, info, 0);
        }
    }

    private void Pose(AnimationClip clip, int stateIndex)
    {
        float len = clip.length;
        float t = len <= 0f ? 0f : clip.loop ? _time - MathF.Floor(_time / len) * len : Math.Min(_time, len);
        var targets = _targets![stateIndex];
        if (targets == null || targets.Length != clip.tracks.Count)
        {
            targets = new Transform?[clip.tracks.Count];
            for (int i = 0; i < targets.Length; i++)
                targets[i] = clip.tracks[i].path.Length == 0 ? transform : transform.Find(clip.tracks[i].path);
            _targets[stateIndex] = targets;
        }
        bool[]? drawnOnly = posesDrawnParts ? null : DrawnOnlyTracks(stateIndex, targets);
        for (int i = 0; i < targets.Length; i++)
        {
            var tr = targets[i];
            if (tr == null || tr._destroyed || (drawnOnly != null && drawnOnly[i])) continue;
            clip.tracks[i].Apply(tr, t);
        }
    }

    private bool[] DrawnOnlyTracks(int stateIndex, Transform?[] targets)
    {
        var flags = _drawnOnly![stateIndex];
        var versions = _drawnOnlyVersion![stateIndex];
        if (flags == null || flags.Length != targets.Length)
        {
            flags = _drawnOnly[stateIndex] = new bool[targets.Length];
            versions = _drawnOnlyVersion[stateIndex] = new int[targets.Length];
            Array.Fill(versions, -1);
        }
        for (int i = 0; i < targets.Length; i++)
        {
            var tr = targets[i];
            if (tr == null || versions[i] == tr.hierarchyVersion) continue;
            flags[i] = CarriesOnlyDrawnParts(tr);
            versions[i] = tr.hierarchyVersion;
        }
        return flags;
    }

    /// <summary>
    /// True when every object in the subtree is drawn and nothing else: meshes and renderers only. Anything with
    /// another component (a behaviour, a collider, an effect) may be read by a rule, and so may a bare leaf: that is
    /// a point such as a muzzle or a throw point.
    /// </summary>
    private static bool CarriesOnlyDrawnParts(Transform t)
    {
        int drawn = 0;
        foreach (var c in t._go._components)
        {
            if (c is Transform) continue;
            if (c is not (Renderer or MeshFilter)) return false;
            drawn++;
        }
        if (drawn == 0 && t._children.Count == 0) return false;
        foreach (var child in t._children)
            if (!CarriesOnlyDrawnParts(child)) return false;
        return true;
    }

    /// <summary>
    /// Sends every event whose moment in some pass lies in (from, to]; right after the state (re)started, the moment
    /// <paramref name="from"/> itself counts too, so an event at the start fires.
    /// </summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool fromIncluded)
    {
        var events = clip.EventList;
        if (events.Count == 0) return;
        float len = clip.length;
        if (!clip.loop || len <= 0f)
        {
            float end = len > 0f ? Math.Min(to, len) : to;
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].time;
                if ((fromIncluded ? at >= from : at > from) && at <= end) Send(events[i]);
            }
            return;
        }
        int firstPass = (int)MathF.Floor(from / len);
        int lastPass = (int)MathF.Floor(to / len);
        if (lastPass - firstPass > MaxPassesPerUpdate) firstPass = lastPass - MaxPassesPerUpdate;
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float baseTime = pass * len;
            for (int i = 0; i < events.Count; i++)
            {
                float at = baseTime + events[i].time;
                if ((fromIncluded ? at >= from : at > from) && at <= to) Send(events[i]);
            }
        }
    }

    private void Send(AnimationEvent e)
    {
        _receivers.Clear();
        foreach (var comp in _go._components) if (comp is MonoBehaviour mb) _receivers.Add(mb);
        bool any = false;
        foreach (var mb in _receivers)
            if (mb._live && !mb._destroyed) any |= AnimationEventDispatch.Send(mb, e);
        if (!any && (_unheard ??= new HashSet<string>(StringComparer.Ordinal)).Add(e.functionName))
            Debug.LogWarning($"Animation event '{e.functionName}' on {name} has no receiver");
    }

    // ---- parameters ----

    public void SetBool(string n, bool value) { Bind(); _bools![n] = value; }
    public bool GetBool(string n) { Bind(); return _bools!.TryGetValue(n, out var v) && v; }
    public void SetFloat(string n, float value) { Bind(); _floats![n] = value; }
    public float GetFloat(string n) { Bind(); return _floats!.TryGetValue(n, out var v) ? v : 0f; }
    public void SetInteger(string n, int value) { Bind(); _floats![n] = value; }
    public int GetInteger(string n) { Bind(); return _floats!.TryGetValue(n, out var v) ? (int)v : 0; }
    public void SetTrigger(string n) { Bind(); _bools![n] = true; }
    public void ResetTrigger(string n) { Bind(); _bools![n] = false; }

    protected internal override void EngineEnable()
    {
        AnimationSystem.For(World.Current).Add(this);
        Bind();
    }

    protected internal override void EngineDisable() => AnimationSystem.For(World.Current).Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _id = 0;
        _state = -1;
        _boundController = null;
    }
}
