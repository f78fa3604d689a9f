/*
 * Redraws a trail of markers on every physics step. FixedUpdate first brings this object back to
 * its parent, then GetPath asks the navigation mesh for corners and Subdivide turns them into
 * evenly spread points, which ShowMarkers covers with markers from pathList. Markers are reused
 * and hidden rather than destroyed. End switches off both the markers and this object, which stops
 * the updates.
 */
namespace Chase.Game;

/// <summary>A marker trail along the navigation path from the player's escaper to a goal (the guide's hint).</summary>
public class GuidePath : MonoBehaviour
{
    /// <summary>Spacing of the markers along the path.</summary>
    public const float Step = 0.2f;

    [NonSerialized] public NavMeshAgent? agent;
    public Vector3 target;
    [NonSerialized] public List<Transform> pathList = new();
    public float time = 1f;
    public float timer;

    protected override void Start() => agent = GetComponent<NavMeshAgent>();

    protected override void FixedUpdate()
    {
        var parent = transform.parent;
        if (parent != null && transform.position != parent.position)
        {
            // Switching the object off takes its agent off the mesh while the transform moves, so
            // the agent is placed anew at the parent's position.
            gameObject.SetActive(false);
            transform.position = parent.position;
            gameObject.SetActive(true);
        }
        ShowMarkers(GetPath());
    }

    public List<Vector3> GetPath()
    {
        var corners = new List<Vector3> { transform.position };
        var path = new NavMeshPath();
        // If no path is found, the list holds just this position and the target, and the trail is
        // a straight line.
        if (NavMesh.CalculatePath(transform.position, target, NavMesh.AllAreas, path))
            foreach (var c in path.corners) corners.Add(c);
        corners.Add(target);
        return Subdivide(corners);
    }

    /// <summary>Splits each leg longer than <see cref="Step"/> into whole steps; the goal is the last point.</summary>
    public static List<Vector3> Subdivide(IReadOnlyList<Vector3> corners)
    {
        var list = new List<Vector3>();
        for (int i = 0; i + 1 < corners.Count; i++)
        {
            Vector3 a = corners[i], b = corners[i + 1];
            float len = (b - a).Length();
            if (len > Step)
            {
                // Rounding down stretches the spacing to fit the leg: 0.5 long gives n = 2 and
                // points at 0 and 0.25. The leg's end is left out because the next leg, or the
                // line after the loop, adds it.
                int n = (int)(len / Step);
                for (int k = 0; k < n; k++) list.Add(a + (b - a) * k / n);
            }
            else list.Add(a);
        }
        if (corners.Count > 0) list.Add(corners[^1]);
        return list;
    }

    private void ShowMarkers(List<Vector3> points)
    {
        var b = Battle.Instance;
        int count = points.Count - 1;
        for (int i = 0; i < count; i++)
        {
            Transform m;
            if (i < pathList.Count) m = pathList[i];
            else
            {
                if (!Alive(b) || b.path_guide == null) return;
                m = Instantiate(b.path_guide.gameObject).transform;
                m.localScale = Vector3.One;
                pathList.Add(m);
            }
            // The first and last markers stay hidden, and the goal gets none. Six points give five
            // markers, of which 1 to 3 show.
            m.gameObject.SetActive(i != 0 && i != count - 1);
            m.position = points[i];
            var d = points[i + 1] - points[i];
            // Path corners can repeat the start or the goal, and a zero step has no direction to
            // look along.
            if (d.LengthSquared() > 1e-8f) m.rotation = Quaternion.LookRotation(d);
        }
        for (int i = Math.Max(count, 0); i < pathList.Count; i++) pathList[i].gameObject.SetActive(false);
    }

    public void End()
    {
        // Markers are instantiated without a parent, so hiding this object alone would leave them
        // showing.
        foreach (var m in pathList)
            if (Alive(m)) m.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }
}
