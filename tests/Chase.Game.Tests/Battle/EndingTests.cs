using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>Every way a match ends, each through the device's ending and the result screen 3 s later.</summary>
public class EndingTests : BattleFixture
{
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
        Assert.False(B.isPause);
        Seat(4).OnStruckBy(10_000, 1); // the last one standing dies at once
        AssertEnded(true, "SettleForm");
        Assert.All(B.gemList, g => Assert.Equal(20, g.integral));
    }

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
        Assert.Equal(5, B.GemNum);
        Assert.Equal(1, B.gemList[0].num);
        AssertEnded(true, "TransitionsForm");
    }

    [Fact]
    public void TwoEndingsInOneFrameScoreTheMatchOnce()
    {
        StartBattle(2);
        ClearStage();
        B.gemList[0].integral = 0;
        Dev.GameOverAction();
        Dev.GameOverAction();
        Runner.Seconds(3.5f);
        Assert.Equal(-15, B.gemList[0].integral);
    }
}
