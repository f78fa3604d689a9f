/*
 * Checks the two band tables that decide a chaser's reward, zhuiSettConfig for a win and
 * zhuiSett2Config for a loss. Bands reads a table from the built content and Find repeats the
 * lookup by match time, so the first two tests judge what a given second would pay. The last test
 * damages a private copy of the source table and expects ConfigTables.LoadSettlement to refuse it.
 */
using System.Xml.Linq;
using Chase.Content.Build;
using Chase.Content.Config;

namespace Chase.Content.Tests;

/// <summary>The chaser's settlement bands: every match time finds one band, a quick win pays most, a loss consoles.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class SettlementTableTests(BuiltContent content)
{
    private sealed record Band(int Id, int Time1, int Time2, int Grade, int Integral, int Gold);

    /// <summary>
    /// The casts throw when an attribute is missing or is not a whole number, so a malformed row
    /// fails the test at once.
    /// </summary>
    private List<Band> Bands(string table) => content.Items(table).Select(i => new Band((int)i.Attribute("id")!, (int)i.Attribute("time1")!,
        (int)i.Attribute("time2")!, (int)i.Attribute("grade")!, (int)i.Attribute("integral")!, (int)i.Attribute("gold")!)).ToList();

    /// <summary>The settlement's lookup: the first band, in file order, with time1 &lt; t &lt;= time2.</summary>
    private static Band? Find(List<Band> bands, int t) => bands.FirstOrDefault(b => b.Time1 < t && t <= b.Time2);

    [Theory]
    [InlineData("zhuiSettConfig")]
    [InlineData("zhuiSett2Config")]
    public void EveryMatchTimeFromZeroToAnHourFindsABand(string table)
    {
        var bands = Bands(table);
        // Range takes a count, hence the + 1 that includes the longest match itself. The lower
        // bound is exclusive, so second 0 is only found by a band that starts below it, such as -1
        // to 60.
        var gaps = Enumerable.Range(0, ConfigTables.LongestMatchSeconds + 1).Where(t => Find(bands, t) == null).ToList();
        Assert.True(gaps.Count == 0, $"{table}: no band for {string.Join(", ", gaps.Take(10))} s");
    }

    [Fact]
    public void AQuickerWinNeverPaysLessAndALossPaysLessThanAWinAtTheSameTime()
    {
        var win = Bands("zhuiSettConfig");
        var lose = Bands("zhuiSett2Config");
        Band? previousWin = null, previousLoss = null;
        // Walks both tables second by second, comparing each second with the one before; the first
        // has no predecessor.
        for (int t = 1; t <= 300; t++)
        {
            var w = Find(win, t)!;
            var l = Find(lose, t)!;
            if (previousWin != null)
            {
                Assert.True(w.Integral <= previousWin.Integral && w.Gold <= previousWin.Gold && w.Grade <= previousWin.Grade, $"a win at {t} s pays more than a quicker one");
                // Holding the escapers off longer should not make a loss cost more.
                Assert.True(l.Integral >= previousLoss!.Integral && l.Gold >= previousLoss.Gold, $"a loss at {t} s pays less than a quicker loss");
            }
            // Points and coins must be strictly lower for a loss, while the grade may be equal.
            Assert.True(l.Integral < w.Integral && l.Gold < w.Gold && l.Grade <= w.Grade, $"at {t} s a loss pays as much as a win");
            Assert.True(l.Gold > 0 && l.Integral <= 0, $"a loss at {t} s should cost at most a few points and still pay coins");
            previousWin = w;
            previousLoss = l;
        }
    }

    /// <summary>
    /// Each row breaks one rule by editing text. Raising 60 to 61, for example, leaves second 61 in
    /// neither band, because -1 to 60 ends before it and 61 to 90 begins after it.
    /// </summary>
    [Theory]
    [InlineData("time1=\"60\" time2=\"90\"", "time1=\"61\" time2=\"90\"", "starts at 61")]
    [InlineData("time1=\"-1\" time2=\"60\"", "time1=\"1\" time2=\"60\"", "a match of 1 s finds no band")]
    [InlineData("time1=\"210\" time2=\"99999\"", "time1=\"210\" time2=\"240\"", "before 3600")]
    [InlineData("grade=\"5\" integral=\"30\"", "grade=\"9\" integral=\"30\"", "grade 9")]
    [InlineData("gold=\"600\"", "gold=\"-1\"", "negative coins")]
    public void ABrokenBandListIsRefusedWithTheReason(string find, string replace, string reason)
    {
        string dir = Paths.NewTempDir();
        string file = Path.Combine(dir, "zhuiSettConfig.xml");
        string text = File.ReadAllText(Path.Combine(Paths.Sources, "Config", "zhuiSettConfig.xml"));
        // Replace does nothing when the text is not found. Without this check, a reworded table
        // would be loaded unbroken and the test would fail for a misleading reason.
        Assert.Contains(find, text);
        File.WriteAllText(file, text.Replace(find, replace));
        var e = Assert.Throws<ContentException>(() => ConfigTables.LoadSettlement(file));
        Assert.Contains(reason, e.Message);
        // The message must also name the file, so an author knows where to look.
        Assert.Contains(file, e.Message);
    }
}
