namespace Chase.Game;

/// <summary>
/// Matches reached through the menus: the battle scene's builder records each (when <see cref="record"/> is on) and
/// keeps its replay in the <see cref="ReplayStore"/>; a replay of one is set up again through the same builder.
/// </summary>
public static class PlayedMatches
{
    /// <summary>Record the matches the menus start (the window game turns it on).</summary>
    public static bool record;
    private static Replay? s_replaying;
    private static ReplayInputDevice? s_device;

    /// <summary>The battle scene as the menus load it: recorded, or set up as the replay asked for.</summary>
    public static void Build(Scene scene)
    {
        Replay? recording = null;
        var replaying = s_replaying;
        s_replaying = null;
        if (replaying != null) s_device = ReplayPlayback.Prepare(replaying, s_watcher);
        else if (record) recording = MatchRecorder.Begin(Replay.Kinds.Played, Game.curMap, GameData.instance.lastMode);
        BattleSceneBuilder.Build(scene);
        if (recording != null && Battle.Instance is { } b) MatchWatch.Add(b, recording, true, r => ReplayStore.Add(r));
    }

    private static IInputDevice? s_watcher;

    /// <summary>
    /// Builds a played match again from its replay, in a fresh world: the start-up managers and the ad service the
    /// menus bring, then the battle scene. Gives the device that feeds the recorded input.
    /// </summary>
    public static ReplayInputDevice SetUpReplay(Replay r, IInputDevice? watcher = null)
    {
        new GameObject(nameof(StartUp)).AddComponent<StartUp>();
        new GameObject(nameof(AdMgr)).AddComponent<AdMgr>();
        GameScenes.RegisterAll();
        Game.curMap = r.map;
        GameData.instance.lastMode = r.side;
        SeatAutopilot.handOverAllowed = true;
        s_replaying = r;
        s_watcher = watcher;
        World.Current.LoadSceneNow(GameScenes.BattleScene);
        s_watcher = null;
        var device = s_device ?? throw new ReplayException("the battle could not be set up again");
        s_device = null;
        return device;
    }
}
