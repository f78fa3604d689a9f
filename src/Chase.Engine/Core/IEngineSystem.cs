namespace Chase.Engine;

/// <summary>
/// A subsystem the frame loop drives (input, physics, audio, drawing). Hooks run in <see cref="Order"/> (the
/// slots of <see cref="SystemOrder"/>), then in the order systems were added.
/// </summary>
public interface IEngineSystem
{
    /// <summary>The slot in <see cref="SystemOrder"/>.</summary>
    int Order => SystemOrder.Default;
    /// <summary>Start of the frame, before any callback: input is read here.</summary>
    void OnFrameStart() { }
    /// <summary>After the FixedUpdate callbacks of one fixed step: the physics step and its callbacks.</summary>
    void OnFixedStep(float dt) { }
    /// <summary>After Update, coroutines and tweens, before LateUpdate.</summary>
    void OnAfterUpdate() { }
    /// <summary>After destruction and scene loading: drawing.</summary>
    void OnRender() { }
    /// <summary>The world is being torn down.</summary>
    void OnShutdown() { }
}
