/*
 * Checks the game's log file, the in-game log viewer, the component singleton SingleCase and the
 * order of the start-up scene. The log tests write lines and then read them back from the file,
 * from Log.Lines or from the viewer's text. The singleton test tells found from made objects by
 * counting init calls. The start-up test resets the managers and uses their logged read errors as
 * a trace of the order in which tables are read.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Core;

public class LoggerAndSingletonTests : GameFixture
{
    /// <summary>
    /// Hours 3 and 15 both give 03 and hour 0 gives 12, so two starts twelve hours apart can share
    /// a file name. The doubled slash comes from a folder that already ends in one.
    /// </summary>
    [Theory]
    [InlineData(3, "20261223030405")]
    [InlineData(15, "20261223030405")] // the afternoon gives the same text
    [InlineData(0, "20261223120405")]
    public void LogFileNameUsesTheTwelveHourClock(int hour, string stamp)
    {
        var path = GameLogger.LogFilePath("/data/gamelog/", new DateTime(2026, 12, 23, hour, 4, 5));
        Assert.Equal($"/data/gamelog//output_{stamp}.txt", path);
    }

    [Fact]
    public void FileCopyAddsStackTracesToErrorsOnly()
    {
        // The clock is replaced before Init because the file name is made from it: 13:04:05
        // becomes 010405.
        GameLogger.Now = () => new DateTime(2026, 1, 2, 13, 4, 5);
        GameLogger.Init();
        GameLogger.Log("plain line");
        GameLogger.LogRed("red line");
        GameLogger.LogError("bad line");
        string file = Path.Combine(DataDir, "gamelog", "output_20260102010405.txt");
        // Blank lines are dropped so that the first three entries are the messages; anything after
        // the third belongs to the error.
        var lines = File.ReadAllLines(file).Where(l => l.Length > 0).ToList();
        Assert.Equal("plain line", lines[0]);
        Assert.Equal("red line", lines[1]);
        Assert.Equal("bad line", lines[2]);
        Assert.True(lines.Count > 3, "the error is followed by its stack trace");
    }

    [Fact]
    public void AssertWithErrorsOffLogsNothingAndReturnsFalse()
    {
        // The switch silences the message only; the result still tells whether the condition held.
        GameLogger.s_errorLogEnable = false;
        Assert.False(GameLogger.Assert(false, "hidden"));
        Assert.DoesNotContain(Log.Lines, l => l.Text == "hidden");
    }

    [Fact]
    public void LogCatTogglesOnFourFingersAndClears()
    {
        var cat = LogCat.Init();
        Runner.Step();
        Debug.Log("seen by the viewer");
        var worker = new Thread(() => Debug.Log("from a worker"));
        worker.Start();
        // Waits for the worker so that its line has been logged before the viewer is opened and
        // read.
        worker.Join();
        // Three fingers are too few to open the viewer, four open it; lines logged while it was
        // closed must then be in its text.
        cat.HandleInput(new LogCat.LogCatInput(true, 3, false));
        Assert.False(cat.m_showLog);
        cat.HandleInput(new LogCat.LogCatInput(true, 4, false));
        Assert.True(cat.m_showLog);
        Assert.Contains("seen by the viewer\n", cat.m_logStr);
        Assert.Contains("from a worker\n", cat.m_logStr);
        cat.Clear();
        Assert.Equal("", cat.m_logStr);
    }

    [Fact]
    public void LogCatKeyOpensTheViewAndItsClearButtonEmptiesIt()
    {
        Screen.SetSize(1920, 1080);
        var script = InputScript.Install(Runner);
        var cat = LogCat.Init();
        Runner.Step();
        Debug.Log("line for the view");
        script.Device.PressKey(KeyCode.F12);
        Runner.Step();
        script.Device.ReleaseKey(KeyCode.F12);
        Runner.Step();
        Assert.True(cat.m_showLog);
        var view = cat.GetComponentInChildren<LogCatView>()!;
        Assert.Contains("line for the view", view.Shown);
        // "clear" is the 80-unit bar right under the box, which ends at a tenth of the height from the bottom.
        script.Click(new Vector2(960, 1080 * 0.1f - 40));
        // The box ends at 108, so the bar runs from 28 to 108 and the click at 68 hits its middle;
        // this frame delivers the click.
        Runner.Step();
        Assert.Equal("", cat.m_logStr);
        Assert.Equal("", view.Shown);
    }

    public class Counted : SingleCase<Counted>
    {
        /// <summary>
        /// Counts the init calls: it stays 0 on a component that was found and becomes 1 on one
        /// that Instance had to make.
        /// </summary>
        public int inits;
        public override void init() => inits++;
    }

    [Fact]
    public void SingleCaseFindsTheFirstLiveComponentBeforeMakingOne()
    {
        var first = new GameObject("one").AddComponent<Counted>();
        new GameObject("two").AddComponent<Counted>();
        Assert.Same(first, Counted.Instance);
        Assert.Equal(0, first.inits);

        // Destroyed at once, not at the end of the frame, so that the next lookup in this same
        // frame can't find it.
        EngineObject.DestroyImmediate(first.gameObject);
        var found = Counted.Instance; // the second one is found, not made
        Assert.Equal("two", found.name);
        EngineObject.DestroyImmediate(found.gameObject);

        // Both components are gone now, so Instance makes an object of its own and calls init
        // once.
        var made = Counted.Instance;
        Assert.Equal("Singleton ofCounted", made.name);
        Assert.Equal(1, made.inits);
    }

    [Fact]
    public void StartUpRunsItsStepsAndKeepsThePlayersLanguage()
    {
        // The managers are dropped first so that the start-up scene has to build and fill them
        // itself; one already filled would leave its table out of the trace.
        AssetBundleMgr.ResetInstance();
        ResourceManager.ResetInstance();
        Chase.Game.AudioFx.AudioMgr.ResetInstance();
        LanguageMgr.ResetInstance();
        I18N.ResetInstance();
        SpriteManager.ResetInstance();
        Application.dataPath = DataDir + "/"; // no bundles installed: every table read is logged
        Cache.Set(PrefKeys.LANGUAGE_TYPE, "2");
        GameScenes.RegisterAll();
        World.LoadSceneNow(GameScenes.StartUpScene);
        // The real folder comes back after the load, so the failed reads belong to the load alone.
        Application.dataPath = AppContext.BaseDirectory;
        const string read = "Read Cfg Error, null == doc, path: ";
        // Cuts the fixed beginning off each matching line, which leaves the table names in the
        // order they were asked for.
        var order = Log.Lines.Select(l => l.Text).Where(t => t.StartsWith(read, StringComparison.Ordinal)).Select(t => t[read.Length..]).ToArray();
        Assert.Equal(new[] { "resources", "audioConfig", "sprite2atlas.bytes" }, order);
        Assert.NotNull(GameObject.Find(Chase.Game.AudioFx.AudioChannels.RootName));
        Assert.Equal(2, LanguageMgr.instance.language);
        Runner.Step();
        // the language chosen before survives the start (English here); a first start is Chinese
        Assert.Equal(2, LanguageMgr.instance.language);
        Assert.Equal("2", Cache.Get(PrefKeys.LANGUAGE_TYPE, ""));
    }
}
