using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Game.Tests.Data;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.Replays;

/// <summary>
/// A match the menus start is recorded through the battle scene's own builder, kept beside the player's data, and
/// played again from its replay in a fresh world to the same state; the store keeps the newest and ties each replay
/// to its record.
/// </summary>
public class PlayedMatchTests : DataFixture
{
    private const int Empty = 7;

    public PlayedMatchTests()
    {
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
        AudioMgr.instance.Init();
        LanguageMgr.instance.Init();
        I18N.instance.Init();
        SpriteManager.instance.m_cfg.Init();
        GameData.Reset();
        SkillManager.Reset();
    }

    public override void Dispose()
    {
        PlayedMatches.record = false;
        SeatAutopilot.on = SeatAutopilot.handOverAllowed = false;
        GameData.Reset();
        base.Dispose();
    }

    [Fact]
    public void AMatchFromTheMenusIsKeptAndPlaysAgainToTheSameState()
    {
        Game.curMap = 2;
        GameData.instance.lastMode = 1;
        GameData.instance.openData = LocalOpenData.Make(new[] { 2, 4, 6, 8 }, chaserRoleId: 2);
        SeatAutopilot.handOverAllowed = true;
        SeatAutopilot.on = true;
        var dev = new HeadlessInputDevice();
        Input.Install(dev);
        GameScenes.RegisterAll();
        SceneManager.Register(Empty, "Empty", _ => { });
        PlayedMatches.record = true;
        // Time in the menus first, at the window's own frame rate: the match starts on an uneven clock.
        new HeadlessRunner(World, 1f / 61f).Frames(97);
        World.LoadSceneNow(GameScenes.BattleScene);
        // The computer plays, the player takes over and walks and jumps, then hands back.
        for (int f = 0; f < 700; f++)
        {
            if (f == 150 || f == 450) dev.TapKey(SeatAutopilot.Key);
            if (f == 160) dev.PressKey(KeyCode.W);
            if (f == 260) dev.PressKey(KeyCode.D);
            if (f == 300) dev.TapKey(KeyCode.Space);
            if (f == 380) { dev.ReleaseKey(KeyCode.W); dev.ReleaseKey(KeyCode.D); }
            Runner.Step();
        }
        World.LoadSceneNow(Empty); // the battle left before its end
        Assert.False(World.TimeState.Lockstep);

        var kept = Assert.Single(ReplayStore.Read());
        var recorded = ReplayFile.Load(Path.Combine(ReplayStore.Folder, kept.File));
        Assert.Equal(Replay.Kinds.Played, recorded.kind);
        Assert.Equal(700, recorded.frames.Count);
        Assert.Contains(recorded.frames, f => f.Contains("k D,W", StringComparison.Ordinal));
        Assert.Contains("ending unfinished", recorded.ending);

        // The player's own state has moved on since; the replay brings back what the match read.
        GameData.Reset();
        SeatAutopilot.on = false;
        Game.curMap = 1;
        PlayedMatches.record = false;
        var replayWorld = World.Create();
        try
        {
            var device = PlayedMatches.SetUpReplay(recorded);
            var watch = MatchWatch.Add(Battle.Instance!, recorded, false, null);
            watch.lastFrame = () => device.Finished;
            var runner = new HeadlessRunner(replayWorld, recorded.step);
            while (!device.Finished && !watch.Over) runner.Step();
            Assert.Equal(recorded.ending, watch.Result.Line());
            Assert.Equal(recorded.state, watch.finalState);
        }
        finally { replayWorld.Shutdown(); }
    }

    private static Replay Finished(int side, bool won) => new()
    {
        kind = Replay.Kinds.Played, side = side, content = new string('a', 64),
        ending = "match    1  ending gems         winner " + ((side == 1) == won ? "escapers" : "chaser  ") + "  gems 5  time  85 s  downs  1  rescues  1",
    };

    private static RecordData.Data Record(int id, int side, bool won) => new() { id = id, role_mode = side, is_win = won ? 1 : 0 };

    [Fact]
    public void TheStoreKeepsTheNewestAndTiesOnlyReplaysWhoseRecordWentOut()
    {
        // Two matches whose records went out, then one whose settlement failed.
        ReplayStore.Add(Finished(1, true));
        ReplayStore.MarkRecordSent();
        ReplayStore.Add(Finished(2, false));
        ReplayStore.MarkRecordSent();
        ReplayStore.Add(Finished(1, false));
        var files = ReplayStore.Read().Select(e => Path.Combine(ReplayStore.Folder, e.File)).ToList();

        var found = ReplayStore.Link([Record(12, 2, false), Record(11, 1, true), Record(5, 1, false)]);
        Assert.Equal(files[0], found[11]);
        Assert.Equal(files[1], found[12]);
        Assert.Equal(2, found.Count); // the unsent one stays untied, and an older record gets nothing

        // A new record that does not fit the waiting replay (another side) is not tied to it.
        ReplayStore.MarkRecordSent();
        Assert.False(ReplayStore.Link([Record(13, 2, false), Record(12, 2, false), Record(11, 1, true)]).ContainsKey(13));

        for (int i = 0; i < ReplayStore.Kept; i++) ReplayStore.Add(Finished(1, true));
        var left = ReplayStore.Read();
        Assert.Equal(ReplayStore.Kept, left.Count);
        Assert.All(files, f => Assert.False(File.Exists(f)));
        Assert.Equal(ReplayStore.Kept, Directory.GetFiles(ReplayStore.Folder, "*.replay").Length);
    }

    [Fact]
    public void WatchingSaysWhyAMissingDamagedOrForeignReplayCannotBePlayed()
    {
        string? opened = null;
        ReplayStore.watch = p => { opened = p; return null; };
        try
        {
            var good = Finished(1, true);
            good.content = ContentVersion.Current();
            string path = ReplayStore.Add(good)!;
            Assert.Null(ReplayStore.Watch(path));
            Assert.Equal(path, opened);

            opened = null;
            var cases = new (Action Spoil, int Text)[]
            {
                (() => File.Delete(path), ReplayTexts.Missing),
                (() => File.WriteAllText(path, "chase-replay 1\nkind played\n"), ReplayTexts.Unreadable),
                (() => ReplayFile.Save(Finished(1, true), path), ReplayTexts.OtherContent),
            };
            foreach (var (spoil, text) in cases)
            {
                spoil();
                Assert.Equal(I18N.GetStr(text), ReplayStore.Watch(path));
            }
            Assert.Null(opened);
        }
        finally { ReplayStore.watch = null; }
    }
}
