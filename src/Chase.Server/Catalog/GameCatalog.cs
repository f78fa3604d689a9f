namespace Chase.Server.Catalog;

/// <summary>The game rules the server deals out: characters, skills, props, ranks, sign-in, match constants.</summary>
public sealed class GameCatalog
{
    public int StartingBalance { get; init; } = 500;
    public int ChipsPerCharacter { get; init; } = 4;
    public int StartingEscaper { get; init; } = 1;
    public int StartingChaser { get; init; } = 1;
    public string NicknamePrefix { get; init; } = "Player";
    public string Notice { get; init; } = "";
    public List<EscaperEntry> Escapers { get; init; } = [];
    public List<ChaserEntry> Chasers { get; init; } = [];
    public List<SkillEntry> Skills { get; init; } = [];
    public List<PropEntry> Props { get; init; } = [];
    public List<RankEntry> Ranks { get; init; } = [];
    public RankRoleReward RankRole { get; init; } = new();
    public List<SignDayEntry> SignIn { get; init; } = [];
    public FreeCoinsRule FreeCoins { get; init; } = new();
    public MatchRule Match { get; init; } = new();
    public FreePropRule FreeProps { get; init; } = new();
    public TrialRule Trials { get; init; } = new();
    public RewardVideoRule RewardVideo { get; init; } = new();
    public List<int> Maps { get; init; } = [1, 2, 3];

    public EscaperEntry? FindEscaper(int id) => Escapers.Find(e => e.Id == id);
    public ChaserEntry? FindChaser(int id) => Chasers.Find(c => c.Id == id);
    public PropEntry? FindProp(int camp, int id) => Props.Find(p => p.Camp == camp && p.Id == id);
    public RankEntry? FindRank(int id) => Ranks.Find(r => r.Id == id);
    public IEnumerable<PropEntry> PropsOf(int camp) => Props.Where(p => p.Camp == camp);

    /// <summary>Character ids of one side (1 escaper, 2 chaser).</summary>
    public IReadOnlyList<int> CharacterIds(int camp) =>
        camp == Camps.Escaper ? Escapers.ConvertAll(e => e.Id) : Chasers.ConvertAll(c => c.Id);

    public int PriceOf(int camp, int id) =>
        camp == Camps.Escaper ? FindEscaper(id)?.Price ?? 0 : FindChaser(id)?.Price ?? 0;
}

public static class Camps
{
    public const int Escaper = 1;
    public const int Chaser = 2;

    public static bool IsValid(int camp) => camp is Escaper or Chaser;
}

public sealed class EscaperEntry
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public int Gender { get; init; }
    public string Alert { get; init; } = "0";
    public string View { get; init; } = "8";
    public int Hp { get; init; }
    public double Speed { get; init; }
    public double Miss { get; init; }
    public int Price { get; init; }
    public string Describe { get; init; } = "";
    public int Skill1 { get; init; }
    public int Skill2 { get; init; }
    public int Energy { get; init; } = 100;
}

public sealed class ChaserEntry
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public int Gender { get; init; }
    public string Alert { get; init; } = "0";
    public string View { get; init; } = "10";
    public int Hp { get; init; }
    public double Speed { get; init; }
    public double Miss { get; init; }
    public int Attack { get; init; }
    public string AttackRange { get; init; } = "6";
    public string AttackSpeed { get; init; } = "0.5";
    public int Bullet { get; init; } = 4;
    public int ReloadTime { get; init; } = 1;
    public int RecoveryTime { get; init; } = 5;
    public int VisualInterval { get; init; } = 3;
    public int Price { get; init; }
    public string Describe { get; init; } = "";
    public int Skill1 { get; init; }
    public int Skill2 { get; init; }
}

public sealed class SkillEntry
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>1 passive, 2 active.</summary>
    public int Type { get; init; }
    public string Explain { get; init; } = "";
    public double Value1 { get; init; }
    public double Value2 { get; init; }
    public int Duration { get; init; }
    public int Cooling { get; init; }
    public string Func { get; init; } = "";
}

public sealed class PropEntry
{
    public int Id { get; init; }
    public int Camp { get; init; }
    public string Name { get; init; } = "";
    public int Price { get; init; }
    public string Effect { get; init; } = "";
    public int Prescription { get; init; }
    public int Type { get; init; }
    public int StartCount { get; init; }
    /// <summary>Slot (1 or 2) the prop starts equipped in, 0 for none.</summary>
    public int StartSlot { get; init; }
}

public sealed class RankEntry
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>Points needed within this rank to reach the next; 0 at the top.</summary>
    public int Need { get; init; }
    /// <summary>Coins granted on reaching this rank.</summary>
    public int RewardCoins { get; init; }
}

public sealed class RankRoleReward
{
    public int Rank { get; init; } = 5;
    public int RoleId { get; init; } = 4;
}

public sealed class SignDayEntry
{
    public int Day { get; init; }
    public string Reward { get; init; } = "";
    /// <summary>"1" coins, "2" character, "4" prop.</summary>
    public string Type { get; init; } = "1";
    public int ItemId { get; init; }
    public int Num { get; init; }
    public string Icon { get; init; } = "";
    public string Name { get; init; } = "";
}

public sealed class FreeCoinsRule
{
    public int Amount { get; init; } = 200;
    public int DailyCap { get; init; } = 5;
}

public sealed class MatchRule
{
    public string ObstacleSpeed { get; init; } = "1";
    public int DyingTime { get; init; } = 10;
    public int RescueTime { get; init; } = 3;
    public int MinIntegral { get; init; } = -30;
    public int MaxIntegral { get; init; } = 100;
    public int MaxBalance { get; init; } = 2000;
    public List<string> OpponentNames { get; init; } = [];

    /// <summary>No settlement comes sooner after the opening than the quickest possible match.</summary>
    public int ShortestSeconds { get; init; } = 30;

    /// <summary>Revives through a video in one match.</summary>
    public int MaxRevives { get; init; } = 1;

    public EscaperPayout EscaperPayout { get; init; } = new();

    /// <summary>What a chaser earns by result and match time, as the game's own chaser tables pay it.</summary>
    public List<ChaserPayoutBand> ChaserWin { get; init; } = [];
    public List<ChaserPayoutBand> ChaserLoss { get; init; } = [];
}

/// <summary>An escaper earns points per gem inlaid plus a win or loss amount; a win pays coins per point, a loss a fixed sum.</summary>
public sealed class EscaperPayout
{
    public int WinPoints { get; init; } = 20;
    public int LossPoints { get; init; } = -15;
    public int PointsPerGem { get; init; } = 5;
    public int MaxGems { get; init; } = 10;
    public int CoinsPerPoint { get; init; } = 20;
    public int LossCoins { get; init; } = 300;
}

/// <summary>A band of match time: from (exclusive) <see cref="After"/> seconds on.</summary>
public sealed class ChaserPayoutBand
{
    public int After { get; init; }
    public int Integral { get; init; }
    public int Gold { get; init; }
}

public sealed class FreePropRule
{
    /// <summary>Props through a video per day.</summary>
    public int DailyCap { get; init; } = 5;

    /// <summary>The prop box gives a prop without a video at the opening of a match and once more every this many
    /// seconds of it (the battle's free-prop refresh).</summary>
    public int BoxPickEverySeconds { get; init; } = 60;
}

public sealed class TrialRule
{
    /// <summary>Chips a character's trials give per day.</summary>
    public int ChipsPerCharacterPerDay { get; init; } = 1;
}

public sealed class RewardVideoRule
{
    /// <summary>How long a reward video plays; its receipt is issued no sooner.</summary>
    public double Seconds { get; init; } = 1;

    /// <summary>How long a receipt may wait for its reward.</summary>
    public int ReceiptMinutes { get; init; } = 10;
}
