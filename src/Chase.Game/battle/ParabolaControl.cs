/*
 * Previews and performs a throw driven by the joystick events. OnDown sets IsDown, and while it
 * holds, Update simulates the flight at intervals and puts the circle where it ends. OnUp throws a
 * copy of the grenade and hides the circle. SimulatePath and OnUp both start from this transform
 * and speed, so a change to the launch must be made in both for the marker to match the throw.
 */
namespace Chase.Game;

/// <summary>Aim preview of a lobbed throw on an escaper's "throwPoint": the landing marker while the skill stick is held.</summary>
public class ParabolaControl : MonoBehaviour
{
    public bool IsDown;
    public float Delay = 0.1f;
    public float LastDownTime = 1f;
    public Transform? point;
    public Transform? circle;
    public float timespan = 0.02f;
    public float speed = 3f;
    public GameObject? grenade;
    [NonSerialized] public Animator? Anim;
    /// <summary>
    /// Negative infinity lets the first update after a press show the marker without waiting for
    /// Delay.
    /// </summary>
    [NonSerialized] private float m_lastShow = float.NegativeInfinity;

    protected override void Start()
    {
        Anim = transform.parent?.GetComponent<Animator>();
        EventDispatcher.instance.Regist(EventNameDef.JoystickDown, OnDown);
        EventDispatcher.instance.Regist(EventNameDef.JoystickUp, OnUp);
    }

    protected override void OnDestroy()
    {
        // The dispatcher holds these handlers, so they must be removed or it would go on calling a
        // destroyed component.
        EventDispatcher.instance.UnRegist(EventNameDef.JoystickDown, OnDown);
        EventDispatcher.instance.UnRegist(EventNameDef.JoystickUp, OnUp);
    }

    private void OnDown(object[] args)
    {
        IsDown = true;
        LastDownTime = Time.time;
    }

    private void OnUp(object[] args)
    {
        GameLogger.Log("雷按钮抬起");
        Anim?.SetTrigger("isThrow");
        if (grenade != null)
        {
            var g = Instantiate(grenade, transform.position, transform.rotation);
            var rb = g.GetComponent<Rigidbody>();
            if (rb != null) rb.velocity = transform.forward * speed;
            Destroy(g, 3f);
        }
        circle?.gameObject.SetActive(false);
        IsDown = false;
    }

    protected override void Update()
    {
        if (point != null) transform.LookAt(point.position);
        // The simulation casts many rays, so it runs at most once per Delay rather than on every
        // frame.
        if (!IsDown || Time.time - m_lastShow < Delay) return;
        m_lastShow = Time.time;
        var path = SimulatePath();
        if (circle != null && path.Count > 0)
        {
            circle.gameObject.SetActive(true);
            circle.position = path[^1];
        }
    }

    /// <summary>The flight of the throw from here, cut at the first thing it would hit.</summary>
    public List<Vector3> SimulatePath()
    {
        var points = new List<Vector3>();
        var f = transform.forward;
        var horizontal = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        // Facing straight up or down leaves no horizontal part, and normalizing zero gives NaN;
        // the z axis stands in.
        if (float.IsNaN(horizontal.X)) horizontal = Vector3.UnitZ;
        // Tilting up lowers the Euler pitch from 360, so 330 becomes a 30° launch. At speed 3 that
        // is about 2.6 along the ground and 1.5 upward.
        float a = (360f - transform.eulerAngles.X) * Mathf.Deg2Rad;
        var up = transform.up;
        var origin = transform.position;
        // A bound for throws that hit nothing: 1000 samples of 0.02 seconds follow almost 20
        // seconds of flight.
        for (int i = 0; i < 1000; i++)
        {
            float tau = timespan * i;
            var p = origin + horizontal * (MathF.Cos(a) * speed * tau) + up * tau * (MathF.Sin(a) * speed + 0.5f * Physics.gravity.Y * tau);
            if (i > 0)
            {
                var prev = points[^1];
                var d = p - prev;
                float len = d.Length();
                // Each ray covers just the stretch between two samples, so thin things between
                // them are still found. The length test also avoids dividing by zero.
                if (len > 0 && Physics.Raycast(prev, d / len, out var hit, len))
                {
                    // The contact point replaces the sample beyond it and becomes the last entry,
                    // which Update uses as the landing spot.
                    points.Add(hit.point);
                    break;
                }
            }
            points.Add(p);
        }
        return points;
    }
}
