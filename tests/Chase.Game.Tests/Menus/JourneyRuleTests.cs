/*
 * Pins down the pure rules of the journey menus by calling static functions with plain values, so
 * no scene, server or fixture is needed. The cases cover map locks, settlement grades and coins,
 * the rank bar, prop slots and the parsing of server answers. Most tables include the values on
 * both sides of a limit, so a shifted threshold fails a named case.
 */
using Chase.Game;

namespace Chase.Game.Tests.Menus;

/// <summary>The rules behind the map choice, the settlement and the prop slots, case by case.</summary>
public class JourneyRuleTests
{
    /// <summary>
    /// Map 2 opens between ranks 2 and 3, and map 3 between ranks 4 and 5. Map numbers 0 and 4 stay
    /// closed even at rank 12, so a high rank does not open a map outside the list.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(2, 2, false)] // the rank needed, not the map number, decides
    [InlineData(3, 2, true)]
    [InlineData(4, 3, false)]
    [InlineData(5, 3, true)]
    [InlineData(12, 3, true)]
    [InlineData(12, 0, false)]
    [InlineData(12, 4, false)]
    public void MapsOpenAtTheirRank(int dan, int map, bool open) => Assert.Equal(open, MapLocks.IsOpen(map, dan));

    /// <summary>
    /// Grades 5 and 6 share the top letters, while a grade outside 0 to 6 gives an empty text
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "C")]
    [InlineData(1, "B")]
    [InlineData(2, "A")]
    [InlineData(3, "S")]
    [InlineData(4, "SS")]
    [InlineData(5, "SSS")]
    [InlineData(6, "SSS")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void GradesHaveTheirLetters(int grade, string letters) => Assert.Equal(letters, SettleScore.GradeLetters(grade));

    [Fact]
    public void AnEscapersGradeAndCoins()
    {
        // Six is capped to the top grade 5, while four passes through unchanged.
        Assert.Equal(5, SettleScore.EscaperGrade(6));
        Assert.Equal(4, SettleScore.EscaperGrade(4));
        Assert.Equal(600, SettleScore.EscaperGold(true, 30));
        // a loss pays a fixed 300, whatever the points
        Assert.Equal(300, SettleScore.EscaperGold(false, 5));
        Assert.Equal(300, SettleScore.EscaperGold(false, -15));
        // 65 seconds split into one minute and five seconds, each padded to two digits. A negative
        // time shows as zero.
        Assert.Equal(("01", "05"), SettleScore.TimeParts(65));
        Assert.Equal(("00", "00"), SettleScore.TimeParts(-3));
    }

    /// <summary>
    /// The end is start plus earned, held between 0 and the need: 80 + 30 stops at 100, and 10 - 15
    /// stops at 0. Reaching the need exactly, as 80 + 20 does, already counts as a rank up.
    /// </summary>
    [Theory]
    [InlineData(80, 100, 30, 100, true)]
    [InlineData(80, 100, 20, 100, true)]
    [InlineData(80, 100, 10, 90, false)]
    [InlineData(10, 100, -15, 0, false)]
    [InlineData(0, 100, 0, 0, false)]
    public void TheRankBarStopsAtTheNeedAndARankUpFollows(int start, int need, int earned, int end, bool rankUp)
    {
        var plan = RankBarPlan.For(start, need, earned);
        Assert.Equal((start / (float)need, end / (float)need, end, rankUp), (plan.FillFrom, plan.FillTo, plan.End, plan.RankUp));
        Assert.True(plan.Animates);
    }

    [Fact]
    public void TheTopRanksBarDoesNotMove()
    {
        // A need of 0 marks the top rank, so the plan must not animate or divide its way into a
        // rank up. The caption drops the fraction, so 80.9 reads as 80.
        var plan = RankBarPlan.For(350, 0, 30);
        Assert.False(plan.Animates);
        Assert.False(plan.RankUp);
        Assert.Equal("80/100", RankBarPlan.Caption(80.9f, 100));
    }

    /// <summary>
    /// The result is the slot's number counted from 1, and 0 means both slots are filled.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(4, 0, 2)]
    [InlineData(0, 4, 1)]
    [InlineData(4, 7, 0)]
    public void ANewPropGoesToTheFirstEmptySlot(int slot1, int slot2, int target) =>
        Assert.Equal(target, PropSlots.TargetSlot(new[] { slot1, slot2 }));

    [Fact]
    public void EntriesInASlotCannotBeTakenAgain()
    {
        // State 0 means the entry already sits in a slot and 1 means it can be taken. Entry 0 must
        // give 1 although a slot holds 0, because that 0 stands for an empty slot.
        var slots = new[] { 3, 0 };
        Assert.Equal(0, PropSlots.EntryState(3, slots));
        Assert.Equal(1, PropSlots.EntryState(5, slots));
        Assert.Equal(1, PropSlots.EntryState(0, slots));
    }

    [Theory]
    // free pick left, slot 1 empty: no video marks at all
    [InlineData(1, 0, 0, 1, false)]
    // free pick left but slot 1 filled: the marks show on what can be taken, though the pick is still free
    [InlineData(1, 4, 0, 1, true)]
    [InlineData(1, 4, 0, 0, false)]
    // free pick used: a video for every entry that can be taken
    [InlineData(0, 0, 0, 1, true)]
    [InlineData(-1, 4, 0, 1, true)]
    public void ThePropBoxShowsVideoMarksOnceItsFreePickIsNoLongerFree(int freePropNum, int slot1, int slot2, int state, bool shown) =>
        Assert.Equal(shown, PropSlots.BoxVideoMarkShown(freePropNum, new[] { slot1, slot2 }, state));

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void TheBoxsFirstPickIsFreeAndLaterOnesAskForAVideo(int freePropNum, bool video) =>
        Assert.Equal(video, PropSlots.BoxPickNeedsVideo(freePropNum));

    /// <summary>
    /// Only code 1 with a map_id gives a number. A refusal, an empty answer or broken JSON gives
    /// null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"msg\":\"ok\",\"data\":{\"map_id\":2}}", 2)]
    [InlineData("{\"code\":1,\"msg\":\"ok\",\"data\":{}}", null)]
    [InlineData("{\"code\":0,\"msg\":\"no\"}", null)]
    [InlineData("", null)]
    [InlineData("{broken", null)]
    public void TheLastMapAnswerNamesAMapOrNone(string answer, int? map) => Assert.Equal(map, ModeChoiceForm.LastMap(answer));

    [Theory]
    [InlineData(1.0, "100")]
    [InlineData(0.909, "90.9")]
    [InlineData(0.587, "58.7")]
    [InlineData(1.091, "109.1")]
    public void TheLoadoutShowsSpeedsAsPerCentToATenth(double speed, string shown) => Assert.Equal(shown, PropChoiceForm.SpeedCaption(speed));

    /// <summary>
    /// Chip 0 is a real chip and must stay distinct from null. An id of -1 means none, and a
    /// refused answer gives null even when it carries an id.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"msg\":\"ok\",\"data\":{\"role_chip_id\":0}}", 0)]
    [InlineData("{\"code\":1,\"msg\":\"ok\",\"data\":{\"role_chip_id\":3}}", 3)]
    [InlineData("{\"code\":1,\"msg\":\"ok\",\"data\":{\"role_chip_id\":-1}}", null)]
    [InlineData("{\"code\":0,\"msg\":\"no\",\"data\":{\"role_chip_id\":2}}", null)]
    [InlineData("{broken", null)]
    public void ATrialsEndNamesTheChipItBroughtOrNone(string answer, int? chip) => Assert.Equal(chip, SettleForm.TrialChip(answer, "role_chip_id"));
}
