/*
 * Loads a recorded match, refuses it if the game's content differs, plays it through one of three
 * routes and compares the outcome with the recording. Play picks the route: simulated matches go
 * to MatchSimulator, with or without a window, and others are set up by Build and followed by a
 * MatchWatch. Each route creates its own World and shuts it down or leaves that to the simulator.
 * Engine logging goes through the global Debug.Sink, which the quiet routes replace and then
 * restore.
 */
using Chase.App.Simulate;
using Chase.Engine;
using Chase.Engine.Raylib;
using Chase.Game;
using Chase.Game.Data;

namespace Chase.App.Replays;

/// <summary>
/// `chase --replay FILE [--headless]`: plays a recorded match again and prints its result line, the same line the
/// recording printed. Exit code 0 when it ends as recorded, 1 when it ends otherwise, 2 when the file cannot be used.
/// </summary>
public static class ReplayCommand
{
    /// <summary>
    /// Null means no replay was asked for, and Program goes on to its next way of starting; any
    /// number is the process's exit code.
    /// </summary>
    public static int? RunIfAsked(AppOptions options) => options.Replay is { } path ? Run(options, path) : null;

    public static int Run(AppOptions options, string path)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Load(path);
            // Inside the same try as loading, so a mismatch in content ends like an unreadable
            // file, with exit code 2 and before any world exists.
            CheckContent(replay);
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine("chase --replay: " + e.Message);
            return 2;
        }
        MatchResult? result;
        string state;
        // Setting up can still fail after the file was accepted, for instance when no window opens
        // or no battle appears; that also arrives as a ReplayException.
        try { (result, state) = Play(replay, options); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine("chase --replay: " + e.Message);
            return 2;
        }
        // Without a result there is nothing to compare, so leaving early counts as success and not
        // as a differing match.
        if (result == null)
        {
            Console.WriteLine("replay left before its end");
            return 0;
        }
        Console.WriteLine(result.Line());
        // A recording that holds no ending line skips this check. The texts must match exactly, so
        // a change to the format of Line() makes older recordings report a difference.
        if (replay.ending.Length > 0 && result.Line() != replay.ending)
        {
            Console.Error.WriteLine("chase --replay: the match ended differently from its recording, which ended:\n" + replay.ending);
            return 1;
        }
        // Catches matches that reach the same result line with characters in other places; it is
        // skipped when the recording holds no state.
        if (replay.state.Length > 0 && state != replay.state)
        {
            Console.Error.WriteLine($"chase --replay: the match ended differently from its recording: its characters stand elsewhere (state {state}, recorded {replay.state})");
            return 1;
        }
        return 0;
    }

    /// <summary>Refuses a replay recorded with other content: it would play a different match.</summary>
    public static void CheckContent(Replay r)
    {
        string here = ContentVersion.Current();
        if (r.content != here)
            throw new ReplayException($"this replay was recorded with other game content ({Short(r.content)}; this game has {Short(here)}), so it would not play the same match");
        // Only simulated matches depend on the simulator's catalogue, so other kinds skip this
        // second hash.
        if (r.kind == Replay.Kinds.Simulate)
        {
            string catalogue = MatchSimulator.CatalogueHash(null);
            if (r.catalogue != catalogue)
                throw new ReplayException($"this replay was simulated with another catalogue ({Short(r.catalogue)}; this game has {Short(catalogue)})");
        }
    }

    /// <summary>
    /// Shortens a hash for messages: 12 or more characters are cut to 12, an empty one reads
    /// "none", and anything between is shown whole.
    /// </summary>
    private static string Short(string hash) => hash.Length >= 12 ? hash[..12] : hash.Length == 0 ? "none" : hash;

    private static (MatchResult?, string) Play(Replay r, AppOptions options)
    {
        // Simulated matches return an empty state, as only their result line is produced here.
        // This windowed case must come first, since the next test matches the same kind whether
        // headless or not.
        if (r.kind == Replay.Kinds.Simulate && !options.Headless) return (ShowSimulated(r, options), "");
        if (r.kind == Replay.Kinds.Simulate)
        {
            var previous = Chase.Engine.Debug.Sink;
            // The sink is global, so it is put back in the finally even when the simulation
            // throws; otherwise later logging would stay silent.
            Chase.Engine.Debug.Sink = new MatchSimulator.QuietSink();
            try { return (MatchSimulator.Replay(r, null), ""); }
            finally { Chase.Engine.Debug.Sink = previous; }
        }
        return options.Headless ? PlayHeadless(r) : PlayInWindow(r, options);
    }

    /// <summary>Sets the recorded match up the way it was begun; the replay's own setup runs just before the scene is built.</summary>
    private static ReplayInputDevice Build(Replay r, IInputDevice? watcher)
    {
        if (r.kind == Replay.Kinds.Played) return PlayedMatches.SetUpReplay(r, watcher);
        // Filled in by the callback handed to Open, which has to run before Open returns, or the
        // caller would receive null.
        ReplayInputDevice device = null!;
        Chase.App.Dev.BattleEntry.Open(new Chase.App.Dev.BattleEntry.Request(r.map, r.side), null, null, () => device = ReplayPlayback.Prepare(r, watcher));
        return device;
    }

    private static (MatchResult?, string) PlayHeadless(Replay r)
    {
        // Texts take the room they took in the window, so a click lands on what it landed on then.
        Chase.App.Desktop.DesktopApp.UseSystemFontMetrics();
        var world = World.Create();
        var previous = Chase.Engine.Debug.Sink;
        Chase.Engine.Debug.Sink = new MatchSimulator.QuietSink();
        try
        {
            // Build must precede Watch, which looks for the battle that Build brings into being.
            // The null means no live input device is watching.
            var device = Build(r, null);
            var watch = Watch(r);
            var runner = new HeadlessRunner(world, r.step);
            // Lets the watch ask whether the recorded input has run out. The loop then steps by
            // the recording's own step until input ends, the match is over or a quit is requested.
            watch.lastFrame = () => device.Finished;
            while (!device.Finished && !watch.Over && !Application.quitRequested) runner.Step();
            return (watch.Result, watch.finalState);
        }
        finally
        {
            Chase.Engine.Debug.Sink = previous;
            world.Shutdown();
        }
    }

    /// <summary>
    /// Throws when setup left no battle, which Run reports as exit code 2.
    /// </summary>
    private static MatchWatch Watch(Replay r) =>
        Chase.Game.Battle.Instance is { } battle ? MatchWatch.Add(battle, r, false, null) : throw new ReplayException("the battle could not be set up again");

    private static MatchResult? ShowSimulated(Replay r, AppOptions options)
    {
        var world = World.Create();
        // The finally below shuts the world down first; the window is disposed only after that,
        // when the method's scope ends.
        using var host = OpenWindow(r, options);
        host.Attach(world);
        var previous = Chase.Engine.Debug.Sink;
        Chase.Engine.Debug.Sink = new MatchSimulator.QuietSink();
        try
        {
            // The viewer is given the replay device's LeaveAsked in place of its default key
            // check, and it quits the application a few seconds after the replay is done.
            return MatchSimulator.ShowReplay(r, host, world, (done, device) => ReplayViewer.Add(done, () => device.LeaveAsked));
        }
        finally
        {
            Chase.Engine.Debug.Sink = previous;
            world.Shutdown();
        }
    }

    /// <summary>A played match is shown at the size it was played at: its clicks land where they landed.</summary>
    private static DesktopHost OpenWindow(Replay r, AppOptions options)
    {
        // Both recorded dimensions must be positive, or the size comes from the options. A
        // simulated match has no clicks to land, so it uses the options as well.
        bool sized = r.kind != Replay.Kinds.Simulate && r.screenWidth > 0 && r.screenHeight > 0;
        var host = new DesktopHost(new DesktopOptions
        {
            Title = $"Chase — replay on map {r.map}",
            Width = sized ? r.screenWidth : options.WindowWidth,
            Height = sized ? r.screenHeight : options.WindowHeight,
            MaxFrames = options.Frames > 0 ? options.Frames : 0,
            ScreenshotPath = options.Screenshot,
            Msaa = PlayerPrefs.GetInt(PrefKeys.Antialias, 1) != 0,
        });
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            // The caller's using has not received the host yet, so it must be disposed here before
            // the error is passed on.
            host.Dispose();
            throw new ReplayException(e.Message + " (use --headless to play the replay without a window)");
        }
        return host;
    }

    private static (MatchResult?, string) PlayInWindow(Replay r, AppOptions options)
    {
        var world = World.Create();
        using var host = OpenWindow(r, options);
        host.Attach(world);
        // The window's input device goes in as the watcher, so the person watching can ask to
        // leave while the recorded input drives the match.
        var device = Build(r, host.InputDevice);
        var watch = Watch(r);
        watch.lastFrame = () => device.Finished;
        // Either condition starts the viewer's countdown. Run then returns once the application
        // quits; if neither held by then, the result is null and counts as left early.
        ReplayViewer.Add(() => device.Finished || watch.Over, () => device.LeaveAsked);
        host.Run();
        (MatchResult?, string) result = watch.Over || device.Finished ? (watch.Result, watch.finalState) : (null, "");
        // Comes after the result has been read from the watch, which belongs to the world being
        // shut down.
        world.Shutdown();
        return result;
    }
}
