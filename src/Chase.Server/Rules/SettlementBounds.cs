using Chase.Server.Catalog;

namespace Chase.Server.Rules;

/// <summary>The most a settlement may claim, from the game's own payout rules for the side played and the time the
/// server saw pass since the opening (a match lasts no longer than that).</summary>
public static class SettlementBounds
{
    public static bool Allows(MatchRule rule, int camp, long elapsedSeconds, int integral, int coins)
    {
        if (camp == Camps.Chaser)
        {
            // any band the match could have ended in, won or lost
            var reachable = rule.ChaserWin.Concat(rule.ChaserLoss).Where(b => b.After < elapsedSeconds).ToList();
            return reachable.Count > 0 && integral <= reachable.Max(b => b.Integral) && coins <= reachable.Max(b => b.Gold);
        }
        var e = rule.EscaperPayout;
        int most = e.WinPoints + e.PointsPerGem * e.MaxGems;
        if (integral > most || integral < e.LossPoints) return false;
        // a win pays per point, a loss a fixed sum
        return coins <= Math.Max(integral * e.CoinsPerPoint, e.LossCoins);
    }
}
