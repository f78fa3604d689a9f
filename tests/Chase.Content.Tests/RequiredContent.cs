using System.Text.Json;

namespace Chase.Content.Tests;

/// <summary>
/// Every name the game asks the content for, in one place: text keys, sprite names (plain and with the
/// language number in front), sounds, effects, materials, tables and built-in resources. Character, skill,
/// prop and rank numbers come from the server's catalogue when it is in the tree, so new characters or
/// props must come with their pictures.
/// </summary>
public static class RequiredContent
{
    public static readonly int[] TextKeys =
    {
        4, 5, 6, 13, 26, 27, 29, 34, 36, 37, 38, 39, 40, 41, 45, 46, 47, 48, 49, 50, 51, 52, 54, 55, 56, 57, 59, 60, 61,
        65, 66, 70, 71, 73, 79, 81, 82, 84, 85, 87, 88, 89, 90, 91, 92, 93, 95, 96, 97, 98, 100, 101, 110, 111, 112, 113,
        115, 116, 117, 118, 119, 120, 121, 122, 123, 124, 125, 14701,
    };

    /// <summary>Base names of pictures that carry text: asked for as "{language}{name}" (and by some forms without the number).</summary>
    public static readonly string[] LocalisedImages =
    {
        "duanweishengji", "fanbeilingqu", "fuhuozaizhan", "goumaianniu", "hechenganniu", "jinruyouxi", "lingqu",
        "mianfeihuode", "mianfeijinbi", "pipei", "qianwangzhuabu", "quedinganniu", "quxiao", "shiyonganniu", "suanle",
        "yingwenlogo", "zailaiyiju", "zhanjidi", "zhuibumoshi", "taoshengmoshi", "biaoti", "daoju", "juese", "qiandao",
        "kaifuhaoli", "xunlianshi", "qitian", "xuedi", "shatan", "shanmai", "kaishianniu", "kaishishiyong", "gongxihuode",
        "manjizi", "jianglidi", "yilingqu", "huodejuesetiyan", "fangqitiyan", "tiyanyixia", "di1", "zi", "qitianpaizi",
        "yongjiu", "zantingzi", "tiaoguo1", "xiayibu1",
    };

    public static readonly string[] FixedSprites = { "jinbi", "skill_cs", "manji", "skill_map1", "skill_map2", "skill_map3" };

    public static readonly string[] FixedSounds =
    {
        "bg1.wav", "bg2.wav", "bg3.wav", "xintiao.wav", "btn.wav", "chuansong.wav", "hudun.wav", "addMoveSpeed.wav",
        "addHp.wav", "throw.wav", "shandian.wav", "scene_skill_fengsha.wav", "yunshi.wav", "reloadBullet.wav",
        "pipeisuccess.wav", "hit.wav", "getreward.wav", "gamewin.wav", "gamefail.wav", "device_fail.wav", "countdown.wav",
        "collectgem.wav", "buff.wav", "boxopen.wav", "baoshixiangqian.wav", "baoshidrop.wav",
    };

    public static readonly string[] Effects =
    {
        "trail", "buff_com", "jiaxue", "yinshen", "hushenfu", "zhui_buff", "meihuo", "meihuo_by", "bomb", "chuansong_c",
        "chuansong_h", "hudun", "daocaoren", "bianshen", "leida", "xuanyun", "shandian", "trap", "bingci", "liusha",
        "yunshi", "zhaohuo", "yanjing", "jituiyan", "OuterCircle", "InnerCircle", "Cube", "Sector60", "Sector120",
        "countdown_effect", "effect_success", "effect_fail",
    };

    public static readonly string[] Materials = { "mat_bing" };

    public static readonly string[] ConfigTables =
    {
        "resources", "audioConfig", "sprite2atlas.bytes", "skillConfig", "zhuiSettConfig", "zhuiSett2Config", "i18nAppStrings",
    };

    public static readonly string[] BuiltInResources = { "version", "Config/RoleTable.csv" };

    public const int Languages = 3;
    public static readonly int[] Maps = { 1, 2, 3 };

    /// <summary>The numbers the server hands out: from its catalogue when present, else the shipped set.</summary>
    public sealed record Catalogue(int[] Escapers, int[] Chasers, int[] Skills, int[] Props, int[] Ranks, int Chips);

    public static Catalogue Numbers { get; } = LoadCatalogue();

    private static Catalogue LoadCatalogue()
    {
        string? file = Paths.FindUpwards("src/Chase.Server/catalog.json");
        if (file == null)
            return new(Range(1, 8), Range(1, 4), Range(1, 24), Range(1, 13), Range(0, 13), 4);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var r = doc.RootElement;
        int[] Ids(string list) => r.GetProperty(list).EnumerateArray().Select(e => e.GetProperty("id").GetInt32()).Distinct().Order().ToArray();
        // Rank 0 is a player the server has not ranked yet.
        return new(Ids("escapers"), Ids("chasers"), Ids("skills"), Ids("props"), Ids("ranks").Prepend(0).ToArray(), r.GetProperty("chipsPerCharacter").GetInt32());
    }

    private static int[] Range(int from, int count) => Enumerable.Range(from, count).ToArray();

    public static IEnumerable<string> Sprites()
    {
        var n = Numbers;
        foreach (int id in n.Escapers) { yield return $"roleHead_{id}"; yield return $"roleHead2_{id}"; yield return $"roles_{id}"; }
        foreach (int id in n.Chasers) { yield return $"roleHead_zhui_{id}"; yield return $"roleHead2_zhui_{id}"; yield return $"roles_zhui_{id}"; }
        foreach (int id in n.Props) yield return $"prop_{id}";
        foreach (int id in n.Skills) yield return id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (int id in n.Ranks) { yield return $"paragraph_{id}"; yield return $"paragraph_name_{id}"; }
        for (int g = 0; g <= 6; g++) yield return $"grade_{g}";
        for (int c = 1; c <= n.Chips; c++) yield return $"chips_{c}";
        foreach (var s in FixedSprites) yield return s;
        foreach (var b in LocalisedImages.Concat(n.Ranks.Select(id => $"paragraph_name_{id}")))
        {
            yield return b;
            for (int lang = 0; lang < Languages; lang++) yield return lang + b;
        }
    }

    public static IEnumerable<string> Sounds() => FixedSounds.Concat(Numbers.Chasers.Select(id => $"attack{id}.wav"));
}
