/*
 * Keeps the table that ties each signed request path to its fields and its session rule. All is
 * the single source: ByPath is built from it once, when the class is initialised, and Find and Get
 * read only that index. ApiPaths.Health and ApiPaths.Ping have no entry, so Find returns null for
 * them.
 */
namespace Chase.Protocol;

using static Fields;

/// <summary>Every endpoint the game server offers, with the fields each request carries.</summary>
public static class ApiEndpoints
{
    /// <summary>
    /// Field order matters, because ApiEndpoint.AllFields keeps it and appends the common fields:
    /// CutRole becomes uid, role_id, timeStamp, randomStr, sign. Login alone turns the session off,
    /// as its answer is what issues the token; every other entry starts with uid.
    /// </summary>
    public static readonly IReadOnlyList<ApiEndpoint> All =
    [
        new(ApiPaths.Login, [Source, OpenId, Channel], NeedsSession: false),
        new(ApiPaths.CheckUser, [Uid]),
        new(ApiPaths.Autonym, [Uid, Name, Card, Channel]),
        new(ApiPaths.RoleList, [Uid]),
        new(ApiPaths.PursuerList, [Uid]),
        new(ApiPaths.CutRole, [Uid, RoleId]),
        new(ApiPaths.CutPursuer, [Uid, PursuerId]),
        new(ApiPaths.BuyRole, [Uid, RoleId]),
        new(ApiPaths.BuyRoleChip, [Uid, RoleId, RoleChipId, IsUse]),
        new(ApiPaths.BuyPursuerChip, [Uid, PursuerId, PursuerChipId, IsUse]),
        new(ApiPaths.RoleTrial, [Uid, RoleId, Receipt]),
        new(ApiPaths.PursuerTrial, [Uid, PursuerId, Receipt]),
        new(ApiPaths.RoleTrialEnd, [Uid, RoleId]),
        new(ApiPaths.PursuerTrialEnd, [Uid, PursuerId]),
        new(ApiPaths.PropData, [Uid]),
        new(ApiPaths.ZbPropData, [Uid]),
        new(ApiPaths.UserEquipProp, [Uid, RoleMode]),
        new(ApiPaths.EquipProp, [Uid, PropId, Field, RoleMode]),
        new(ApiPaths.BuyProp, [Uid, PropId, RoleMode]),
        new(ApiPaths.FreeProp, [Uid, PropId, Type, Field, RoleMode, Receipt]),
        new(ApiPaths.UseProp, [Uid, PropId, Field, RoleMode]),
        new(ApiPaths.MyParagraph, [Uid]),
        new(ApiPaths.GetParagraphRole, [Uid]),
        new(ApiPaths.ParagraphUpgrade, [Uid, Integral, Balance]),
        new(ApiPaths.GetReward, [Uid, IsDouble, Receipt]),
        new(ApiPaths.OpeningData, [Uid, PursuerId, RoleId]),
        new(ApiPaths.UserSignList, [Uid]),
        new(ApiPaths.GetSign7Day, [Uid, Id]),
        new(ApiPaths.SignIsAgain, [Uid, Id]),
        new(ApiPaths.MapChoice, [Uid, MapId]),
        new(ApiPaths.MapRecord, [Uid]),
        new(ApiPaths.LookAdvertisementRewardCoin, [Uid, Receipt]),
        new(ApiPaths.VideoStart, [Uid]),
        new(ApiPaths.VideoEnd, [Uid, VideoId]),
        new(ApiPaths.DoubleMatchCoins, [Uid, Receipt]),
        new(ApiPaths.Revive, [Uid, Receipt]),
        new(ApiPaths.UserZj, [Uid]),
        new(ApiPaths.GameEndZj, [Uid, IsWin, AssignMark]),
        new(ApiPaths.UserNotice, [Uid]),
        new(ApiPaths.ChoiceMode, [Uid, Mode, Channel]),
        new(ApiPaths.CheckMode, [Uid, Channel]),
        new(ApiPaths.TabLog, [Uid, BuriedPointType, Channel]),
        new(ApiPaths.SkillList, [Uid, Channel]),
    ];

    /// <summary>
    /// Must stay below All, since static fields initialise in textual order and All would still be
    /// null here. A path listed twice makes ToDictionary throw, which fails the whole class on
    /// first use. Ordinal comparison keeps letter case significant, so "/User/login" is found and
    /// "/user/login" is not.
    /// </summary>
    private static readonly Dictionary<string, ApiEndpoint> ByPath = All.ToDictionary(e => e.Path, StringComparer.Ordinal);

    /// <summary>The endpoint of an exact path, or null.</summary>
    public static ApiEndpoint? Find(string path) => ByPath.GetValueOrDefault(path);

    /// <summary>
    /// For callers that pass an ApiPaths constant, where a miss is a programming error; use Find
    /// for paths that may be unknown.
    /// </summary>
    public static ApiEndpoint Get(string path) =>
        Find(path) ?? throw new ArgumentException($"unknown endpoint path '{path}'", nameof(path));
}
