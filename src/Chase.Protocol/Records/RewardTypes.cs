/*
 * Defines the kinds as strings because RewardItem.type is a string.
 */
namespace Chase.Protocol.Records;

/// <summary>Kinds of granted items.</summary>
public static class RewardTypes
{
    public const string Coins = "1";
    public const string Character = "2";
    public const string Prop = "4";
}
