namespace Chase.Engine.Raylib;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public string Title = "Chase";
    public int Width = 1280, Height = 720;
    public bool VSync = true;
    /// <summary>Frame cap when vsync does not hold the rate (virtual displays); 0 for none.</summary>
    public int TargetFps = 60;
    /// <summary>Stop after this many frames (0: run until the window closes or the game quits).</summary>
    public int MaxFrames;
    /// <summary>Save a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath;
    public bool Msaa;
    /// <summary>Step every frame by this many seconds instead of the measured frame time (0: measured), so the same
    /// arguments give the same frames, e.g. for screenshots compared pixel for pixel. The frame cap still holds, so
    /// input sent from outside (end-to-end tests) meets the same frames in wall time.</summary>
    public float FixedFrameTime;
    /// <summary>With <see cref="MaxFrames"/> and a fixed frame time: draw only this many last frames (0: all), so a
    /// screenshot's match steps to its moment at the world's speed, not the renderer's.</summary>
    public int DrawLastFrames;
    /// <summary>Called once per frame after drawing, with the frame number (tests, benchmarks).</summary>
    public Action<int>? AfterFrame;
    /// <summary>A file whose appended lines drive a virtual gamepad beside the real one (<see cref="ScriptedGamepad"/>), or null.</summary>
    public string? GamepadScript;
}
