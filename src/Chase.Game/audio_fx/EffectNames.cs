namespace Chase.Game.AudioFx;

/// <summary>
/// Every effect the game plays by name: the prefab "Effects/{name}.prefab" (material effects "Effects/{name}.mat"),
/// found through <see cref="StrMgr.GetEffectId"/>.
/// </summary>
public static class EffectNames
{
    public const string trail = "trail";
    public const string buff_com = "buff_com";
    public const string jiaxue = "jiaxue";
    public const string yinshen = "yinshen";
    public const string hushenfu = "hushenfu";
    public const string zhui_buff = "zhui_buff";
    public const string meihuo = "meihuo";
    public const string meihuo_by = "meihuo_by";
    public const string bomb = "bomb";
    public const string chuansong_c = "chuansong_c";
    public const string chuansong_h = "chuansong_h";
    public const string hudun = "hudun";
    public const string daocaoren = "daocaoren";
    public const string bianshen = "bianshen";
    public const string leida = "leida";
    public const string xuanyun = "xuanyun";
    public const string shandian = "shandian";
    public const string trap = "trap";
    public const string bingci = "bingci";
    public const string liusha = "liusha";
    public const string yunshi = "yunshi";
    public const string zhaohuo = "zhaohuo";
    public const string yanjing = "yanjing";
    public const string jituiyan = "jituiyan";
    // Ground indicator of aimed skills.
    public const string OuterCircle = "OuterCircle";
    public const string InnerCircle = "InnerCircle";
    public const string Cube = "Cube";
    public const string Sector60 = "Sector60";
    public const string Sector120 = "Sector120";
    // The clock's alarm glow and the device's outcome at the end of a match.
    public const string countdown_effect = "countdown_effect";
    public const string effect_success = "effect_success";
    public const string effect_fail = "effect_fail";
    // A gem taken, a gem set into the device.
    public const string gem_pickup = "gem_pickup";
    public const string gem_inlay = "gem_inlay";

    /// <summary>Effects addressed as materials ("Effects/{name}.mat").</summary>
    public const string mat_bing = "mat_bing";

    public static readonly string[] Prefabs =
    {
        trail, buff_com, jiaxue, yinshen, hushenfu, zhui_buff, meihuo, meihuo_by, bomb, chuansong_c, chuansong_h,
        hudun, daocaoren, bianshen, leida, xuanyun, shandian, trap, bingci, liusha, yunshi, zhaohuo, yanjing,
        jituiyan, OuterCircle, InnerCircle, Cube, Sector60, Sector120, countdown_effect, effect_success, effect_fail,
        gem_pickup, gem_inlay,
    };

    public static readonly string[] Materials = { mat_bing };
}
