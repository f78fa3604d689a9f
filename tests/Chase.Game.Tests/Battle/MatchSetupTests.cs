/*
 * Checks the world as StartBattle leaves it: where device, boxes, gems and seats are, who is
 * computer-run, and when the opening releases the pause. Much of the layout is drawn at random, so
 * the tests ask for distinct values, ranges and agreement with the map's own lists instead of
 * fixed spots. The draws themselves, GetRandomSequence and GetRandomPos, are repeated many times,
 * since a single lucky draw would prove little.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

public class MatchSetupTests : BattleFixture
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void SetupPlacesDeviceBoxesGemsAndSeats(int mode)
    {
        StartBattle(mode);

        // The device stands on one of the map's device positions; the transfer point is that position's child.
        var holder = Dev.transform.parent!;
        // Compares with a small tolerance because world positions are computed floats. FindIndex
        // gives -1 when nothing matches, which the next check reports before k is used as a child
        // index.
        int k = Array.FindIndex(DeviceSpots, p => Vector3.Distance(p, holder.position) < 1e-4f);
        Assert.True(k >= 0, "device not on a device position: " + holder.position);
        Assert.Equal(Map.Instance!.devicePos!.GetChild(k).GetChild(0), B.transferPos);

        // Boxes are numbered from 1 but gems from 0, so box 1 and gem 0 both come first in their
        // lists.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, B.TreasureBoxeList.Select(b => b.id));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, B.BaoShiList.Select(g => g.id));
        for (int i = 0; i < 6; i++)
        {
            var box = B.TreasureBoxeList[i].transform;
            // Box i hangs under the first child of area i, at most 0.5 off its centre in x and z.
            Assert.Equal(Map.Instance.boxAreaParent!.GetChild(i).GetChild(0), box.parent);
            Assert.InRange(box.localPosition.X, -0.5f, 0.5f);
            Assert.InRange(box.localPosition.Z, -0.5f, 0.5f);
            Assert.Equal(0f, box.localPosition.Y);
        }

        // Seats at distinct spawn points in the random spawn order.
        Assert.Equal(4, B.PlayerList.Count);
        Assert.Equal(4, B.PlayerList.Select(r => r.transform.position).Distinct().Count());
        for (int i = 0; i < 4; i++)
        {
            // runawayPos maps seats to spawn points: if its first entry is 2, seat 1 starts on
            // Spawns[2]. Its entries must be distinct, or two seats would share a point.
            Near(Spawns[Map.Instance.runawayPos[i]], B.PlayerList[i].transform.position);
            Assert.Equal(i + 1, B.PlayerList[i].id);
        }
        Assert.Equal(4, Map.Instance.runawayPos.Distinct().Count());
        Near(ChaserSpawn, B.trans_chaser!.position, 0.01f);

        // Who is computer-controlled.
        Assert.Equal(mode == 1, B.PlayerList[0] is not Ai_runaway);
        Assert.All(B.PlayerList.Skip(1), r => Assert.IsType<Ai_runaway>(r));
        Assert.Equal(mode == 1, B.zhui is Ai_zhui);
        Assert.Equal(mode == 1 ? B.PlayerList[0] : null, B.m_player);

        // Prop boxes on their positions; gem tally per seat.
        Assert.Equal(2, B.PropBoxList.Count);
        Assert.Equal(new Vector3(5, 0, -2), B.PropBoxList[1].position);
        Assert.Equal(new[] { 1, 2, 3, 4 }, B.gemList.Select(g => g.id));
        Assert.All(B.gemList, g => Assert.Equal(0, g.num));
        Assert.False(Game.isCanShowInterstitial);
        Assert.True(B.isWin == false && B.GemNum == 0 && B.gameTime == 240 && B.maxTime == 240);
    }

    [Fact]
    public void GuideHasTwoBoxesAndFourGemsInlaid()
    {
        StartBattle(1, guide: true);
        Assert.Equal(2, B.TreasureBoxeList.Count);
        Assert.Equal(4, B.GemNum);
        // The tallies add up to 2 + 1 + 1 = 4 gems at 5 points each. Seat 1 has none, so the next
        // gem is the fifth, the one that ends a match.
        Assert.Equal((2, 10), (B.gemList[1].num, B.gemList[1].integral));
        Assert.Equal((1, 5), (B.gemList[2].num, B.gemList[2].integral));
        Assert.Equal((1, 5), (B.gemList[3].num, B.gemList[3].integral));
        Assert.Equal(0, B.gemList[0].num);
        // Slots 0–3 of the device are lit.
        Assert.Equal(new[] { true, true, true, true, false }, Enumerable.Range(0, 5).Select(i => Dev.transform.GetChild(i).gameObject.activeSelf));
        Assert.Equal(80f, B.TreasureBoxeList[0].progress);
    }

    [Fact]
    public void WorldStartsPausedAndTheOpeningReleasesIt()
    {
        StartBattle(1, unpause: false);
        Assert.True(B.isPause);
        Runner.Seconds(1.1f); // the fade from black takes 1.25 s
        Assert.True(B.isPause);
        // 1.1 + 0.2 = 1.3 s, just past the end of the fade.
        Runner.Seconds(0.2f);
        Assert.False(B.isPause);
        Assert.Equal(B.m_player!.transform, CameraFollow.Instance!.target);
    }

    [Fact]
    public void GemAddForAnUnknownSeatStillAdvancesTheCountAndTheDevice()
    {
        StartBattle(1);
        B.GemAdd(9);
        // No tally has the id 9, so nobody scores, but the gem still counts towards the five and
        // lights its slot.
        Assert.Equal(1, B.GemNum);
        Assert.True(Dev.transform.GetChild(0).gameObject.activeSelf);
        Assert.All(B.gemList, g => Assert.Equal(0, g.integral));
    }

    /// <summary>
    /// Where count equals length the result must be a full permutation, and a length of 1 can only
    /// give index 0.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(7, 3)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public void GetRandomSequenceDrawsDistinctIndices(int length, int count)
    {
        StartBattle(1);
        // A repeated index may not turn up in one random draw, hence the 50 rounds.
        for (int round = 0; round < 50; round++)
        {
            var s = B.GetRandomSequence(length, count);
            Assert.Equal(count, s.Length);
            Assert.Equal(count, s.Distinct().Count());
            Assert.All(s, v => Assert.InRange(v, 0, length - 1));
        }
    }

    [Fact]
    public void MapRandomPointStaysOnTheCallersSideAtHeightZero()
    {
        StartBattle(1);
        var map = Map.Instance!;
        for (int i = 0; i < 30; i++)
        {
            // Threat at x = 0, caller on the right: the room (x = 4, 2 × 2) is the only area there.
            var p = map.GetRandomPos(new Vector3(2, 0, 0), new Vector3(0, 0, 0));
            Assert.Equal(0f, p.Y);
            // The room reaches 1 to either side of its centre, so x runs from 3 to 5; a point left
            // of the threat would fall outside.
            Assert.InRange(p.X, 3f, 5f);
            Assert.InRange(p.Z, 1f, 3f);
        }
        // Nothing to the right of x = 5: the fog manager's choice (none here) falls back to the caller's spot.
        var q = map.GetRandomPos(new Vector3(6, 3, 1), new Vector3(5, 0, 0));
        // The fallback keeps the caller's x and z but drops its height from 3 to 0.
        Assert.Equal(new Vector3(6, 0, 1), q);
    }

    [Fact]
    public void JumpPointsListEachPointThenItsPartner()
    {
        StartBattle(1);
        var list = Map.Instance!.jumpPosList;
        Assert.Equal(2, list.Count);
        Assert.Equal(new Vector3(2, 0, -5), list[0].position);
        Assert.Equal(new Vector3(2, 0, -4), list[1].position);
        Assert.Same(B.renderTexture, Map.Instance.miniMapCamera!.targetTexture);
    }
}
