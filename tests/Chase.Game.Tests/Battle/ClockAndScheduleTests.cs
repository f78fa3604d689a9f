/*
 * Checks what a battle does by time: the countdown from 240 seconds, the lost match at zero, the
 * chaser's fury at 60 seconds left, the refresh of free props and the waves of scene hazards. A
 * test lets simulated seconds run through Runner and looks shortly before and shortly after the
 * moment something is due. Where the wait would be long, B.gameTime is set close to the threshold
 * instead. Setting B.isPause must hold back both the clock and the schedules.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.BattleWorld;

public class ClockAndScheduleTests : BattleFixture
{
    [Fact]
    public void ClockSkipsItsFirstTickStandsStillWhilePausedAndCountsCostTime()
    {
        StartBattle(1);
        Runner.Seconds(0.9f);
        Assert.Equal(240, B.gameTime);
        Runner.Seconds(10f);
        Assert.Equal(230, B.gameTime);
        B.isPause = true;
        Runner.Seconds(5f);
        Assert.Equal(230, B.gameTime);
        B.isPause = false;
        Runner.Seconds(2f);
        Assert.Equal(228, B.gameTime);
        // Cost time is what has been used of the 240 seconds: 240 - 228 = 12. The text is minutes
        // and seconds without a separator, so 228 reads "0348".
        Assert.Equal(12, B.GetCostTime());
        Assert.Equal("0348", Form.clockText);
    }

    [Fact]
    public void ClockReachingZeroEndsTheMatchLostOnEitherSide()
    {
        StartBattle(2);
        B.gameTime = 12;
        Runner.Until(() => B.gameTime == 10, 5f);
        Assert.True(Form.countdownShown);
        // The battle pauses itself when the time runs out, which serves here as the sign that the
        // match has ended.
        Runner.Until(() => B.isPause, 15f);
        Assert.Equal(0, B.gameTime);
        Assert.False(B.isWin);
        Assert.True(Dev.effect_success!.activeSelf); // the player (chaser) lost: the escapers came out on top
        Runner.Seconds(3.1f);
        Assert.True(Form.isGameOver);
        Assert.Equal("SettleForm", Form.nextForm);
        Assert.All(B.gemList, g => Assert.Equal(-15, g.integral));
    }

    [Fact]
    public void SixtySecondsLeftMakesTheChaserFurious()
    {
        StartBattle(1);
        // After 1.5 s the clock has reached 61 and after 2.5 s it is at 60, so fury must begin at
        // 60 itself and not one second later.
        B.gameTime = 62;
        Runner.Seconds(1.5f);
        Assert.False(Chaser.isFury);
        Runner.Seconds(1f);
        Assert.Equal(60, B.gameTime);
        Assert.True(Chaser.isFury);
        Assert.Contains(124, Form.prompts);
        Assert.True(Chaser.effect_fury!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(90, "0130")]
    [InlineData(45, "0045")]
    [InlineData(0, "0000")]
    [InlineData(3600, "")]
    public void ClockText(int seconds, string text) => Assert.Equal(text, BattleForm.FormatTime(seconds));

    private static OpenData WithProps(int n)
    {
        // The prop table goes into the shared GameData before the open data is made and before a
        // battle starts, so both see n props with ids 1 to n.
        GameData.instance.propData = new PropData { data = Enumerable.Range(1, n).Select(i => new PropData.Data { id = i }).ToList() };
        return LocalOpenData.Make();
    }

    [Fact]
    public void FreePropsRefreshOnTheFirstUnpausedFrameThenEveryMinuteWithAPrompt()
    {
        var open = WithProps(5);
        StartBattle(1, open: open, unpause: false);
        CameraFollow.Instance!.isOpenShow = false; // no opening to release the pause
        Chaser.skillItem.EnergySpeed_PCT = -1f; // no scene teleport of the chaser, whose prompt would count here
        Form.promptTexts.Clear(); // the opening prompt is not the one counted here
        Assert.All(B.PlayerList, r => Assert.Equal(new int[3], r.propBoxList));
        // Set to 0 so that the refresh, which sets 1, can be told from the starting state.
        foreach (var r in B.PlayerList) r.freePropNum = 0;
        Runner.Seconds(3f); // paused: nothing yet
        Assert.All(B.PlayerList, r => Assert.Equal(0, r.freePropNum));
        B.isPause = false;
        Runner.Step();
        Assert.All(B.PlayerList, r => Assert.Equal(1, r.freePropNum));
        // The three boxes must hold three different values from 0 to 4, although the ids run from
        // 1 to 5.
        Assert.All(B.PlayerList, r => Assert.Equal(3, r.propBoxList.Distinct().Count(v => v is >= 0 and < 5)));
        Assert.True(B.isBoxPrompt);
        Assert.Empty(Form.promptTexts);
        // The first refresh was silent and only set isBoxPrompt. The next is due after 60 s, so
        // 59.5 s must bring no prompt and 60.5 s exactly one.
        Runner.Seconds(59.5f);
        Assert.Empty(Form.promptTexts);
        Runner.Seconds(1f);
        Assert.Single(Form.promptTexts);
    }

    [Fact]
    public void ShortPropListOnlyResetsTheFreeProps()
    {
        // Two props cannot fill three boxes with different values, so the boxes stay at zero.
        var open = WithProps(2);
        StartBattle(1, open: open);
        Runner.Step();
        Assert.All(B.PlayerList, r => Assert.Equal(1, r.freePropNum));
        Assert.All(B.PlayerList, r => Assert.Equal(new int[3], r.propBoxList));
        Assert.False(B.isBoxPrompt);
    }

    [Theory]
    [InlineData(TestMap, 10)]
    [InlineData(2, 0)]
    public void SceneHazardsDropInWavesOfTenEveryThirtySecondsExceptOnMapTwo(int map, int perWave)
    {
        StartBattle(1, map: map);
        var drops = SkillManager.Instance.sceneSkills;
        Runner.Seconds(29.9f);
        Assert.Empty(drops);
        Runner.Seconds(0.2f);
        Assert.Equal(perWave, drops.Count);
        B.isPause = true;
        Runner.Seconds(40f);
        Assert.Equal(perWave, drops.Count);
        B.isPause = false;
        // The 40 paused seconds do not count: 30.1 + 30 running seconds bring the second wave, 20
        // drops in all. On map 2 the list stays empty and the checks below have nothing to visit.
        Runner.Seconds(30f);
        Assert.Equal(2 * perWave, drops.Count);
        Assert.All(drops, d =>
        {
            Assert.Equal(3, d.type);
            Assert.True(d.isDelay);
            Assert.Equal(0f, d.pos.Y);
            Assert.InRange(d.pos.X, -6f, 6f);
            Assert.InRange(d.pos.Z, -6f, 6f);
        });
    }
}
