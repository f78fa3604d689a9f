using System.Collections;
using System.Reflection;

namespace Chase.Engine;

/// <summary>
/// A scripted component. Callback order: Awake, OnEnable (both when the object first becomes active), Start
/// (before the first fixed step or update after that), then every frame FixedUpdate (per fixed step), Update,
/// LateUpdate; OnDisable when it stops being live; OnDestroy at the end of the frame it was destroyed in.
/// Only the callbacks a class overrides are scheduled.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    [NonSerialized] internal bool _started;
    [NonSerialized] internal bool _startQueued;
    [NonSerialized] internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;
    [NonSerialized] private CallbackSet? _callbacks;

    internal CallbackSet Callbacks => _callbacks ??= CallbackSet.For(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal sealed override void EngineAwake() => Awake();

    protected internal sealed override void EngineEnable()
    {
        World.Current.Register(this);
        OnEnable();
    }

    protected internal sealed override void EngineDisable()
    {
        World.Current.Unregister(this);
        OnDisable();
    }

    protected internal sealed override void EngineDestroy()
    {
        StopAllCoroutines();
        OnDestroy();
    }

    internal void InvokeStart() { _started = true; Guard(Start); }
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _started = _startQueued = false;
        _updateSlot = _fixedSlot = _lateSlot = -1;
    }

    /// <summary>Runs the routine up to its first yield now, then resumes it each frame after Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => CoroutineScheduler.Stop(routine);
    public void StopCoroutine(IEnumerator routine) => World.Current.Coroutines.Stop(this, routine);
    public void StopAllCoroutines() => World.Current.Coroutines.StopAllOf(this);

    /// <summary>Calls a method of this behaviour by name after a delay of game time.</summary>
    public void Invoke(string methodName, float delay) =>
        StartCoroutine(InvokeLater(methodName, delay));

    private IEnumerator InvokeLater(string methodName, float delay)
    {
        yield return new WaitForSeconds(delay);
        MessageDispatch.Send(this, methodName, null);
    }

    /// <summary>Which lifecycle methods a behaviour class overrides; found once per class.</summary>
    internal sealed class CallbackSet
    {
        private static readonly Dictionary<Type, CallbackSet> s_cache = new();
        public bool Update, FixedUpdate, LateUpdate;
        /// <summary>Physics callbacks; the physics calls only the classes that override them.</summary>
        public bool TriggerEnter, TriggerStay, TriggerExit, CollisionEnter;
        /// <summary>Bit 0 trigger enter, 1 stay, 2 exit, 3 collision enter.</summary>
        public int PhysicsMask => (TriggerEnter ? 1 : 0) | (TriggerStay ? 2 : 0) | (TriggerExit ? 4 : 0) | (CollisionEnter ? 8 : 0);

        public static CallbackSet For(Type t)
        {
            lock (s_cache)
            {
                if (s_cache.TryGetValue(t, out var set)) return set;
                set = new CallbackSet
                {
                    Update = Overrides(t, nameof(Update)),
                    FixedUpdate = Overrides(t, nameof(FixedUpdate)),
                    LateUpdate = Overrides(t, nameof(LateUpdate)),
                    TriggerEnter = Overrides(t, nameof(OnTriggerEnter), typeof(Collider)),
                    TriggerStay = Overrides(t, nameof(OnTriggerStay), typeof(Collider)),
                    TriggerExit = Overrides(t, nameof(OnTriggerExit), typeof(Collider)),
                    CollisionEnter = Overrides(t, nameof(OnCollisionEnter), typeof(Collision)),
                };
                s_cache[t] = set;
                return set;
            }
        }

        private static bool Overrides(Type t, string method, params Type[] parameters)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
        }
    }
}
