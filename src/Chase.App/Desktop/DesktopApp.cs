using System.Diagnostics;
using Chase.App.Gallery;
using Chase.Engine;
using Chase.Engine.Raylib;
using Chase.Game;

namespace Chase.App.Desktop;

/// <summary>Runs the game (or the developer gallery) in a desktop window.</summary>
public static class DesktopApp
{
    /// <summary>
    /// Headless runs lay text out with the same metrics as the window when a system font is there
    /// (glyphs are rasterised without a window); otherwise the built-in measurer stays.
    /// </summary>
    public static void UseSystemFontMetrics()
    {
        try
        {
            var glyphs = GlyphCache.FromSystem();
            if (glyphs != null) TextMeasurer.Current = new GlyphTextMeasurer(glyphs);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            Chase.Engine.Debug.LogWarning("font metrics stay built-in: " + e.Message);
        }
    }

    /// <param name="useServer">Points the game at its server (which may still be starting); called once the window is open.</param>
    public static int Run(AppOptions options, Action? useServer = null)
    {
        if (options.BenchFrames != null) return FrameBench.Run(options);
        var world = World.Create();
        // The menus run on real time even for a screenshot: their end-to-end tests type into the window as it runs.
        var clock = Stopwatch.StartNew();
        world.TimeState.RealClock = () => clock.Elapsed.TotalSeconds;
        if (options.Seed is int seed) Chase.Engine.Random.InitState(seed);

        using var host = new DesktopHost(new DesktopOptions
        {
            // A screenshot needs a last frame: without --frames it is taken after one second's worth.
            MaxFrames = options.Frames > 0 ? options.Frames : options.Screenshot != null ? 60 : 0,
            ScreenshotPath = options.Screenshot,
            // The developer gallery stays without MSAA: its window test types Chinese through remapped keys, which
            // a slower frame can read after the mapping is undone.
            Msaa = !options.Gallery && Chase.Game.DisplaySettings.AntiAlias,
            // measured with the frames as fast as they go
            VSync = !options.ReportStart,
            AfterFrame = options.ReportStart ? new StartReport().AfterFrame : null,
            GamepadScript = options.GamepadScript,
        });
        if (!options.Gallery) Chase.Game.Data.AssetBundleMgr.instance.PrefetchAtlasPictures();
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("chase: " + e.Message + " (use --headless to run without a window)");
            return 3;
        }
        host.Attach(world);
        UiProbe.InstallIfAsked(world, path => host.Renderer?.RequestScreenshot(path));
        if (options.Gallery) GalleryScene.Build();
        else
        {
            // In the window the player's seat can be handed to the computer and back.
            SeatAutopilot.handOverAllowed = true;
            SeatAutopilot.on = options.Autoplay;
            useServer?.Invoke();
            GameScenes.RegisterAll();
            world.LoadSceneNow(GameScenes.StartUpScene);
        }
        host.Run();
        world.Shutdown();
        return 0;
    }
}
