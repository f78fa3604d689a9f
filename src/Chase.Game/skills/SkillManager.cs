namespace Chase.Game;

/// <summary>
/// Props, scene skills and skill objects. What exists so far: paused delays (<see cref="CreateItem"/>), and a log of
/// the props used and the scene skills cast so a match can run and be checked.
/// </summary>
public sealed class SkillManager
{
    static SkillManager? s_instance;
    public static SkillManager Instance => s_instance ??= new SkillManager();
    public static SkillManager instance => Instance;
    public static void Reset() => s_instance = null;

    [NonSerialized] GameObject? m_root;

    /// <summary>Scene skills cast: (type, position, delayed).</summary>
    public readonly List<(int type, Vector3 pos, bool isDelay)> sceneSkills = new();
    /// <summary>Props used: (id, escaper, chaser).</summary>
    public readonly List<(int id, Runaway? target, Zhui? zhui)> usedProps = new();

    public GameObject CreateRoot()
    {
        if (!EngineObject.Alive(m_root)) m_root = new GameObject("SkillRoot");
        return m_root!;
    }

    public GameObject CreateItem(int id, float time, Action? callback)
    {
        var go = new GameObject("skillItem");
        go.transform.SetParent(CreateRoot().transform, false);
        go.AddComponent<SkillTimer>().Init(id, time, callback);
        return go;
    }

    public void SceneSkill(int type, Vector3 pos, bool isDelay) => sceneSkills.Add((type, pos, isDelay));

    public void UseProp(int id, Runaway? target, Zhui? zhui = null)
    {
        usedProps.Add((id, target, zhui));
        if (target != null) target.skillItem.TriggerSkill(SkillType.use_prop);
    }

    public void Trap() { }

    public Vector3 GetTransferPos() => Battle.Instance is { } b && Alive(b) && b.transferPos != null ? b.transferPos.position : Vector3.Zero;

    static bool Alive(EngineObject? o) => EngineObject.Alive(o);
}
