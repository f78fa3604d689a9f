namespace Chase.Game;

/// <summary>
/// The floating movement stick of the battle screen. A finger that lands in <see cref="touchArea"/> (the lower-left
/// part of the screen) grabs it: the stick jumps under the finger and the character runs at full speed towards the
/// finger's drag, whatever its length. Lifting the finger (or every finger) releases it. Keys and a gamepad move the
/// character through <see cref="BattleInput"/>, which shows their direction on this stick (<see cref="ShowDirection"/>).
/// Children: "pointer" (the direction arrow, hidden while idle) and "center" (the knob).
/// </summary>
public class JoystickController : MonoBehaviour
{
    public static JoystickController? Instance;

    [NonSerialized] public Transform? pointer;
    [NonSerialized] public Transform? center;
    /// <summary>Where the stick rests (its anchored position in the form, so a resized window keeps it in place).</summary>
    public Vector3 initialPosition;
    /// <summary>How far the knob travels from the middle; taken from the layout (<see cref="FitTravelToRing"/>).</summary>
    public float controlRadius = 50f;
    /// <summary>Where a finger may grab the stick, in screen fractions with the origin at the bottom-left.</summary>
    public Rect touchArea = new(0f, 0f, 0.5f, 0.7f);
    public Vector3 touchOrigin;
    public int touchId = -1;
    public bool isOnArea;
    public bool isOriginal;
    public bool isMove;
    [NonSerialized] public Runaway? player;
    [NonSerialized] public Zhui? player_zhui;

    /// <summary>Where the last grab put the stick, in canvas units from the canvas's bottom-left corner.</summary>
    [NonSerialized] public Vector2 lastCanvasPoint;

    protected override void Awake()
    {
        Instance = this;
        pointer = transform.Find("pointer");
        center = transform.Find("center");
        initialPosition = transform is RectTransform rt ? new Vector3(rt.anchoredPosition, 0f) : transform.localPosition;
        pointer?.gameObject.SetActive(false);
        FitTravelToRing();
    }

    /// <summary>
    /// The knob stops where its edge meets the drawn ring (the "bg" ring, else the stick's own rect). Both are sized in
    /// the stick's local units, so the travel is right at every canvas scale; a layout without rects keeps the field.
    /// </summary>
    public void FitTravelToRing()
    {
        var ring = transform.Find("bg") as RectTransform ?? transform as RectTransform;
        if (ring == null || center is not RectTransform knob) return;
        float travel = (MathF.Min(ring.rect.width, ring.rect.height) - MathF.Min(knob.rect.width, knob.rect.height)) / 2f;
        if (travel > 0f) controlRadius = travel;
    }

    protected override void Start()
    {
        player = PlayerControl.Escaper;
        player_zhui = PlayerControl.Chaser;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A finger drives the stick now (keys and gamepad leave the character to it).</summary>
    public bool IsDriven => isOnArea;

    protected override void Update()
    {
        var touches = Input.touchList;
        if (touches.Count > 0)
        {
            if (touchId == -1)
            {
                foreach (var t in touches)
                {
                    if (t.phase != TouchPhase.Began) continue;
                    Grab(t.position);
                    if (isOnArea) { touchId = t.fingerId; break; }
                }
                if (touchId == -1) { isOriginal = true; return; }
            }
            foreach (var t in touches)
            {
                if (t.fingerId != touchId) continue;
                switch (t.phase)
                {
                    case TouchPhase.Moved: isMove = true; MoveTo(t.position); break;
                    case TouchPhase.Stationary: if (isMove) MoveTo(t.position); break;
                    case TouchPhase.Ended or TouchPhase.Canceled: isMove = false; Release(); break;
                }
                break;
            }
            isOriginal = true;
        }
        else if (isOriginal)
        {
            isOriginal = false;
            Release();
        }
    }

    /// <summary>A finger landed at <paramref name="p"/> (screen pixels): the stick goes under it when it lies in the area.</summary>
    public void Grab(Vector2 p)
    {
        if (PlayerControl.BattlePaused) return;
        isOnArea = touchArea.Contains(new Vector2(p.X / Math.Max(1, Screen.width), p.Y / Math.Max(1, Screen.height)));
        if (!isOnArea) return;
        touchOrigin = new Vector3(p, 0f);
        var canvasSize = CanvasSize();
        lastCanvasPoint = Screen.width == 1920 ? p : new Vector2(p.X * canvasSize.X / Screen.width, p.Y * canvasSize.Y / Screen.height);
        PlaceAtCanvasPoint(lastCanvasPoint);
        if (pointer != null)
        {
            pointer.localRotation = Quaternion.Identity;
            pointer.gameObject.SetActive(true);
        }
    }

    /// <summary>The driving finger is at <paramref name="p"/>: full speed towards it from where it landed.</summary>
    public void MoveTo(Vector2 p)
    {
        if (!isOnArea) return;
        var d = p - new Vector2(touchOrigin.X, touchOrigin.Y);
        if (d.Length() < 0.01f) return;
        float a = MathF.Atan2(d.Y, d.X);
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        ShowKnob(dir);
        PlayerControl.SetMovePos(dir.X, dir.Y);
    }

    public void Release()
    {
        if (!isOnArea) return;
        touchOrigin = Vector3.Zero;
        isOnArea = false;
        touchId = -1;
        ReturnHome();
        PlayerControl.SetMovePos(0f, 0f);
        PlayerControl.MoveEnd();
    }

    /// <summary>Shows a direction given by keys or a gamepad on the resting stick; zero puts it back at rest.</summary>
    public void ShowDirection(Vector2 dir)
    {
        if (isOnArea) return;
        if (dir.LengthSquared() < 1e-6f) { ReturnHome(); return; }
        pointer?.gameObject.SetActive(true);
        ShowKnob(dir.LengthSquared() > 1f ? Vector2.Normalize(dir) : dir);
    }

    private void ShowKnob(Vector2 dir)
    {
        FitTravelToRing();
        if (center != null) center.localPosition = new Vector3(dir * controlRadius, 0f);
        if (pointer == null || dir.LengthSquared() < 1e-8f) return;
        // Turned from the stick's up towards the knob: clockwise (negative) when the knob is to the right.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.UnitY, Vector2.Normalize(dir)), -1f, 1f)) * 180f / MathF.PI;
        if (dir.X > 0) angle = -angle;
        pointer.localRotation = Quaternion.Euler(0f, 0f, angle);
    }

    private void ReturnHome()
    {
        if (transform is RectTransform rt) rt.anchoredPosition = new Vector2(initialPosition.X, initialPosition.Y);
        else transform.localPosition = initialPosition;
        if (center != null) center.localPosition = Vector3.Zero;
        pointer?.gameObject.SetActive(false);
    }

    private Vector2 CanvasSize()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas != null) return canvas.rootCanvas.size;
        return Alive(Battle.Instance) ? Battle.Instance!.canvas_size : new Vector2(Screen.width, Screen.height);
    }

    private void PlaceAtCanvasPoint(Vector2 c)
    {
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas == null || canvas.transform is not RectTransform crt) { transform.position = new Vector3(c, 0f); return; }
        // Canvas units from its bottom-left corner to the canvas's own space, then to the world (screen pixels).
        var local = c + crt.rect.min;
        transform.position = canvas.transform.TransformPoint(new Vector3(local, 0f));
    }
}
