/*
 * Checks the game catalogue at three levels: the rules in the shipped data, single skill scripts,
 * and the loading of a broken file. The shipped data is what CatalogLoader gives for a null path;
 * the broken catalogue goes through the same loader from a temporary file.
 */
using Chase.Server.Catalog;
using Chase.Server.Tests.Support;

namespace Chase.Server.Tests.Catalog;

public class CatalogTests
{
    [Fact]
    public void ShippedCatalogueHoldsTheGameRules()
    {
        var c = CatalogLoader.Load(null);
        Assert.Equal(8, c.Escapers.Count);
        Assert.Equal(4, c.Chasers.Count);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], c.PropsOf(Camps.Escaper).Select(p => p.Id));
        // Prop 3 is in both camps' lists. The comparison is by sequence, so the order of the ids
        // counts as well.
        Assert.Equal([3, 9, 10, 11, 12, 13], c.PropsOf(Camps.Chaser).Select(p => p.Id));
        Assert.True(c.Ranks.Count >= 10);
        Assert.Equal((5, 4), (c.RankRole.Rank, c.RankRole.RoleId));
        // every character has a passive and an active skill, and no two characters share a role
        var skills = c.Skills.ToDictionary(s => s.Id);
        var pairs = c.Escapers.Select(e => (e.Skill1, e.Skill2)).Concat(c.Chasers.Select(h => (h.Skill1, h.Skill2))).ToList();
        Assert.All(pairs, p => Assert.Equal((1, 0, 2), (skills[p.Skill1].Type, skills[p.Skill1].Cooling, skills[p.Skill2].Type)));
        Assert.All(pairs, p => Assert.True(skills[p.Skill2].Cooling > 0));
        // Only the active skill's script is compared: twelve characters must have twelve different
        // ones.
        Assert.Equal(pairs.Count, pairs.Select(p => skills[p.Skill2].Func).Distinct().Count());
    }

    [Theory]
    [InlineData("init;Set_MoveSpeed_PCT;{-0.9,2}", true)]
    [InlineData("init;Set_MoveSpeed_PCT;{-0.9,0}&init;ATK_PCT_Change;{-0.2,0}", true)]
    [InlineData("click_up;SceneSkill;{}", true)]
    [InlineData("click;Attack;{40,-0.3,2}", true)]
    [InlineData("init;Set_MoveSpeed_PCT;{-0.9}", false)]
    [InlineData("init;Fly;{1}", false)]
    [InlineData("onstart;Hide;{5}", false)]
    [InlineData("init;Hp_Fixed;{4.5}", false)]
    [InlineData("init;Hide;5", false)]
    [InlineData("init;Hide", false)]
    [InlineData("init;Hide;{five}", false)]
    public void SkillScriptsAreCheckedBeforeTheServerStarts(string func, bool sound)
    {
        // A script is sound when the check returns no problems. Its form is trigger, operation and
        // braced arguments, with several joined by an ampersand; one argument is too few for
        // Set_MoveSpeed_PCT, which passes with two.
        Assert.Equal(sound, SkillScriptValidator.Check(func).Count == 0);
    }

    [Fact]
    public void ABrokenCatalogueIsRefusedWithEveryProblemNamed()
    {
        string path = TempPaths.File("chase-bad-catalog-", ".json");
        // Holds three separate faults: no chasers, a skill 99 that is not defined, and the
        // operation Fly. One exception must name them all, so loading may not stop at the first.
        File.WriteAllText(path, """{ "escapers": [ { "id": 1, "hp": 300, "speed": 1, "skill1": 1, "skill2": 99 } ], "chasers": [], "skills": [ { "id": 1, "func": "init;Fly;{1}" } ] }""");
        var e = Assert.Throws<CatalogException>(() => CatalogLoader.Load(path));
        Assert.Contains("no chasers", e.Message);
        Assert.Contains("escaper 1: unknown skill", e.Message);
        Assert.Contains("unknown operation 'Fly'", e.Message);
        File.WriteAllText(path, "{ not json");
        Assert.Contains("not valid JSON", Assert.Throws<CatalogException>(() => CatalogLoader.Load(path)).Message);
    }
}
