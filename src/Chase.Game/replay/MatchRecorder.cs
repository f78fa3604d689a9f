using System.Security.Cryptography;

namespace Chase.Game;

/// <summary>
/// Records the match about to be built: picks and sets its random seed, notes the clocks, the game data and the
/// window, switches the world to one fixed step per frame and records the device's input of every frame from here.
/// The battle scene's <see cref="MatchWatch"/> notes the ending and hands the replay to <see cref="Finished"/>.
/// </summary>
public static class MatchRecorder
{
    /// <summary>Call just before the battle scene is built. <paramref name="seed"/>: the seed to use, else a fresh one.</summary>
    public static Replay Begin(string kind, int map, int side, int? seed = null)
    {
        var world = World.Current;
        var r = new Replay
        {
            kind = kind, map = map, side = side, seed = seed ?? RandomNumberGenerator.GetInt32(int.MaxValue), step = world.TimeState.FixedDeltaTime,
            content = ContentVersion.Current(), screenWidth = Screen.width, screenHeight = Screen.height,
            language = LanguageMgr.instance.language,
        };
        ReplayGameData.Capture(r);
        Chase.Engine.Random.InitState(r.seed);
        RealClockBefore = LockTheClock(world);
        r.clock = world.TimeState.Clock;
        var device = Input.device ?? new HeadlessInputDevice();
        Input.Install(new RecordingInputDevice(device is RecordingInputDevice old ? old.Inner : device, r));
        ServerAnswers.Record(r, () => r.frames.Count);
        return r;
    }

    /// <summary>The world's real clock before the last recording locked it (given back when the match is left).</summary>
    public static Func<double>? RealClockBefore { get; private set; }

    /// <summary>
    /// One fixed step per frame, and real time as the sum of frame times (timers on real time then run the same
    /// when the match is replayed). Gives the real clock it replaced.
    /// </summary>
    public static Func<double>? LockTheClock(World world)
    {
        var t = world.TimeState;
        var before = t.RealClock;
        var now = t.Clock;
        t.RealClock = null;
        t.Clock = now;
        t.Lockstep = true;
        return before;
    }

    /// <summary>Stops recording: input passes straight through again.</summary>
    public static void Stop()
    {
        if (Input.device is RecordingInputDevice rec) Input.Install(rec.Inner);
        ServerAnswers.Stop();
    }
}
