/*
 * Reduces a list of match results to counts and per-match means in one pass through Of, and Text
 * then turns the counts into percentages for the printed line.
 */
using System.Globalization;
using Chase.Game;

namespace Chase.App.Simulate;

/// <summary>Totals of a run of simulated matches.</summary>
public sealed record MatchTotals(int matches, int escaperWins, int chaserWins, int timeOuts, double meanSeconds, double downsPerMatch, double rescuesPerMatch, double gemsPerMatch, int unfinished)
{
    public static MatchTotals Of(IReadOnlyList<MatchResult> list)
    {
        int n = list.Count;
        // Average throws on an empty sequence of doubles, so an empty run gives 0 for the means.
        double Mean(Func<MatchResult, double> f) => n == 0 ? 0 : list.Average(f);
        return new MatchTotals(n, list.Count(r => r.winnerSide == 1), list.Count(r => r.winnerSide == 2),
            list.Count(r => r.ending == MatchResult.Time), Mean(r => r.seconds), Mean(r => r.downs), Mean(r => r.rescues),
            Mean(r => r.gems), list.Count(r => !r.ended));
    }

    /// <summary>
    /// The 100.0 keeps the division in floating point: 1 win in 8 matches gives 12.5, and zero
    /// matches give 0 instead of NaN.
    /// </summary>
    private double Share(int k) => matches == 0 ? 0 : 100.0 * k / matches;

    public string Text(int map, int side) => string.Format(CultureInfo.InvariantCulture,
        "totals map {0} side {1}: {2} matches  escapers win {3:0.0} %  chaser wins {4:0.0} %  time-outs {5:0.0} %  mean length {6:0.0} s  downs/match {7:0.00}  rescues/match {8:0.00}  gems/match {9:0.00}  unfinished {10}",
        map, side, matches, Share(escaperWins), Share(chaserWins), Share(timeOuts), meanSeconds, downsPerMatch, rescuesPerMatch, gemsPerMatch, unfinished);
}
