namespace Chase.Engine.Raylib;

/// <summary>
/// The desktop window and its frame loop: each frame runs the world with the real frame time; the world's
/// drawing step renders cameras and canvases. Handles resizing (minimum 960×540), F11 / Alt+Enter full screen,
/// focus loss as pause (the input device reports the focus), and an optional screenshot of the last frame.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int MinWidth = 960, MinHeight = 540;

    private readonly DesktopOptions _options;
    private RaylibInputDevice? _input;
    private RenderSystem? _render;
    private GlyphCache? _glyphs;
    private bool _open;

    public DesktopHost(DesktopOptions options) => _options = options;

    /// <summary>Seconds the last frame took (real time).</summary>
    public static float FrameTime => RL.GetFrameTime();

    public GlyphCache? Glyphs => _glyphs;
    public RenderSystem? Renderer => _render;
    public RaylibInputDevice? InputDevice => _input;

    /// <summary>Opens the window and installs input, fonts, audio and drawing into the engine.</summary>
    public void Open()
    {
        // Without a display raylib's start-up fails and the process crashes later: refuse early and clearly.
        if (DisplayCheck.Problem(out var display) is { } problem) throw new InvalidOperationException(problem);
        using var heldUntilOpen = display;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        _vSync = _options.VSync;
        Screen.vSync = _options.VSync;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(MinWidth, _options.Width), Math.Max(MinHeight, _options.Height), _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        _open = true;
        RL.SetWindowMinSize(MinWidth, MinHeight);
        RL.SetExitKey(KeyboardKey.Null);
        if (_options.TargetFps > 0) RL.SetTargetFPS(_options.TargetFps);
        WindowIcon.Apply();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());

        _glyphs = GlyphCache.FromSystem();
        if (_glyphs != null) TextMeasurer.Current = new GlyphTextMeasurer(_glyphs);
        else Debug.LogWarning("no system font found; install a CJK font (fonts-wqy-microhei) for Chinese text");
        _input = new RaylibInputDevice(_options.GamepadScript is { } script ? new ScriptedGamepad(script) : null);
        Audio.Device = RaylibAudioDevice.OpenOrSilent();
    }

    /// <summary>Hooks the window into <paramref name="world"/>: its input device and drawing step.</summary>
    public void Attach(World world)
    {
        if (!_open) throw new InvalidOperationException("open the window first");
        Input.Install(_input!);
        _render = new RenderSystem(this, _glyphs);
        world.AddSystem(_render);
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        int frame = 0;
        while (!RL.WindowShouldClose() && !Application.quitRequested)
        {
            if (_options.MaxFrames > 0 && frame >= _options.MaxFrames) break;
            HandleWindowKeys();
            ApplyVSync();
            Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            var world = World.CurrentOrNull;
            if (world == null) break;
            if (_render == null || world.GetSystem<RenderSystem>() == null) Attach(world);
            bool last = _options.MaxFrames > 0 && frame == _options.MaxFrames - 1;
            if (last && _options.ScreenshotPath != null) _render!.RequestScreenshot(_options.ScreenshotPath);
            if (world.TimeState.Lockstep && _options.FixedFrameTime <= 0f) StepLocked(world, RL.GetFrameTime());
            else
            {
                _render!.SkipDrawing = _options.DrawLastFrames > 0 && _options.FixedFrameTime > 0f && _options.MaxFrames - frame > _options.DrawLastFrames;
                world.Frame(_options.FixedFrameTime > 0f ? _options.FixedFrameTime : RL.GetFrameTime());
                _render.SkipDrawing = false;
            }
            frame++;
            _options.AfterFrame?.Invoke(frame);
        }
    }

    /// <summary>At most this many steps are run to catch up; a slower machine plays the match slower instead.</summary>
    private const int MaxCatchUpSteps = 4;
    private double _lockstepDue;

    /// <summary>
    /// Frames of exactly one fixed step each, as many as real time has made due, drawing only the last; with none due
    /// the picture is drawn again, which also gathers input for the next step.
    /// </summary>
    private void StepLocked(World world, float realDt)
    {
        float step = world.TimeState.FixedDeltaTime;
        _lockstepDue = Math.Min(_lockstepDue + realDt, MaxCatchUpSteps * (double)step);
        int due = (int)(_lockstepDue / step);
        if (due == 0)
        {
            _render!.OnRender();
            return;
        }
        _lockstepDue -= due * (double)step;
        try
        {
            for (int i = 0; i < due && !Application.quitRequested; i++)
            {
                _render!.SkipDrawing = i < due - 1;
                world.Frame(step);
                if (World.CurrentOrNull != world || !world.TimeState.Lockstep) break;
            }
        }
        finally { _render!.SkipDrawing = false; }
    }

    /// <summary>Called by the drawing step after presenting (input raylib gathered then).</summary>
    internal void AfterPresent() => _input?.Capture();

    private bool _vSync = true;

    /// <summary>Follows the game's wish for vertical sync.</summary>
    private void ApplyVSync()
    {
        if (Screen.vSync == _vSync) return;
        _vSync = Screen.vSync;
        if (_vSync) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private static void HandleWindowKeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        bool toggle = RL.IsKeyPressed(KeyboardKey.F11) || (alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)));
        if (Screen.fullScreen != RL.IsWindowFullscreen() && !toggle) toggle = true; // the game asked for it
        if (!toggle) return;
        if (RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(1280, 720);
        }
        else
        {
            int m = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            RL.ToggleFullscreen();
        }
        Screen.fullScreen = RL.IsWindowFullscreen();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _render?.Dispose();
        PassTimes.Forget();
        _input?.Dispose();
        if (Audio.Device is RaylibAudioDevice) Audio.Device = new SilentAudioDevice();
        GpuMeshes.UnloadAll();
        GpuTextures.UnloadAll();
        RL.CloseWindow();
    }
}
