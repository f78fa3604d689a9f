using System.Diagnostics.CodeAnalysis;

namespace Chase.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays reachable from stale references but
/// answers <see cref="IsAlive"/> false; <see cref="Alive"/> is the one check for "empty or destroyed".
/// </summary>
public abstract class EngineObject
{
    [NonSerialized] internal bool _destroyed;
    [NonSerialized] internal bool _destroyQueued;

    public abstract string name { get; set; }

    public bool IsAlive => !_destroyed;

    /// <summary>True when <paramref name="o"/> is set and not destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f) => World.Current.Destroy(o, delay);

    /// <summary>Destroys at once, calling the disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? o) => World.Current.DestroyImmediate(o);

    /// <summary>Moves a root object (or the root of a component's object) out of scene unloading.</summary>
    public static void DontDestroyOnLoad(EngineObject o) => World.Current.DontDestroyOnLoad(o);

    public static T Instantiate<T>(T original) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, true, position, rotation);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectsOfType<T>(includeInactive).ToArray();

    public override string ToString() => $"{name} ({GetType().Name})";
}
