namespace Chase.Server.Storage;

/// <summary>One player account as stored. The balance changes only through the ledger.</summary>
public sealed class AccountRow
{
    public long Id { get; set; }
    public string OpenId { get; set; } = "";
    public string Source { get; set; } = "";
    public string Channel { get; set; } = "";
    public string Nickname { get; set; } = "";
    public int Balance { get; set; }
    public int IntegralTotal { get; set; }
    public int Paragraph { get; set; } = 1;
    public int RankPoints { get; set; }
    public int IsNew { get; set; } = 1;
    public int GuidePending { get; set; } = 1;
    public int IsRz { get; set; }
    public string CardHash { get; set; } = "";
    public int LastMode { get; set; } = 1;
    public int LastMap { get; set; }
    public int SignCount { get; set; }
    public string SignLastDate { get; set; } = "";
    public string SignDoubledDate { get; set; } = "";
    public string CoinVideoDate { get; set; } = "";
    public int CoinVideoCount { get; set; }
    public int PendingRewardCoins { get; set; }
    public int RankRoleClaimed { get; set; }
    /// <summary>Bits of <see cref="MatchFlags"/>: what an opened match may still report.</summary>
    public int MatchState { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>When the open match was opened (Unix seconds), its side and the character played.</summary>
    public long MatchOpenedAt { get; set; }
    public int MatchCamp { get; set; }
    public int MatchRole { get; set; }
    /// <summary>Coins of the last settlement that a video may still double.</summary>
    public int LastMatchCoins { get; set; }
    public string FreePropDate { get; set; } = "";
    public int FreePropCount { get; set; }
    /// <summary>Props the open match's prop box gave without a video, and revives through a video.</summary>
    public int MatchFreePicks { get; set; }
    public int MatchRevives { get; set; }
}

[Flags]
public enum MatchFlags
{
    None = 0,
    SettlementDue = 1,
    RecordDue = 2,
}
