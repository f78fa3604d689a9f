using System.Globalization;

namespace Chase.Game;

/// <summary>
/// How the settlement's rank bar moves: from the points held in the rank to those plus the points won, capped at
/// what the rank needs and never below zero. Reaching the need is a rank-up. The top rank (need 0) does not move.
/// </summary>
public readonly record struct RankBarPlan(int Start, int End, int Need)
{
    public static RankBarPlan For(int start, int need, int earned) =>
        need <= 0 ? new RankBarPlan(start, start, 0) : new RankBarPlan(start, Math.Clamp(start + earned, 0, need), need);

    public bool Animates => Need > 0;
    public bool RankUp => Need > 0 && End == Need;
    public float FillFrom => Need > 0 ? Start / (float)Need : 1f;
    public float FillTo => Need > 0 ? End / (float)Need : 1f;

    /// <summary>The bar's caption at a point of the count, rounded down: "80/100".</summary>
    public static string Caption(float value, int need) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)MathF.Floor(value), need);
}
