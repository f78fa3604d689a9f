using Chase.App.Simulate;
using Chase.Engine;
using Chase.Game;
using Chase.Server.Catalog;

namespace Chase.App.Dev;

/// <summary>
/// Skills in the developer battle: the characters' two skills come from the catalogue as the server would send them,
/// and `--show-skill hazard|aim` puts the map's scene hazard or the aiming indicator in front of the player once the
/// opening is over (for looking at them and for screenshots).
/// </summary>
public sealed class SkillShowcase : MonoBehaviour
{
    public string show = "";
    [NonSerialized] private bool m_done;
    [NonSerialized] private SkillArea? m_area;

    /// <summary>Arms skills from the catalogue and adds the showcase when the command line asks for it.</summary>
    public static void AddIfAsked(string show, GameCatalog? catalog)
    {
        if (catalog != null) CatalogueSkills.Fill(catalog);
        var go = new GameObject(nameof(SkillShowcase));
        go.AddComponent<SkillShowcase>().show = show;
    }

    private static Component? Player(Battle b) => Battle.Mode == 1 ? b.m_player : b.zhui;

    protected override void Update()
    {
        var b = Battle.Instance;
        if (b == null || !Alive(b) || b.isPause) return;
        var p = Player(b);
        if (p == null || !Alive(p)) return;
        if (m_area == null)
        {
            m_area = gameObject.AddComponent<SkillArea>();
            m_area.areaType = SkillAreaType.OuterCircle_InnerCircle;
            m_area.outerRadius = p.GetComponent<Runaway>()?.skillItem.outerRadius_scene ?? 1.5f;
            m_area.innerRadius = p.GetComponent<Runaway>()?.skillItem.innerRadius_scene ?? 0.5f;
            if (m_area.outerRadius <= 0f) m_area.outerRadius = 1.5f;
            SkillArea.activeSkillArea ??= m_area;
        }
        if (m_done) return;
        m_done = true;
        switch (show)
        {
            case "hazard":
                // Both kinds at once, on the open ground towards the map's middle: a live area and a warned strike.
                var inward = Inward(p.transform.position);
                var side = new System.Numerics.Vector3(inward.Z, 0f, -inward.X);
                SkillManager.Instance.SceneSkill(1, p.transform.position + inward * 1.2f, false);
                SkillManager.Instance.SceneSkill(3, p.transform.position + inward * 1.2f + side * 1.6f, true);
                break;
            case "aim":
                m_area.outerRadius = 1.2f;
                m_area.innerRadius = 0.35f;
                m_area.OnJoystickDown(System.Numerics.Vector2.Zero);
                m_area.OnJoystickMove(new System.Numerics.Vector2(0.6f, -0.6f)); // down-right, onto open ground in the corner spawns
                break;
        }
    }

    /// <summary>The flat direction from a point towards the map's middle.</summary>
    private static System.Numerics.Vector3 Inward(System.Numerics.Vector3 from)
    {
        var d = new System.Numerics.Vector3(-from.X, 0f, -from.Z);
        return d.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(d) : System.Numerics.Vector3.UnitZ;
    }
}
