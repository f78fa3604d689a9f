using System.Globalization;
using System.Text;
using Chase.Engine;
using Chase.Game;
using Chase.Game.Data;
using Chase.Protocol.Records;
using Chase.Server.Catalog;

namespace Chase.App.Simulate;

/// <summary>
/// Whole matches without a player: every seat, the player's too, is computer-driven, the fog runs, and each match
/// ends through the battle's own endings. `chase --simulate --map M --side 1|2 --seed N --matches K` prints one line
/// per match and the totals; the same seed gives the same lines.
/// </summary>
public sealed class MatchSimulator
{
    public int map = 1;
    public int side = 1;
    public int seed = 1;
    public int matches = 1;
    /// <summary>Number of the first match to run (to look again at one match of a longer run).</summary>
    public int first = 1;
    /// <summary>Game seconds after which a match that did not end is given up (the clock ends it at 240 s).</summary>
    public float maxSeconds = 400f;
    public string? catalogPath;
    /// <summary>Fixed frame time of the headless run; one physics step per frame.</summary>
    public float frameTime = 0.02f;
    /// <summary>Seconds between state dumps of every character (0 = none); for looking into a match.</summary>
    public float trace;
    /// <summary>Called after every frame of a match (the stall check watches through it).</summary>
    public Action<Battle>? watch;
    /// <summary>Game seconds the last match ran (for speed measurements).</summary>
    public float lastSimulatedSeconds;
    /// <summary>Where to write the replay of the (one) match run, or null.</summary>
    public string? recordPath;
    /// <summary>The replay of the last match run, when one was recorded or played.</summary>
    public Replay? lastReplay;

    private GameCatalog? m_catalog;

    public static int Run(string[] args)
    {
        MatchSimulator sim;
        try { sim = Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("chase --simulate: " + e.Message);
            Console.Error.WriteLine("usage: chase --simulate --map M --side 1|2 --seed N --matches K [--catalog file]");
            return 2;
        }
        var quiet = new QuietSink();
        var previous = Chase.Engine.Debug.Sink;
        Chase.Engine.Debug.Sink = quiet;
        try
        {
            var results = sim.RunAll(r => Console.WriteLine(r.Line()));
            Console.WriteLine(MatchTotals.Of(results).Text(sim.map, sim.side));
            if (sim.recordPath != null && sim.lastReplay != null)
            {
                ReplayFile.Save(sim.lastReplay, sim.recordPath);
                Console.WriteLine("replay written to " + sim.recordPath);
            }
        }
        catch (Exception e) when (e is CatalogException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("chase --simulate: " + e.Message);
            return 2;
        }
        finally { Chase.Engine.Debug.Sink = previous; }
        return 0;
    }

    public static MatchSimulator Parse(string[] args)
    {
        var s = new MatchSimulator();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (a)
            {
                case "--simulate": break;
                case "--map": s.map = NextInt(); break;
                case "--side": s.side = NextInt(); break;
                case "--seed": s.seed = NextInt(); break;
                case "--matches": s.matches = NextInt(); break;
                case "--first": s.first = NextInt(); break;
                case "--catalog": s.catalogPath = Next(); break;
                case "--frame-time": s.frameTime = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trace": s.trace = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--max-seconds": s.maxSeconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--record": s.recordPath = Next(); break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        if (s.side is not (1 or 2)) throw new ArgumentException("--side must be 1 (escaper) or 2 (chaser)");
        if (s.matches < 1 || s.matches > 100000) throw new ArgumentException("--matches must be 1..100000");
        if (s.first < 1) throw new ArgumentException("--first must be 1 or more");
        // One file describes one match; --first picks which one of a longer run.
        if (s.recordPath != null && s.matches != 1) throw new ArgumentException("--record keeps one match: give --matches 1 (and --first N for the N-th match of a run)");
        if (s.frameTime != 0.02f && s.recordPath != null) throw new ArgumentException("--record needs the standard frame time of one fixed step (0.02 s)");
        return s;
    }

    public List<MatchResult> RunAll(Action<MatchResult>? each = null)
    {
        var list = new List<MatchResult>();
        for (int k = first - 1; k < first - 1 + matches; k++)
        {
            var r = RunOne(k);
            list.Add(r);
            each?.Invoke(r);
        }
        return list;
    }

    /// <summary>The seed of match <paramref name="k"/>: depends only on the run's seed and the match's index.</summary>
    public static int MatchSeed(int seed, int k) => unchecked(seed * 7919 + k * 104729 + 17);

    public MatchResult RunOne(int k) => Play(MatchSeed(seed, k), k + 1, recordPath != null ? NewReplay(MatchSeed(seed, k), k + 1) : null, null);

    /// <summary>Plays a simulated match from its replay: the same setup, as many frames as were recorded.</summary>
    public static MatchResult Replay(Replay r, string? catalogPath)
    {
        var sim = new MatchSimulator { map = r.map, side = r.side, catalogPath = catalogPath, frameTime = r.step };
        return sim.Play(r.seed, r.match, null, r);
    }

    /// <summary>The hash of the catalogue file a simulation reads.</summary>
    public static string CatalogueHash(string? catalogPath) =>
        ContentVersion.OfFile(catalogPath ?? Path.Combine(AppContext.BaseDirectory, CatalogLoader.DefaultFileName));

    private Replay NewReplay(int matchSeed, int number) => new()
    {
        kind = Chase.Game.Replay.Kinds.Simulate, map = map, side = side, seed = matchSeed, match = number, step = frameTime,
        content = ContentVersion.Current(), catalogue = CatalogueHash(catalogPath), screenWidth = Screen.width, screenHeight = Screen.height,
    };

    private MatchResult Play(int matchSeed, int number, Replay? recording, Replay? playing)
    {
        var world = World.Create();
        try
        {
            var runner = new HeadlessRunner(world, frameTime);
            // Nobody watches: the fog still decides who sees whom, but its picture is not painted.
            using var host = SetUp(runner, matchSeed, drawn: false, out var battle, out var tally);
            float nextTrace = 0f;
            var particles = ParticleSimulation.For(world);
            int frames = 0;
            // Every seat is a computer: each frame's input is empty, and a replay has as many frames as its recording.
            float limit = playing != null ? (playing.frames.Count + 1) * frameTime : maxSeconds;
            runner.Until(() =>
            {
                tally.Watch();
                if (playing != null && frames >= playing.frames.Count) return true;
                frames++;
                recording?.frames.Add(InputFrameCodec.Empty);
                watch?.Invoke(battle);
                // Nobody watches: effects need not move their particles.
                foreach (var ps in particles.Systems) if (!ps.isPaused) ps.Pause(false);
                if (trace > 0f && Time.time >= nextTrace) { nextTrace += trace; Console.WriteLine(Dump(battle) + "\n   particle systems " + string.Join(",", particles.Systems.Select(p => p.name + ":" + p.particleCount + (p.isPaused ? "p" : "") + (p.isPlaying ? "P" : "")))); }
                return tally.over;
            }, limit);
            lastSimulatedSeconds = Time.time;
            var result = tally.Result(number, tally.over, side);
            if (recording != null)
            {
                // The condition is asked once more than frames are run.
                recording.frames.RemoveAt(recording.frames.Count - 1);
                recording.ending = result.Line();
            }
            lastReplay = recording ?? playing;
            return result;
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>The match of <paramref name="matchSeed"/> built and started; drawn or not, the same match.</summary>
    private MatchHost SetUp(HeadlessRunner runner, int matchSeed, bool drawn, out Battle battle, out MatchTally tally)
    {
        m_catalog ??= CatalogLoader.Load(catalogPath);
        Chase.Engine.Random.InitState(matchSeed);
        PrepareGlobals();
        // The characters' skills, as the server's character and skill lists give them to a played match.
        CatalogueSkills.Fill(m_catalog);
        var gd = GameData.instance;
        var open = OpenDataFrom(m_catalog);
        gd.propData = PropsOf(m_catalog, Camps.Escaper);
        gd.propData_zhui = PropsOf(m_catalog, Camps.Chaser);
        var host = new MatchHost(runner, new MatchHostOptions { map = map, mode = side, openData = open, allSeatsComputer = true, paintFog = drawn, posesDrawnParts = drawn, drawn = drawn });
        MatchTally t = null!;
        battle = host.Start(b => t = new MatchTally(b, side));
        tally = t;
        if (!Alive(Map.Instance))
        {
            host.Dispose();
            throw new CatalogException($"map {map} could not be loaded");
        }
        return host;
    }

    /// <summary>
    /// Shows a simulated match's replay in the window: the same match, drawn, one fixed step per frame, watched at
    /// the point where the simulator looks (before each frame). Gives its result once the recorded frames have run.
    /// </summary>
    public static MatchResult? ShowReplay(Replay r, Chase.Engine.Raylib.DesktopHost desktop, World world, Action<Func<bool>, ReplayInputDevice> view)
    {
        var sim = new MatchSimulator { map = r.map, side = r.side, frameTime = r.step };
        // The managers a window needs for the battle screen's texts and pictures.
        new GameObject(nameof(StartUp)).AddComponent<StartUp>();
        // Nobody plays: the match hears the recorded (empty) frames, the watcher only leaves with Esc.
        var device = new ReplayInputDevice(r, desktop.InputDevice, keepsScreen: false);
        Input.Install(device);
        var runner = new HeadlessRunner(world, r.step);
        using var host = sim.SetUp(runner, r.seed, drawn: true, out _, out var tally);
        world.TimeState.Lockstep = true;
        int frames = 0;
        MatchResult? result = null;
        world.AddSystem(new BeforeEachFrame(() =>
        {
            if (result != null) return;
            tally.Watch();
            if (tally.over || frames >= r.frames.Count) result = tally.Result(r.match, tally.over, r.side);
            else frames++;
        }));
        view(() => result != null, device);
        desktop.Run();
        return result;
    }

    /// <summary>Runs an action at the start of every frame, before input.</summary>
    private sealed class BeforeEachFrame(Action act) : IEngineSystem
    {
        public int Order => SystemOrder.Watchers;
        public void OnFrameStart() => act();
    }

    private static string Dump(Battle b)
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "t={0:0.0} clock={1} gems={2}", Time.time, b.gameTime, b.GemNum);
        if (b.zhui is Ai_zhui z)
            sb.AppendFormat(CultureInfo.InvariantCulture, " | chaser {0} {1} {2}{6} at ({3:0.0},{4:0.0}) target={5}", z.chaserState, z.zhuiState, z.ai_ZhuiType,
                z.transform.position.X, z.transform.position.Z, z.Target != null && Alive(z.Target) ? z.Target.id : 0,
                Conditions(z.isFreeze, z.isDizz, z.isTransfer));
        if (b.zhui is Ai_zhui za && za.agent is { } zag)
            sb.AppendFormat(CultureInfo.InvariantCulture, " [ag en={0} path={1} link={2} dst=({3:0.00},{4:0.00}) v={5:0.00} speed={6:0.00} box={7}]", zag.enabled, zag.hasPath, zag.isOnOffMeshLink,
                zag.destination.X, zag.destination.Z, zag.velocity.Length(), zag.speed, za.target_box != null ? za.target_box.name + za.target_box.position.ToString() : "-");
        foreach (var r in b.PlayerList)
        {
            var p = r.transform.position;
            sb.AppendFormat(CultureInfo.InvariantCulture, " | {0}:{1}/{2}", r.id, r.runawayState, r.runState);
            if (r is Ai_runaway a) sb.AppendFormat(CultureInfo.InvariantCulture, "/{0}", a.ai_type);
            sb.Append(Conditions(r.isFreeze, false, r.IsTransfer));
            sb.AppendFormat(CultureInfo.InvariantCulture, " hp{0} ({1:0.0},{2:0.0}){3} dz{4:0.0}", r.hp, p.X, p.Z, r.CurGem != null ? " gem" : "", r.dis_zhui);
            if (r.agent is { } ag) sb.AppendFormat(CultureInfo.InvariantCulture, " [ag en={0} path={1} link={2} stop={3} dst=({4:0.00},{5:0.00}) v={6:0.00} st=({7:0.00},{8:0.00}) y={9:0.00} cur=({10:0.00},{11:0.00})]", ag.enabled, ag.hasPath, ag.isOnOffMeshLink, ag.isStopped, ag.destination.X, ag.destination.Z, ag.velocity.Length(), ag.steeringTarget.X, ag.steeringTarget.Z, p.Y, (r as Ai_runaway)?.curAgentPos.X ?? 0, (r as Ai_runaway)?.curAgentPos.Z ?? 0);
            if (r is Ai_runaway a2) sb.AppendFormat(CultureInfo.InvariantCulture, " tgt=({0:0.00},{1:0.00}) ii={2}", a2.curTargetPos.X, a2.curTargetPos.Z, a2.interactiveItem != null ? a2.interactiveItem.transform.position.ToString() : "-");
        }
        sb.Append("\n   boxes");
        foreach (var box in b.TreasureBoxeList)
            sb.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}/{2:0}", box.id, box.itemState, box.progress);
        sb.Append("  gems");
        foreach (var g in b.BaoShiList)
            if (Alive(g)) sb.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}{2}", g.id, g.gameObject.activeInHierarchy ? "shown" : "hidden", g.m_target != null && Alive(g.m_target) ? "@" + g.m_target.id : "");
        return sb.ToString();
    }

    /// <summary>What holds a character in place besides its state: frozen by ice, dizzy, in a teleport.</summary>
    private static string Conditions(bool frozen, bool dizzy, bool teleporting) =>
        (frozen ? " frozen" : "") + (dizzy ? " dizzy" : "") + (teleporting ? " teleporting" : "");

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    private bool m_managersUp;

    private void PrepareGlobals()
    {
        GameStatics.Reset();
        // Loaded templates stay for the next match, as in a played session: matches only ever copy them.
        if (m_managersUp) return;
        m_managersUp = true;
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
    }

    /// <summary>The opening data the server would send: a random chaser, the four seats from distinct escapers.</summary>
    private static OpenData OpenDataFrom(GameCatalog c)
    {
        var chaser = c.Chasers[Chase.Engine.Random.Range(0, c.Chasers.Count)];
        var open = new OpenData
        {
            code = 1, msg = "ok", obstacle_speed = c.Match.ObstacleSpeed,
            pursuer_data = new OpenData.Pursuer_data
            {
                id = chaser.Id, role = chaser.Name, speed = chaser.Speed, view = chaser.View, attack = chaser.Attack,
                attack_range = chaser.AttackRange, attack_speed = chaser.AttackSpeed, visual_interval = chaser.VisualInterval,
                camp = Camps.Chaser, role_id = chaser.Id, nickname = "Chaser", hp = chaser.Hp, bullet = chaser.Bullet,
                reload_time = chaser.ReloadTime, recovery_time = chaser.RecoveryTime, type_1 = 1, type_2 = 2,
            },
        };
        var pool = new List<EscaperEntry>(c.Escapers);
        for (int seat = 1; seat <= 4; seat++)
        {
            var e = pool.Count > 0 ? pool[Chase.Engine.Random.Range(0, pool.Count)] : c.Escapers[0];
            pool.Remove(e);
            open.data.Add(new OpenData.Data
            {
                id = seat, role_id = e.Id, name = e.Name, gender = e.Gender, alert = e.Alert, view = e.View, hp = e.Hp,
                speed = e.Speed, miss = e.Miss, camp = Camps.Escaper, nickname = "Seat" + seat, energy = e.Energy,
                dying_time = c.Match.DyingTime, rescue_time = c.Match.RescueTime,
            });
        }
        return open;
    }

    private static PropData PropsOf(GameCatalog c, int camp)
    {
        var list = new PropData { code = 1, msg = "ok" };
        foreach (var p in c.PropsOf(camp))
            list.data.Add(new PropData.Data { id = p.Id, prop = p.Name, price = p.Price, effect = p.Effect, prescription = p.Prescription, type = p.Type });
        return list;
    }

    /// <summary>Log lines of simulated matches are of no use on the console; errors still show.</summary>
    internal sealed class QuietSink : ILogSink
    {
        private readonly HashSet<string> m_seen = new();

        public void Write(LogType type, string message, string stackTrace)
        {
            if (type is not (LogType.Error or LogType.Exception)) return;
            // One report per distinct message, with its stack: a fault repeats every frame.
            if (m_seen.Add(message)) Console.Error.WriteLine(message + (string.IsNullOrEmpty(stackTrace) ? "" : "\n" + stackTrace));
        }
    }
}
