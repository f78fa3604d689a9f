/*
 * Gives the battle code one place to find the map's anchors. Awake publishes Instance, collects
 * the jump points and the mini-map camera, and draws the spawn order from Battle. GetRandomPos
 * serves callers that need a spot away from a threat, with FowManager as the fallback when no area
 * fits.
 */
namespace Chase.Game;

/// <summary>The map's root: its anchor points, the jump points, the mini-map camera and the escapers' spawn order.</summary>
public class Map : MonoBehaviour
{
    public static Map? Instance;

    public Transform? caoAreaParent;
    public Transform? roomAreaParent;
    public Transform? boxAreaParent;
    public Transform? pathParent;
    public Transform? runawayParent;
    public Transform? zhuiPos;
    public Transform? devicePos;
    public Transform? propBoxPos;
    public Transform? jumpPos;
    [NonSerialized] public List<Transform> jumpPosList = new();
    public Mechworks? mechworks;
    [NonSerialized] public Camera? miniMapCamera;
    [NonSerialized] public int[] runawayPos = Array.Empty<int>();
    public Transform? maxPos;

    protected override void Awake()
    {
        Instance = this;
        if (jumpPos != null)
            for (int i = 0; i < jumpPos.childCount; i++)
            {
                var p = jumpPos.GetChild(i);
                jumpPosList.Add(p);
                // A jump point's first child follows it directly in the list, so a point and its
                // partner are neighbours.
                if (p.childCount > 0) jumpPosList.Add(p.GetChild(0));
            }
        miniMapCamera = transform.Find("miniMapCamera")?.GetComponent<Camera>();
        int spawns = runawayParent != null ? runawayParent.childCount : 0;
        // Battle must already be alive when the map wakes; otherwise the spawn order stays empty.
        if (Alive(Battle.Instance) && spawns > 0) runawayPos = Battle.Instance.GetRandomSequence(spawns, 4);
    }

    /// <summary>A point in a grass or room area on the caller's side of the threat (along x), at height 0.</summary>
    public Vector3 GetRandomPos(Vector3 selfPos, Vector3 targetPos)
    {
        // With the caller at x = 3 and the threat at x = 1, side is 1 and only areas with x above
        // 1 qualify. Equal x counts as the negative side.
        float side = selfPos.X - targetPos.X > 0 ? 1f : -1f;
        var candidates = new List<Transform>();
        foreach (var parent in new[] { caoAreaParent, roomAreaParent })
        {
            if (parent == null) continue;
            for (int i = 0; i < parent.childCount; i++)
            {
                var a = parent.GetChild(i);
                if (side * (a.position.X - targetPos.X) > 0) candidates.Add(a);
            }
        }
        // With no area on that side, the fog manager picks the point; without one, the caller's
        // own position at height 0 is returned.
        if (candidates.Count == 0)
            return FowManager.instance is { } fog ? fog.GetRandomPos(selfPos, targetPos) : new Vector3(selfPos.X, 0f, selfPos.Z);
        var area = candidates[Random.Range(0, candidates.Count)];
        var s = area.localScale;
        // The scale is taken as the area's full size: an x scale of 4 draws from -4 to 4, and
        // halving it below keeps the point within 2 of the centre.
        float rx = Random.Range(-s.X, s.X), rz = Random.Range(-s.Z, s.Z);
        var c = area.position;
        return new Vector3(c.X + rx * 0.5f, 0f, c.Z + rz * 0.5f);
    }
}
