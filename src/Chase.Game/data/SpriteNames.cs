namespace Chase.Game.Data;

/// <summary>
/// The sprite names the game asks the sprite-to-atlas table for. Formats take a number ({0}); localised images
/// are the language number followed by a base name (<see cref="I18N.GetImgStr"/>).
/// </summary>
public static class SpriteNames
{
    // Characters: {0} is the character id.
    public const string RoleHead = "roleHead_{0}";
    public const string RoleHeadZhui = "roleHead_zhui_{0}";
    public const string RoleHead2 = "roleHead2_{0}";
    public const string RoleHead2Zhui = "roleHead2_zhui_{0}";
    public const string Roles = "roles_{0}";
    public const string RolesZhui = "roles_zhui_{0}";
    // Props, skills, ranks, grades, chips, maps: {0} is the number.
    public const string Prop = "prop_{0}";
    public const string Skill = "{0}";
    public const string Paragraph = "paragraph_{0}";
    public const string ParagraphName = "paragraph_name_{0}";
    public const string Grade = "grade_{0}";
    public const string Chips = "chips_{0}";
    public const string SkillMap = "skill_map{0}";
    // Fixed names.
    public const string Jinbi = "jinbi";
    public const string SkillCs = "skill_cs";
    public const string Manji = "manji";
    // The aiming sticks: ring, knob and cancel zone.
    public const string JoyRing = "ui_joy_ring";
    public const string JoyKnob = "ui_joy_knob";
    public const string BtnCancel = "ui_btn_cancel";

    public static readonly string[] Formats =
    {
        RoleHead, RoleHeadZhui, RoleHead2, RoleHead2Zhui, Roles, RolesZhui, Prop, Skill, Paragraph, ParagraphName,
        Grade, Chips, SkillMap,
    };

    public static readonly string[] Fixed = { Jinbi, SkillCs, Manji, JoyRing, JoyKnob, BtnCancel };

    /// <summary>The maps, for <see cref="SkillMap"/>.</summary>
    public static readonly int[] Maps = { 1, 2, 3 };

    /// <summary>
    /// Images that carry text: one sprite per language, named language number + base name. The rank names
    /// (<see cref="ParagraphName"/>) are localised too: the prefix comes first, then the number fills {0}.
    /// </summary>
    public static readonly string[] LocalisedBaseNames =
    {
        "duanweishengji", "fanbeilingqu", "fuhuozaizhan", "goumaianniu", "hechenganniu", "jinruyouxi", "lingqu",
        "mianfeihuode", "mianfeijinbi", "pipei", "qianwangzhuabu", "quedinganniu", "quxiao", "shiyonganniu",
        "suanle", "yingwenlogo", "zailaiyiju", "zhanjidi", "zhuibumoshi",
        // Named by the forms.
        "taoshengmoshi", "biaoti", "daoju", "juese", "qiandao", "kaifuhaoli", "xunlianshi", "qitian", "xuedi", "shatan",
        "shanmai", "kaishianniu", "kaishishiyong", "gongxihuode", "manjizi", "jianglidi", "yilingqu", "huodejuesetiyan",
        "fangqitiyan", "tiyanyixia", "di1", "zi", "qitianpaizi", "yongjiu", "zantingzi", "tiaoguo1", "xiayibu1",
    };

    public static readonly LanguageType[] Languages = { LanguageType.ZH_CN, LanguageType.ZH_TW, LanguageType.English };

    /// <summary>The sprite name of a localised image in <paramref name="language"/>.</summary>
    public static string Localised(string baseName, LanguageType language) => ((int)language).ToString(System.Globalization.CultureInfo.InvariantCulture) + baseName;
}
