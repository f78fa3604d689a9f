using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Game.Tests.BattleWorld;

namespace Chase.Game.Tests.Skills;

/// <summary>
/// A battle on the small test map with the content built beside the tests (real effect prefabs, the scene-skill
/// table), so skills, props and areas run as in the game.
/// </summary>
public abstract class SkillFixture : BattleFixture
{
    protected SkillFixture()
    {
        ResetContent();
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
        SkillArea.activeSkillArea = null;
    }

    public override void Dispose()
    {
        foreach (var b in AssetBundleMgr.instance.m_bundles.Values) b.Dispose();
        ResetContent();
        SkillArea.activeSkillArea = null;
        base.Dispose();
    }

    private static void ResetContent()
    {
        AssetBundleMgr.ResetInstance();
        ResourceManager.ResetInstance();
        SkillCfgMgr.ResetInstance();
        ParticleManager.ResetInstance();
        AudioMgr.ResetInstance();
    }

    /// <summary>A started battle with its opening camera move over, so only the test pauses it.</summary>
    protected Battle Begin(int mode = 1, int map = TestMap, bool guide = false)
    {
        var b = StartBattle(mode: mode, guide: guide, map: map);
        if (CameraFollow.Instance is { } cam && EngineObject.Alive(cam)) cam.isOpenShow = false;
        return b;
    }

    /// <summary>How many log lines contain <paramref name="fragment"/>.</summary>
    protected int LogCount(string fragment) => Log.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Shown copies of effect <paramref name="name"/>.</summary>
    protected static int LiveEffects(string name) =>
        EngineObject.FindObjectsOfType<ParticleTimer>().Count(t => t.gameObject.activeInHierarchy && t.name == name);

    /// <summary>The effect <paramref name="name"/> is attached to <paramref name="owner"/> and shown.</summary>
    protected static bool HasAttached(Component owner, string name)
    {
        for (int i = 0; i < owner.transform.childCount; i++)
        {
            var c = owner.transform.GetChild(i);
            if (c.gameObject.activeSelf && c.name == name) return true;
        }
        return false;
    }

    /// <summary>Puts a character somewhere at once, its body too.</summary>
    protected static void MoveTo(Component c, Vector3 p) => SkillFx.Teleport(c, p);
}
