/*
 * Plays matches to their end and checks the winner, the pause and the form that follows. In mode 1
 * the player is the escaper in seat 1, in mode 2 the chaser, so the same event can win one match
 * and lose another. Each test sets up a battle, triggers one ending by strikes, clock, gems or
 * guide, and most finish in AssertEnded. The server test also paces its frames in real time and
 * changes the client's shared session, which it resets at the end.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>Every way a match ends, each through the device's ending and the result screen 3 s later.</summary>
public class EndingTests : BattleFixture
{
    /// <summary>
    /// Call it once the battle has paused: it reads the pause and the winner first, then steps 3.1
    /// s itself, just past the 3 s delay, before it looks at the form. The last check shows that
    /// the result screen does not release the pause.
    /// </summary>
    private void AssertEnded(bool isWin, string form)
    {
        Assert.True(B.isPause);
        Assert.Equal(isWin, B.isWin);
        Runner.Seconds(3.1f);
        Assert.True(Form.isGameOver);
        Assert.Equal(form, Form.nextForm);
        Assert.True(B.isPause);
    }

    [Fact]
    public void ChaserPlayerWinsWhenTheLastEscaperFalls()
    {
        StartBattle(2);
        ClearStage();
        Seat(1).OnStruckBy(10_000, 1);
        Seat(2).OnStruckBy(10_000, 1);
        Seat(3).Death();
        // Two seats are down and one is dead, yet the match goes on while seat 4 stands; an ending
        // that came too early would show here.
        Assert.False(B.isPause);
        Seat(4).OnStruckBy(10_000, 1); // the last one standing dies at once
        AssertEnded(true, "SettleForm");
        // No gem was inlaid, so the 20 is the winner's bonus alone, without the 5 points a gem
        // brings.
        Assert.All(B.gemList, g => Assert.Equal(20, g.integral));
    }

    /// <summary>
    /// The popup is expected once in both rows, so a count of 0 does not skip it; the answer is a
    /// refusal in both.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)] // the player turns the revive offer down
    public void EscaperPlayerDeadWithoutAReviveLoses(int reviveCount, bool acceptOffer)
    {
        StartBattle(1);
        ClearStage(Seat(1));
        B.reviveCount = reviveCount;
        Form.reviveAnswer = () => acceptOffer;
        Seat(1).OnStruckBy(10_000, 1);
        // A downed escaper's count-down lasts about 10 s, so 12 s leaves a margin. The extra step
        // lets the frame after the death run before the popups are counted.
        Runner.Until(() => Seat(1).runawayState == RunawayState.death, 12f);
        Runner.Step();
        Assert.Equal(1, Form.revivePopups);
        AssertEnded(false, "TransitionsForm");
    }

    [Fact]
    public void EscaperPlayerTakingThePaidRevivePlaysOnFromTheStartPoint()
    {
        StartBattle(1);
        ClearStage(Seat(1));
        B.reviveCount = 1;
        Form.reviveAnswer = () => true;
        Seat(1).OnStruckBy(10_000, 1);
        Runner.Until(() => Seat(1).runawayState == RunawayState.death, 12f);
        Runner.Step();
        Assert.False(B.isPause);
        Assert.Equal(0, B.reviveCount);
        Assert.Equal(RunawayState.stand, Seat(1).runawayState);
        // Seat 1 comes back on spawn point 0, not where it fell, and the one paid revive is used
        // up.
        Near(Spawns[0], Seat(1).transform.position, 0.02f);
    }

    [Fact]
    public void RevivePropInASlotIsUsedInsteadOfTheOffer()
    {
        Game.propIdList = new[] { 6, 0 };
        StartBattle(1);
        ClearStage(Seat(1));
        Seat(1).OnStruckBy(10_000, 1);
        Runner.Until(() => Seat(1).runawayState == RunawayState.death, 12f);
        Runner.Step();
        Assert.Equal(0, Form.revivePopups);
        // Single() also fails if the prop was used twice for one death.
        Assert.Equal(6, SkillManager.Instance.usedProps.Single().id);
        Assert.False(B.isPause);
    }

    [Fact]
    public void ClockRunningOutLosesForTheEscaperPlayer()
    {
        StartBattle(1);
        ClearStage();
        B.gameTime = 3;
        Runner.Until(() => B.isPause, 6f);
        Assert.Equal(0, B.gameTime);
        Assert.True(Dev.effect_fail!.activeSelf);
        AssertEnded(false, "TransitionsForm");
    }

    [Fact]
    public void FifthGemWinsForTheEscaperPlayer()
    {
        StartBattle(1);
        ClearStage();
        // Four gems are counted directly; the fifth goes through a real inlay of about 3 s, with
        // the held gem and the device set by hand instead of a walk.
        for (int i = 0; i < 4; i++) B.GemAdd(3);
        Seat(3).CurGem = B.BaoShiList[0];
        Seat(3).curDevice = Dev;
        Seat(3).Inlay();
        Runner.Until(() => B.isPause, 5f);
        AssertEnded(true, "TransitionsForm");
    }

    [Fact]
    public void SkippingTheGuideWins()
    {
        StartBattle(1, guide: true);
        Form.SkipGuide();
        // The guide begins with four gems inlaid and none for seat 1, so skipping adds the fifth
        // and credits it to seat 1.
        Assert.Equal(5, B.GemNum);
        Assert.Equal(1, B.gemList[0].num);
        AssertEnded(true, "TransitionsForm");
    }

    [Fact]
    public void TwoEndingsInOneFrameScoreTheMatchOnce()
    {
        StartBattle(2);
        ClearStage();
        // Starting from 0 makes the expected score exactly one loss, -15; a match scored twice
        // would give -30.
        B.gemList[0].integral = 0;
        Dev.GameOverAction();
        Dev.GameOverAction();
        Runner.Seconds(3.5f);
        Assert.Equal(-15, B.gemList[0].integral);
    }

    /// <summary>The paid revive goes through a video whose receipt the real server redeems; a revive the server
    /// refuses (here: no match opened on it) is not given, and the match ends.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePaidReviveIsRedeemedByTheServer(bool matchOpened)
    {
        StartBattle(1);
        ClearStage(Seat(1));
        string db = Path.Combine(DataDir, "server", "chase.db");
        var server = StartServer(db);
        try
        {
            Game.urlPrefix = server.BaseUrl;
            HttpRequest.ResetSession();
            string? login = null;
            HttpRequest.LoginPost(null, "yk", a => login = a);
            RealTimeUntil(() => login != null, "the login");
            Game.UserId = System.Text.Json.JsonDocument.Parse(login!).RootElement.GetProperty("data").GetProperty("id").GetString()!;
            if (matchOpened)
            {
                bool open = false;
                GameData.instance.OpeningDataPost(() => open = true, why => Assert.Fail("no opening data: " + why));
                RealTimeUntil(() => open, "the opening data");
            }
            var ads = new GameObject(nameof(AdMgr)).AddComponent<AdMgr>();
            var network = ads.GetComponent<AdNetworkMgr>()!;
            // The provider is set before InitSdk, and the wait for rewardAd has a video ready
            // before the revive is offered.
            network.adNative = new LocalRewardVideoProvider(LocalRewardVideoProvider.Mode.Grant, videoSeconds: 1f);
            network.InitSdk();
            RealTimeUntil(() => network.rewardAd != null, "a loaded video");

            B.reviveCount = 1;
            Action<int>? answer = null;
            // Only stores the callback, so the test can check that the offer came and then answer
            // it itself; 1 leads on to the video and the server's decision.
            Form.reviveOffer = a => answer = a;
            Seat(1).OnStruckBy(10_000, 1);
            Runner.Until(() => Seat(1).runawayState == RunawayState.death, 12f);
            Runner.Step();
            Assert.NotNull(answer);
            answer!(1);
            // the battle holds still through the video and the server's answer
            bool ranOn = false;
            // The condition runs before each frame and so doubles as a probe: ranOn stays true
            // once a frame is found unpaused with the outcome still open. A check after the wait
            // would miss a short lapse.
            RealTimeUntil(() =>
            {
                bool over = Seat(1).runawayState == RunawayState.stand || Dev.isGameOver;
                ranOn |= !over && !B.isPause;
                return over;
            }, "the revive or the end");
            Assert.False(ranOn, "the battle ran on while the revive was being decided");
            Assert.Equal("", HttpRequest.RewardReceipt); // sent to the server either way
            if (matchOpened)
            {
                Assert.Equal(RunawayState.stand, Seat(1).runawayState);
                Assert.Equal(0, B.reviveCount);
                Assert.False(B.isPause);
            }
            else
            {
                Assert.Equal(RunawayState.death, Seat(1).runawayState);
                Assert.Equal(I18N.GetStr(JourneyTexts.ReviveRefused), Form.promptText); // the player is told why
                AssertEnded(false, "TransitionsForm");
            }
        }
        finally
        {
            StopServer(server);
            HttpRequest.ResetSession(); // the next test starts without a login
        }
        // Read only after the server has stopped in the finally block. With pooling off, closing
        // the connection lets go of the database file instead of keeping it open in a pool.
        using var check = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "SELECT match_revives FROM accounts";
        Assert.Equal(matchOpened ? 1L : 0L, Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Blocks until the server is up; GetResult rethrows a start-up error as it is, not wrapped in
    /// an AggregateException.
    /// </summary>
    private static Chase.Server.Hosting.EmbeddedServer StartServer(string db) => Chase.Server.Hosting.EmbeddedServer.StartAsync(db).GetAwaiter().GetResult();

    private static void StopServer(Chase.Server.Hosting.EmbeddedServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Frames paced in real time (the server sees a video's length pass), 15 s at most.</summary>
    private void RealTimeUntil(Func<bool> done, string what)
    {
        // The limit is measured on the wall clock because login, video and server answers do not
        // follow game time. The condition is tested before the first step, so one already met
        // costs no frame, and the 16 ms sleep gives about 60 frames a second.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "timed out waiting for " + what);
            Runner.Step();
            Thread.Sleep(16);
        }
    }
}
