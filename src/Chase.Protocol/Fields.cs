/*
 * Gives the request field names one definition, used by the ApiEndpoints table and, through
 * Common, by ApiEndpoint.AllFields. The values are the names a request carries, so changing one
 * changes the protocol for both sides. They are constants, which the compiler copies into the
 * assemblies that use them, so those must be rebuilt after a change.
 */
namespace Chase.Protocol;

/// <summary>Names of the multipart request fields.</summary>
public static class Fields
{
    public const string Uid = "uid";
    public const string Source = "source";
    public const string OpenId = "openid";
    public const string Channel = "channel";
    public const string Name = "name";
    public const string Card = "card";
    public const string RoleId = "role_id";
    public const string PursuerId = "pursuer_id";
    public const string RoleChipId = "role_chip_id";
    public const string PursuerChipId = "pursuer_chip_id";
    public const string IsUse = "is_use";
    public const string PropId = "prop_id";
    /// <summary>
    /// A request field that is itself named "field", sent by the prop endpoints that equip, give or
    /// use a prop.
    /// </summary>
    public const string Field = "field";
    public const string RoleMode = "role_mode";
    public const string Type = "type";
    public const string Integral = "integral";
    public const string Balance = "balance";
    public const string IsDouble = "is_double";
    public const string Id = "id";
    public const string MapId = "map_id";
    public const string IsWin = "is_win";
    public const string AssignMark = "assignmark";
    public const string Mode = "mode";
    public const string BuriedPointType = "buried_point_type";
    /// <summary>A one-time reward-video receipt; empty when the reward needs none.</summary>
    public const string Receipt = "receipt";
    public const string VideoId = "video_id";

    /// <summary>
    /// These three use camel case where needed, unlike the all-lower-case names above.
    /// </summary>
    public const string TimeStamp = "timeStamp";
    public const string RandomStr = "randomStr";
    public const string Sign = "sign";

    /// <summary>The three fields every request ends with, in this order.</summary>
    public static readonly IReadOnlyList<string> Common = [TimeStamp, RandomStr, Sign];
}
