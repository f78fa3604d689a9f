/*
 * Drives obstacles round a loop of points with navigation agents. Awake builds the path, the start
 * points and the agent list; Start then picks a direction and deals out the start points; Update
 * sends each agent to the next point as it arrives. Init only sets the speed and can be called
 * again to change it. In each AgentData, index is the pathList entry the agent is heading for.
 */
namespace Chase.Game;

/// <summary>
/// Moving obstacles patrolling a closed path: the children in order are the path; children named "pos" are start
/// points, and the agent on a start point's child is an obstacle.
/// </summary>
public class Mechworks : MonoBehaviour
{
    [NonSerialized] public List<Transform> pathList = new();
    [NonSerialized] public List<Transform> posList = new();
    [NonSerialized] public List<AgentData> agentList = new();
    public float speed;

    protected override void Awake()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            pathList.Add(c);
            if (c.name != "pos") continue;
            // The child's index becomes its name, which Start parses back into a number, so start
            // points must not be renamed in between.
            c.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            posList.Add(c);
            if (c.childCount == 0) continue;
            var a = c.GetChild(0).GetComponent<NavMeshAgent>();
            if (a == null) continue;
            // The agent moves the obstacle but leaves its rotation alone.
            a.updateRotation = false;
            // An obstacle rolls round its circuit: a path over a jump would stop it at the jump point for good.
            a.areaMask = NavMesh.WalkingAreas;
            agentList.Add(new AgentData { agent = a, index = i });
        }
    }

    protected override void Start()
    {
        // One coin flip sets the direction of travel for all obstacles.
        if (Random.Range(0, 2) == 0) pathList.Reverse();
        foreach (var d in agentList)
        {
            if (posList.Count == 0) break;
            var p = posList[Random.Range(0, posList.Count)];
            d.index = int.Parse(p.name, System.Globalization.CultureInfo.InvariantCulture);
            if (d.agent != null)
            {
                // Warp moves the agent together with its place on the mesh; the transform is set
                // directly only if that fails.
                if (!d.agent.Warp(p.position)) d.agent.transform.position = p.position;
            }
            // A used start point is taken out, so no two obstacles begin on the same one.
            posList.Remove(p);
        }
    }

    public void Init(float speed)
    {
        this.speed = speed;
        foreach (var d in agentList)
            if (d.agent != null) d.agent.speed = speed;
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow || pathList.Count == 0) return;
        foreach (var d in agentList)
        {
            var a = d.agent;
            if (!Alive(a) || !a.enabled) continue;
            if (d.index >= pathList.Count) d.index = 0;
            var target = pathList[d.index].position;
            // Height is ignored, because a path point may lie above or below the ground the agent
            // moves on.
            if (FlatDistance(a.transform.position, target) < 0.2f)
            {
                // The index wraps to close the loop: with 6 points, 5 is followed by 0.
                d.index = (d.index + 1) % pathList.Count;
                SetNavPos(a, pathList[d.index].position);
            }
            else if (!a.hasPath) SetNavPos(a, target);
        }
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void SetNavPos(NavMeshAgent agent, Vector3 point)
    {
        // The point is snapped to the mesh when some lies within 1 unit; otherwise it is passed on
        // as it is.
        if (NavMesh.SamplePosition(point, out var hit, 1f, NavMesh.AllAreas)) agent.SetDestination(hit.position);
        else agent.SetDestination(point);
    }
}
