/*
 * Reads the server's catalog.json and runs its skill scripts through the game's own skill code.
 * SkillsBySide joins each character to the scripts of its two skills, and the first two tests walk
 * that list: one compares the operations with SkillOperations.Names and the side sets, the other
 * adds each script to a seat and searches the log for complaints. The last test loads the same
 * catalogue into GameData, starts a battle and watches who casts. A change to the catalogue or to
 * the set of operations can therefore fail tests here.
 */
using System.Text.Json;
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Skills;

/// <summary>The server catalogue's skill scripts as the runner sees them: all accepted, every operation used, each on the right side.</summary>
public class CatalogSkillTests : SkillFixture
{
    /// <summary>
    /// An operation found in neither this set nor ChaserOnly may be used by both sides.
    /// </summary>
    private static readonly HashSet<string> EscaperOnly = new(StringComparer.Ordinal)
    {
        "WarnRange_PCT", "Hp_Fixed", "Hide", "Summon", "SetSceneSkill", "SceneSkill", "Charm", "Bomb", "Attack", "Carry", "Paid",
    };
    private static readonly HashSet<string> ChaserOnly = new(StringComparer.Ordinal) { "AttackRange", "Charm_By", "Focus", "Rise", "EnemyAddSkill", "Bait" };

    private static JsonElement Catalog()
    {
        // Climbs from the test's output folder to the one holding Chase.slnx, so the catalogue is
        // found whatever the build's folder depth; reaching the drive's root without it leaves dir
        // null and fails the assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Chase.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "src", "Chase.Server", "catalog.json"))).RootElement;
    }

    /// <summary>
    /// Yields two entries per character, so a skill shared by several characters comes up more than
    /// once. A character naming an unknown skill id, or two skills with one id, throws and fails
    /// the test.
    /// </summary>
    private static IEnumerable<(string side, int id, string func)> SkillsBySide(JsonElement c)
    {
        var funcs = c.GetProperty("skills").EnumerateArray().ToDictionary(s => s.GetProperty("id").GetInt32(), s => s.GetProperty("func").GetString()!);
        foreach (var (list, side) in new[] { ("escapers", "escaper"), ("chasers", "chaser") })
            foreach (var ch in c.GetProperty(list).EnumerateArray())
                foreach (var key in new[] { "skill1", "skill2" })
                {
                    int id = ch.GetProperty(key).GetInt32();
                    yield return (side, id, funcs[id]);
                }
    }

    /// <summary>
    /// A script is a list of entries joined by '&amp;', with fields split by ';'. The operation is
    /// the second field, so an entry beginning "click_up;Bomb" gives "Bomb"; an entry without a ';'
    /// throws.
    /// </summary>
    private static string Op(string entry) => entry.Split(';')[1];

    [Fact]
    public void EveryOperationIsUsedBySomeCharacterOnTheSideItIsFor()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (side, id, func) in SkillsBySide(Catalog()))
            foreach (var op in func.Split('&').Select(Op))
            {
                used.Add(op);
                if (op == "SetSceneSkill") used.Add("SceneSkill"); // it arms the scene-skill cast itself
                Assert.False(side == "escaper" && ChaserOnly.Contains(op), $"skill {id}: {op} is for the chaser");
                Assert.False(side == "chaser" && EscaperOnly.Contains(op), $"skill {id}: {op} is for escapers");
            }
        // Equal sorted lists prove both directions: no known operation goes unused, and no script
        // names an operation the game doesn't list.
        Assert.Equal(SkillOperations.Names.Order(StringComparer.Ordinal), used.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EveryCatalogueScriptIsAcceptedAndAimedThrowsHaveAReach()
    {
        Begin();
        foreach (var (side, id, func) in SkillsBySide(Catalog()))
        {
            // Scripts pile up on one escaper seat and on the chaser, so each is added beside those
            // before it.
            var item = side == "escaper" ? Seat(2).skillItem : Chaser.skillItem;
            item.AddSkill(func);
            if (func.Contains("click_up;Bomb") || func.Contains("click_up;Charm"))
                Assert.True(Seat(2).skillItem.outerRadius > 0f, $"skill {id} throws without a reach");
        }
        // Script errors are looked for as log lines, so AddSkill returning normally is not enough
        // to pass.
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("技能脚本有误") || l.Text.Contains("方法名有误"));
    }

    [Fact]
    public void ComputerCharactersCastTheirCatalogueSkillsOnceTheMatchRuns()
    {
        var c = Catalog();
        var gd = GameData.instance;
        // The catalogue's rows are reshaped into the records the game reads, with skill1 becoming
        // skill1_id. This has to happen before StartBattle, since the seats are expected to hold
        // their skill ids and scripts as soon as it returns.
        gd.roleData = new() { data = c.GetProperty("escapers").EnumerateArray().Select(e => new Chase.Protocol.Records.RoleData.Data { id = e.GetProperty("id").GetInt32(), skill1_id = e.GetProperty("skill1").GetInt32(), skill2_id = e.GetProperty("skill2").GetInt32() }).ToList() };
        gd.roleData_zhui = new() { data = c.GetProperty("chasers").EnumerateArray().Select(e => new Chase.Protocol.Records.RoleData.Data { id = e.GetProperty("id").GetInt32(), skill1_id = e.GetProperty("skill1").GetInt32(), skill2_id = e.GetProperty("skill2").GetInt32() }).ToList() };
        gd.skillData = new() { data = c.GetProperty("skills").EnumerateArray().Select(s => new Chase.Protocol.Records.SkillData.Data { skill_id = s.GetProperty("id").GetInt32(), func = s.GetProperty("func").GetString()!, cooling = s.GetProperty("cooling").GetInt32() }).ToList() };
        StartBattle(open: LocalOpenData.Make(new[] { 5, 6, 7, 2 }, chaserRoleId: 2), map: 2);
        Assert.All(B.PlayerList, r => Assert.True(r.skillItem.skill1_id > 0 && r.skillItem.skill2_id > 0 && r.skillItem.skillInfos.Count >= 2));
        Assert.True(Chaser.skillItem.skillTime > 0);
        // One second leaves room after the computer's first cast at about 0.5 s, while still being
        // early in the match.
        Runner.Seconds(1f);
        // Seat 1 is the player's: its skill waits for the button; the computer ones cast about 0.5 s after the start.
        Assert.DoesNotContain(SkillType.click, B.PlayerList[0].skillItem.raised);
        Assert.All(B.PlayerList.Skip(1), r => Assert.Contains(SkillType.click, r.skillItem.raised));
        Assert.Contains(SkillType.click, Chaser.skillItem.raised);
        Assert.True(EngineObject.FindObjectsOfType<Trap>().Length > 0, "the trapper laid no trap"); // chaser 2 baits
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("技能") || l.Text.Contains("方法名有误"));
    }
}
