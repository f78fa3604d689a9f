namespace Chase.Engine;

/// <summary>
/// Where each engine system runs within a hook, in one table. Lower runs first; a system that names no slot
/// gets <see cref="Default"/>. Systems of one slot run in the order they were added, so no two built-in
/// systems share a slot within a hook.
/// </summary>
public static class SystemOrder
{
    /// <summary>Frame start, first of all: watchers that must see the world as the last frame left it (a replay's tally).</summary>
    public const int Watchers = -1100;
    /// <summary>Frame start: the devices are read before anything can ask for this frame's input.</summary>
    public const int Input = -1000;
    /// <summary>Frame start: work posted from other threads (answers of the network) joins the frame once input is known.</summary>
    public const int PostedWork = -950;
    /// <summary>Frame start: canvases are fitted and pointer events delivered after input and posted work, so a click sees their effects.</summary>
    public const int Ui = -900;
    /// <summary>Frame start: voices advance their clocks before behaviours ask whether a sound is playing.</summary>
    public const int Audio = -50;
    /// <summary>Fixed step: agents set their velocities before physics moves the bodies.</summary>
    public const int Navigation = -10;
    /// <summary>Fixed step: bodies move and triggers are dispatched.</summary>
    public const int Physics = 0;
    /// <summary>After update: animators pose the transforms that LateUpdate reads.</summary>
    public const int Animation = 10;
    /// <summary>After update: particles advance after the animations that may emit them.</summary>
    public const int Particles = 50;
    /// <summary>Shutdown only: the camera list is released after the systems that draw through it.</summary>
    public const int Cameras = 100;
    /// <summary>Render: the backend draws last, once everything of the frame is settled.</summary>
    public const int Drawing = 1000;
    public const int Default = 0;
}
