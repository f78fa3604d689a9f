namespace Chase.Protocol;

/// <summary>Endpoint paths, appended to the base URL as they stand (letter case differs between prefixes on purpose).</summary>
public static class ApiPaths
{
    public const string Login = "/User/login";
    public const string CheckUser = "/User/check_user";
    public const string Autonym = "/User/autonym";
    public const string RoleList = "/Role/role_list";
    public const string PursuerList = "/Role/pursuer_list";
    public const string CutRole = "/Role/cut_role";
    public const string CutPursuer = "/Role/cut_pursuer";
    public const string BuyRole = "/Role/buy_role";
    public const string BuyRoleChip = "/Role/buy_role_chip";
    public const string BuyPursuerChip = "/Role/buy_pursuer_chip";
    public const string RoleTrial = "/Role/role_trial";
    public const string PursuerTrial = "/Role/pursuer_trial";
    public const string RoleTrialEnd = "/Role/role_trial_end";
    public const string PursuerTrialEnd = "/Role/pursuer_trial_end";
    public const string PropData = "/Prop/prop_data";
    public const string ZbPropData = "/Prop/zb_prop_data";
    public const string UserEquipProp = "/Prop/user_equip_prop";
    public const string EquipProp = "/Prop/equip_prop";
    public const string BuyProp = "/Prop/buy_prop";
    public const string FreeProp = "/Prop/free_prop";
    public const string UseProp = "/Prop/use_prop";
    public const string MyParagraph = "/Paragraph/my_paragraph";
    public const string GetParagraphRole = "/Paragraph/get_paragraph_role";
    public const string ParagraphUpgrade = "/Integral/paragraph_upgrade";
    public const string GetReward = "/Integral/get_reward";
    public const string OpeningData = "/openings/opening_data";
    public const string UserSignList = "/sign/user_sign_list";
    public const string GetSign7Day = "/sign/get_sign_7_day";
    public const string SignIsAgain = "/sign/is_again";
    public const string MapChoice = "/user/map_choice";
    public const string MapRecord = "/user/map_record";
    public const string LookAdvertisementRewardCoin = "/user/look_advertisement_reward_coin";
    /// <summary>The reward video stand-in's server side: a video starts playing, and has played to its end.</summary>
    public const string VideoStart = "/ad/video_start";
    public const string VideoEnd = "/ad/video_end";
    /// <summary>Video-gated rewards the game keeps on the server too: the doubled coins of the last match, a revive.</summary>
    public const string DoubleMatchCoins = "/Integral/double_coins";
    public const string Revive = "/ad/revive";
    public const string UserZj = "/user/user_zj";
    public const string GameEndZj = "/integral/game_end_zj";
    public const string UserNotice = "/user/user_notice";
    public const string ChoiceMode = "/user/choice_mode";
    public const string CheckMode = "/user/check_mode";
    public const string TabLog = "/user/tab_log";
    public const string SkillList = "/user/skill_list";

    /// <summary>Liveness and database check for operators (GET).</summary>
    public const string Health = "/health";

    /// <summary>An unsigned endpoint that does no work; the load benchmark compares against it.</summary>
    public const string Ping = "/ping";
}
