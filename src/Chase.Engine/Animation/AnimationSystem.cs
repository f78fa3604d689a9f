/*
 * Keeps the enabled animators of a world in a list ordered by id and advances them with the
 * frame's delta time. Animator reaches its system through For, which creates it on first use, then
 * calls Add when enabled and Remove when disabled.
 */
namespace Chase.Engine;

/// <summary>Advances the live animators of one world once a frame, after Update and before LateUpdate.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    /// <summary>
    /// Remembers only the last world asked for; OnShutdown clears it so that a finished world is
    /// not kept alive here.
    /// </summary>
    private static World? s_cachedWorld;
    private static AnimationSystem? s_cached;

    public static AnimationSystem For(World world)
    {
        if (ReferenceEquals(s_cachedWorld, world) && s_cached != null) return s_cached;
        var sys = world.GetSystem<AnimationSystem>();
        if (sys == null)
        {
            sys = new AnimationSystem();
            world.AddSystem(sys);
        }
        s_cachedWorld = world;
        s_cached = sys;
        return sys;
    }

    private readonly List<Animator> _animators = new();
    private int _nextId = 1;

    int IEngineSystem.Order => SystemOrder.Animation;

    void IEngineSystem.OnAfterUpdate()
    {
        float dt = Time.deltaTime;
        // Index loop: an event may switch animators on or off.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a._live || a._destroyed) continue;
            // Caught per animator, so one that throws does not stop the rest.
            try { a.Advance(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    void IEngineSystem.OnShutdown()
    {
        if (ReferenceEquals(s_cached, this)) { s_cached = null; s_cachedWorld = null; }
    }

    internal void Add(Animator a)
    {
        // The id outlives a disable, so an animator returns to its old place: with 1 and 3 listed,
        // 2 goes between them.
        if (a._id == 0) a._id = _nextId++;
        int i = _animators.Count;
        while (i > 0 && _animators[i - 1]._id > a._id) i--;
        _animators.Insert(i, a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);
}
