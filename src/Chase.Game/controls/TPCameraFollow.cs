namespace Chase.Game;

/// <summary>
/// A third-person orbit rig: it follows <see cref="Target"/> (optionally smoothed), keeps its camera out of walls right
/// next to the target, and a finger (or the mouse) dragged on the right half of the screen turns the view. Children:
/// "camera" (the pitch joint) holding "Camera". Nothing in the battle gives it a target; a scene may.
/// </summary>
public class TPCameraFollow : MonoBehaviour
{
    public static TPCameraFollow? Instance;

    [NonSerialized] public Transform? Target;
    [NonSerialized] public Transform? camY;
    [NonSerialized] public Transform? cam;
    public float SpeedX = 50f, SpeedY = 25f;
    public float MinLimitY = 60f, MaxLimitY = 120f;
    public float mX, mY;
    public bool isNeedDamping;
    public float Damping = 10f;
    [NonSerialized] public RaycastHit hit;
    public Rect touchArea = new(0.5f, 0f, 0.5f, 1f);
    public int touchId = -1;
    public bool isOnArea;
    public bool isMove;
    /// <summary>While set, the rig's own yaw is held at 25° and only the pitch joint turns.</summary>
    public bool isAttack = true;

    /// <summary>A wall closer than this to the target point takes the camera; a camera closer than this is pushed out.</summary>
    public const float NearDistance = 0.5f;
    private static readonly Vector3 TargetLift = new(0f, 0.2f, 0f);
    private static readonly List<RaycastResult> s_uiHits = new();

    public void SetTarget(GameObject? obj) => Target = obj != null ? obj.transform : null;

    protected override void Awake()
    {
        Instance = this;
        camY = transform.Find("camera");
        cam = camY?.Find("Camera");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        mX = transform.eulerAngles.Y;
        mY = camY != null ? camY.eulerAngles.X : 0f;
    }

    protected override void LateUpdate()
    {
        if (Alive(Target))
        {
            var point = Target!.position + TargetLift;
            if (isNeedDamping) transform.position += (point - transform.position) * Math.Clamp(Time.deltaTime * Damping, 0f, 1f);
            else transform.position = point;
            KeepCameraOutOfWalls(point);
        }
        HandleTouches();
    }

    private void KeepCameraOutOfWalls(Vector3 point)
    {
        if (cam == null) return;
        var toCam = cam.position - point;
        if (toCam.LengthSquared() < 1e-10f) toCam = -transform.forward;
        if (BlockingHit(point, toCam, out hit))
        {
            cam.position = hit.point;
            return;
        }
        if (Vector3.Distance(cam.position, point) < NearDistance)
        {
            var pushed = cam.position + Vector3.Normalize(toCam) * Time.deltaTime;
            if (!BlockingHit(point, pushed - point, out _)) cam.position = pushed;
        }
    }

    /// <summary>A wall (anything but a character) on the ray, nearer than <see cref="NearDistance"/> to its start.</summary>
    private static bool BlockingHit(Vector3 from, Vector3 direction, out RaycastHit h)
    {
        int mask = ~((1 << BattleLayers.Player) | (1 << BattleLayers.Chaser));
        return Physics.Raycast(from, direction, out h, float.PositiveInfinity, mask, QueryTriggerInteraction.Ignore)
            && Vector3.Distance(h.point, from) < NearDistance;
    }

    private void HandleTouches()
    {
        var touches = Input.touchList;
        if (touches.Count == 0)
        {
            Release();
            return;
        }
        if (touchId == -1)
        {
            foreach (var t in touches)
            {
                if (t.phase != TouchPhase.Began || !InArea(t.position) || PlayerControl.BattlePaused && Alive(Battle.Instance) || OverButton(t.position)) continue;
                touchId = t.fingerId;
                isOnArea = true;
                break;
            }
            if (touchId == -1) return;
        }
        foreach (var t in touches)
        {
            if (t.fingerId != touchId) continue;
            switch (t.phase)
            {
                case TouchPhase.Moved: isMove = true; Turn(t.deltaPosition); break;
                case TouchPhase.Stationary: if (isMove) Turn(t.deltaPosition); break;
                case TouchPhase.Ended or TouchPhase.Canceled: isMove = false; Release(); break;
            }
            break;
        }
    }

    private void Release()
    {
        isOnArea = false;
        touchId = -1;
    }

    private bool InArea(Vector2 p) => touchArea.Contains(new Vector2(p.X / Math.Max(1, Screen.width), p.Y / Math.Max(1, Screen.height)));

    /// <summary>A press that starts on a button of the screen is the button's, not the camera's.</summary>
    private static bool OverButton(Vector2 p)
    {
        s_uiHits.Clear();
        UiRaycaster.RaycastAll(p, s_uiHits);
        foreach (var h in s_uiHits)
            if (h.gameObject != null && h.gameObject.GetComponentInParent<Button>() != null) return true;
        return false;
    }

    /// <summary>Turns the view by a finger's movement in pixels over this frame.</summary>
    public void Turn(Vector2 delta)
    {
        float dt = Time.deltaTime;
        mX += dt * delta.X * SpeedX / 20f;
        mY -= dt * delta.Y * SpeedY / 20f;
        if (mY < -360f) mY += 360f;
        else if (mY > 360f) mY -= 360f;
        mY = Math.Clamp(mY, MinLimitY, MaxLimitY);
        transform.rotation = Quaternion.Euler(0f, isAttack ? 25f : mX, 0f);
        if (camY != null) camY.rotation = Quaternion.Euler(mY, mX, 0f);
    }
}
