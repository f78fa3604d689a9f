using Chase.Game;
using Chase.Protocol.Records;
using Chase.Server.Catalog;

namespace Chase.App.Simulate;

/// <summary>The characters' skills for a match without the server: its character and skill lists, from the catalogue.</summary>
public static class CatalogueSkills
{
    /// <summary>The role and skill records the skill runners read, made from the catalogue.</summary>
    public static void Fill(GameCatalog c)
    {
        var gd = GameData.instance;
        gd.roleData = new RoleData { code = 1 };
        foreach (var e in c.Escapers) gd.roleData.data.Add(new RoleData.Data { id = e.Id, name = e.Name, skill1_id = e.Skill1, skill2_id = e.Skill2 });
        gd.roleData_zhui = new RoleData { code = 1 };
        foreach (var h in c.Chasers) gd.roleData_zhui.data.Add(new RoleData.Data { id = h.Id, name = h.Name, skill1_id = h.Skill1, skill2_id = h.Skill2 });
        gd.skillData = new SkillData { code = 1 };
        foreach (var s in c.Skills)
            gd.skillData.data.Add(new SkillData.Data { id = s.Id, skill_id = s.Id, skill_name = s.Name, skill_type = s.Type, func = s.Func, cooling = s.Cooling, duration = s.Duration });
    }
}
