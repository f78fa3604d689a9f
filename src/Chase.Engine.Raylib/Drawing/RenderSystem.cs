using System.Diagnostics;

namespace Chase.Engine.Raylib;

/// <summary>
/// The world's drawing step: cameras, then the canvases through the painter, then an optional screenshot,
/// then present. Records main-thread times for the benchmark.
/// </summary>
public sealed class RenderSystem : IEngineSystem, IDisposable
{
    private readonly DesktopHost _host;
    private readonly WorldRenderer _world = new();
    private readonly RaylibUiPainter _painter;
    private string? _screenshot;
    private int _frames;
    private Camera? _projectedBy;
    private Func<Vector3, Vector3?>? _projector;

    internal RenderSystem(DesktopHost host, GlyphCache? glyphs)
    {
        _host = host;
        _painter = new RaylibUiPainter(glyphs);
    }

    public int Order => SystemOrder.Drawing;
    public int DrawCalls => _world.DrawCalls;
    public int Culled => _world.Culled;
    public int ParticlesHidden => _world.ParticlesHidden;
    public int UiItems => _painter.Items;
    /// <summary>Milliseconds spent issuing this frame's drawing (before presenting).</summary>
    public double LastSubmitMs { get; private set; }
    /// <summary>Milliseconds of this frame's submit spent on the cameras (the rest went to the canvases).</summary>
    public double LastWorldMs { get; private set; }
    public string? LastScreenshot { get; private set; }
    /// <summary>Main-thread CPU milliseconds of this frame's drawing step, presenting included.</summary>
    public double LastDrawCpuMs { get; private set; }

    public void RequestScreenshot(string path) => _screenshot = path;

    /// <summary>Set by the host for frames run only to catch up with real time: only the last one is drawn.</summary>
    internal bool SkipDrawing { get; set; }

    public void OnRender()
    {
        if (SkipDrawing)
        {
            _world.SkipFrame();
            return;
        }
        var sw = Stopwatch.StartNew();
        double cpu0 = ThreadClock.CpuMilliseconds();
        RL.BeginDrawing();
        PassTimes.Begin();
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        var world = World.CurrentOrNull;
        if (world != null) _world.Render(world, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        LastWorldMs = sw.Elapsed.TotalMilliseconds;
        var main = Camera.main;
        if (main != _projectedBy) { _projectedBy = main; _projector = main != null ? UiRenderer.ProjectThrough(main) : null; }
        UiRenderer.PaintAll(_painter, _projector);
        PassTimes.Mark("canvases");
        if (_screenshot != null) SaveScreenshot(_screenshot);
        LastSubmitMs = sw.Elapsed.TotalMilliseconds;
        RL.EndDrawing();
        PassTimes.Mark("present");
        LastDrawCpuMs = ThreadClock.CpuMilliseconds() - cpu0;
        _host.AfterPresent();
        // Now and then, give back the GPU copies of textures and meshes the game let go of.
        if (++_frames % 120 == 0) { GpuTextures.Sweep(); GpuMeshes.Sweep(); }
    }

    private void SaveScreenshot(string path)
    {
        _screenshot = null;
        Rlgl.DrawRenderBatchActive();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (ok) { LastScreenshot = full; Debug.Log("screenshot saved to " + full); }
            else Debug.LogError("screenshot could not be written to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"screenshot to '{path}' failed: {e.Message}");
        }
    }

    private bool _disposed;

    /// <summary>Frees the GPU side (shaders, batches, glyph atlas); the window may outlive the world.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _painter.Dispose();
    }

    // A new world gets a new drawing step; the old one's GPU side would otherwise leak at every scene change.
    public void OnShutdown() => Dispose();
}
