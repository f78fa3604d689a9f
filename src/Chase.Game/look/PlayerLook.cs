namespace Chase.Game;

/// <summary>
/// Keeps the player's character findable at a glance: marks it with a ring and a silhouette in its side's colour
/// (escapers warm, the chaser cold) and asks the renderer to see through whatever stands between the camera and the
/// character or the area being aimed at.
/// </summary>
public class PlayerLook : MonoBehaviour
{
    public static readonly Color EscaperColor = new(1f, 0.62f, 0.16f, 1f);
    public static readonly Color ChaserColor = new(0.3f, 0.72f, 1f, 1f);
    /// <summary>Screen reach of the see-through spot round the character, in world units.</summary>
    public float characterReach = 0.42f;

    public static PlayerLook Wire() => new GameObject(nameof(PlayerLook)).AddComponent<PlayerLook>();

    protected override void LateUpdate()
    {
        var b = Battle.Instance;
        Component? player = b == null || !Alive(b) ? null : Battle.Mode == 1 ? b.m_player : b.zhui;
        if (player == null || !Alive(player))
        {
            Clear();
            return;
        }
        var t = player.transform;
        RenderSettings.highlight = t;
        RenderSettings.highlightColor = Battle.Mode == 1 ? EscaperColor : ChaserColor;
        RenderSettings.highlightRadius = Battle.Mode == 1 ? 0.15f : 0.19f;
        RenderSettings.seeThrough[0] = new SeeThroughSpot(t.position + new Vector3(0f, 0.2f, 0f), characterReach);
        var area = SkillArea.activeSkillArea;
        RenderSettings.seeThrough[1] = area != null && Alive(area) && area.isPressed
            ? new SeeThroughSpot(area.GetTargetPos(), MathF.Max(area.innerRadius, 0.3f) * 1.2f)
            : default;
    }

    private static void Clear()
    {
        RenderSettings.highlight = null;
        RenderSettings.seeThrough[0] = default;
        RenderSettings.seeThrough[1] = default;
    }

    protected override void OnDestroy() => Clear();
}
