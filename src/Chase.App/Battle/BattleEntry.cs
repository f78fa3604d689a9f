using System.Diagnostics;
using System.Globalization;
using Chase.Engine;
using Chase.Engine.Raylib;
using Chase.Game;
using Chase.Game.Data;
using Chase.Protocol.Records;
using Chase.Server.Catalog;
using Debug = Chase.Engine.Debug;
using GameGlobals = Chase.Game.Game;

namespace Chase.App.Dev;

/// <summary>
/// Developer entry: `chase --battle MAP --side 1|2 [--seed N] [--role N] [--controls-probe]` opens the battle scene directly with opening data
/// made from the catalogue; the player plays with the battle controls (keys, mouse, gamepad; see <see cref="BattleInput"/>).
/// </summary>
public static class BattleEntry
{
    /// <summary>A match on a map and side; <paramref name="Role"/> is the player's character id (0: the usual one).</summary>
    public sealed record Request(int Map, int Side, string ShowSkill = "", int Role = 0);

    /// <summary>Runs the battle when the command line asks for one: its exit code, or null to go on as usual.</summary>
    public static int? RunIfAsked(AppOptions options) =>
        options.Battle is int map ? Run(options, new Request(map, options.Side, options.ShowSkill, options.Role), BattleProbe.From(options)) : null;

    public static int Run(AppOptions options, Request request, BattleProbe.Options show)
    {
        var world = World.Create();
        // A screenshot steps a fixed frame time with a fixed seed and real time as the sum of frame times,
        // so the same arguments give the same picture.
        bool repeatable = options.Screenshot != null && !options.Headless;
        if (!repeatable)
        {
            var clock = Stopwatch.StartNew();
            world.TimeState.RealClock = () => clock.Elapsed.TotalSeconds;
        }
        Chase.Engine.Random.InitState(options.Seed ?? (repeatable ? 1 : Environment.TickCount));
        if (options.Headless) return RunHeadless(world, options, request, show);

        using var host = new DesktopHost(new DesktopOptions
        {
            Title = $"Chase — battle on map {request.Map}",
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            MaxFrames = options.Frames > 0 ? options.Frames : repeatable ? 60 : 0,
            ScreenshotPath = options.Screenshot,
            FixedFrameTime = repeatable ? options.FrameTime : 0f,
            DrawLastFrames = repeatable ? options.DrawLast : 0,
            Msaa = Chase.Game.DisplaySettings.AntiAlias,
            GamepadScript = options.GamepadScript,
        });
        try { host.Open(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("chase: " + e.Message + " (use --headless to run without a window)");
            return 3;
        }
        host.Attach(world);
        Replay? recording = null;
        Open(request, show, options, RecordingStart(options, request, r => recording = r)).Attach(host.Renderer);
        WatchRecording(recording, options);
        host.Run();
        world.Shutdown();
        return 0;
    }

    /// <summary>With --record: the recording begins just before the scene is built.</summary>
    private static Action? RecordingStart(AppOptions options, Request request, Action<Replay> begun) =>
        options.Record == null ? null : () => begun(MatchRecorder.Begin(Replay.Kinds.Battle, request.Map, request.Side, options.Seed));

    /// <summary>The replay is written once the match has ended, or when the window closes before that.</summary>
    private static void WatchRecording(Replay? recording, AppOptions options)
    {
        if (recording == null || options.Record is not { } path || Chase.Game.Battle.Instance is not { } battle) return;
        Console.WriteLine("recording the match to " + path);
        MatchWatch.Add(battle, recording, true, r =>
        {
            try
            {
                ReplayFile.Save(r, path);
                Console.WriteLine("replay written to " + path + " (" + r.ending.Trim() + ")");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("chase: the replay could not be written to " + path + ": " + e.Message);
            }
        });
    }

    private static int RunHeadless(World world, AppOptions options, Request request, BattleProbe.Options show)
    {
        Replay? recording = null;
        Open(request, show, options, RecordingStart(options, request, r => recording = r));
        WatchRecording(recording, options);
        var runner = new HeadlessRunner(world, recording != null ? recording.step : options.FrameTime);
        runner.Frames(options.Frames < 0 ? 600 : options.Frames);
        var b = Chase.Game.Battle.Instance;
        if (b != null) Debug.Log($"battle: {b.gameTime} s left, {b.GemNum} gems, win {b.isWin}");
        world.Shutdown();
        return 0;
    }

    /// <summary>
    /// Managers up, opening data in place, the battle scene built. <paramref name="beforeBuild"/> runs just before
    /// the scene is built: a recording begins there, and a replay sets the recorded match up again.
    /// </summary>
    public static BattleProbe Open(Request request, BattleProbe.Options? show = null, AppOptions? options = null, Action? beforeBuild = null)
    {
        new GameObject(nameof(StartUp)).AddComponent<StartUp>();
        var probe = BattleProbe.Prepare(show ?? BattleProbe.None);
        GameGlobals.curMap = request.Map;
        var gd = GameData.instance;
        gd.lastMode = request.Side;
        var catalog = LoadCatalog();
        gd.openData = MakeOpenData(catalog, request.Side, request.Role);
        FallbackContent.Fill(request.Map, gd.openData);
        GameScenes.RegisterAll();
        SeatAutopilot.handOverAllowed = true;
        SeatAutopilot.on = options?.Autoplay ?? false;
        beforeBuild?.Invoke();
        BattleSceneBuilder.Build();
        FowSceneFog.Wire(); // the player's side sees only what its fog shows
        SkillShowcase.AddIfAsked(request.ShowSkill, catalog);
        ScreenshotStage.AddIfAsked(options?.Stage ?? "");
        if (options is { ControlsProbe: true }) ControlsProbe.Add(options.ControlsShots);
        return probe;
    }

    private static GameCatalog? LoadCatalog()
    {
        try { return CatalogLoader.Load(null); }
        catch (CatalogException e)
        {
            Debug.LogWarning("battle: no catalogue, using the built-in opening data: " + e.Message);
            return null;
        }
    }

    /// <summary>The opening data the server would send for a match on this side, with computer opponents.</summary>
    public static OpenData MakeOpenData(GameCatalog? catalog, int side, int role = 0)
    {
        if (catalog == null || catalog.Escapers.Count == 0 || catalog.Chasers.Count == 0) return LocalOpenData.Make();
        var names = new Queue<string>(catalog.Match.OpponentNames.Count > 0 ? catalog.Match.OpponentNames : ["Bot"]);
        string Next() => names.Count > 0 ? names.Dequeue() : "Bot";
        var c = (side == 2 && role > 0 ? catalog.FindChaser(role) : null) ?? catalog.FindChaser(catalog.StartingChaser) ?? catalog.Chasers[0];
        var open = new OpenData
        {
            code = 1, msg = "ok", obstacle_speed = catalog.Match.ObstacleSpeed,
            pursuer_data = new OpenData.Pursuer_data
            {
                id = c.Id, role = c.Name, speed = c.Speed, view = c.View, attack = c.Attack, attack_range = c.AttackRange,
                attack_speed = c.AttackSpeed, visual_interval = c.VisualInterval, camp = 2, role_id = c.Id,
                nickname = side == 2 ? "Player" : Next(), hp = c.Hp, bullet = c.Bullet, reload_time = c.ReloadTime,
                recovery_time = c.RecoveryTime,
            },
        };
        for (int seat = 1; seat <= 4; seat++)
        {
            var e = (seat == 1 && side == 1 && role > 0 ? catalog.FindEscaper(role) : null) ?? catalog.Escapers[(seat - 1) % catalog.Escapers.Count];
            open.data.Add(new OpenData.Data
            {
                id = seat, role_id = e.Id, name = e.Name, gender = e.Gender, alert = e.Alert, view = e.View, hp = e.Hp,
                speed = e.Speed, miss = e.Miss, price = e.Price, camp = 1, nickname = seat == 1 && side == 1 ? "Player" : Next(),
                energy = e.Energy, dying_time = catalog.Match.DyingTime, rescue_time = catalog.Match.RescueTime,
            });
        }
        return open;
    }
}
