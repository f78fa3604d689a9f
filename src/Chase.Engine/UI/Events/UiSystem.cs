namespace Chase.Engine;

/// <summary>
/// Runs the UI at the start of every frame, right after input is read: canvases are fitted to the screen and
/// the current event system delivers pointer, scroll and selection events, before any Update.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    public int Order => SystemOrder.Ui;

    /// <summary>Adds the UI system to the current world once.</summary>
    public static void Ensure()
    {
        if (!World.HasCurrent) return;
        var world = World.Current;
        if (world.GetSystem<UiSystem>() == null) world.AddSystem(new UiSystem());
    }

    public void OnFrameStart()
    {
        var canvases = Canvas.RootCanvases();
        foreach (var c in canvases) c.UpdateLayout();
        // A canvas kept across scene loads outlives the event system of its first scene.
        if (canvases.Count > 0) EventSystem.EnsureExists();
        var es = EventSystem.current;
        if (EngineObject.Alive(es) && es.isActiveAndEnabled) es.Process();
    }

    public void OnShutdown()
    {
        Canvas.s_live.Clear();
        EventSystem.current = null;
    }
}
