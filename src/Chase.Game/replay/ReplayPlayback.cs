namespace Chase.Game;

/// <summary>Sets up a recorded match again: the same game data, seed, clocks and window, its input and its server's
/// answers from the file.</summary>
public static class ReplayPlayback
{
    /// <summary>
    /// Call just before the battle scene is built, where the recording began. <paramref name="watcher"/> is the
    /// device of whoever watches (Esc leaves); the match itself hears only the replay.
    /// </summary>
    public static ReplayInputDevice Prepare(Replay r, IInputDevice? watcher = null)
    {
        ReplayGameData.Restore(r);
        if (r.language >= 0) LanguageMgr.instance.language = r.language;
        if (r.screenWidth > 0 && r.screenHeight > 0) Screen.SetSize(r.screenWidth, r.screenHeight);
        Chase.Engine.Random.InitState(r.seed);
        var world = World.Current;
        world.TimeState.FixedDeltaTime = r.step;
        MatchRecorder.LockTheClock(world);
        if (r.clock is { } c) world.TimeState.Clock = c;
        var device = new ReplayInputDevice(r, watcher);
        Input.Install(device);
        ServerAnswers.Play(r, () => device.Played);
        return device;
    }
}
