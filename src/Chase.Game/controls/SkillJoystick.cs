namespace Chase.Game;

/// <summary>
/// Turns a battle button into an aiming stick. Pressing shows a ring ("joy", made when the button has none) with a
/// knob and the cancel zone; dragging reports the knob's offset divided by <see cref="outerCircleRadius"/> (−1…1) to
/// the <see cref="SkillArea"/> on the same object and on the event bus; releasing runs <see cref="callback"/> unless
/// the pointer is in the cancel zone. Without a callback (<see cref="Init"/>) the button stays a plain button.
/// With a mouse the aim is the ground point under the pointer once it leaves the button. Keys and a gamepad aim
/// through <see cref="BeginAim"/>, <see cref="Aim"/>, <see cref="EndAim"/> and <see cref="CancelAim"/>.
/// </summary>
public class SkillJoystick : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string CancelZoneName = "skillCancel";
    public static readonly Color CancelTint = new(1f, 0f, 0f, 1f);

    /// <summary>The stick being aimed with now, or null.</summary>
    public static SkillJoystick? Aiming
    {
        get => Alive(s_aiming) ? s_aiming : null;
        private set => s_aiming = value;
    }

    /// <summary>An aim was cancelled in this frame, so the Esc that cancelled is not taken for "back" as well.</summary>
    public static bool CancelledThisFrame => s_cancelWorld != null && s_cancelWorld == World.CurrentOrNull && s_cancelFrame == Time.frameCount;

    private static SkillJoystick? s_aiming;
    private static int s_cancelFrame = -1;
    private static World? s_cancelWorld;

    /// <summary>The knob's travel, in canvas units (pixels of the 1920-wide reference screen).</summary>
    public float outerCircleRadius = 100f;
    [NonSerialized] public Button? btn;
    [NonSerialized] public GameObject? joy;
    [NonSerialized] public Image? img_joy;
    [NonSerialized] public Transform? innerCircleTrans;
    /// <summary>The button's centre on the screen, taken at each press (the window may have been resized).</summary>
    public Vector2 outerCircleStartWorldPos;
    [NonSerialized] public Action<Vector2>? onJoystickDownEvent;
    [NonSerialized] public Action<Vector2>? onJoystickMoveEvent;
    [NonSerialized] public Action? onJoystickUpEvent;
    /// <summary>The cancel zone (its <see cref="ButtonEvent"/> raises "Cancel_Enter" as a pointer enters, "Cancel_Exit" as it leaves); shown while pressed.</summary>
    [NonSerialized] public GameObject? buttonEvent;
    [NonSerialized] public Action? callback;
    public bool isCancel;
    /// <summary>A press is in progress (pointer, key or gamepad).</summary>
    public bool isPressed;

    [NonSerialized] private MyEventHandler? m_cancelEnter, m_cancelExit;
    [NonSerialized] private bool m_mousePress;
    [NonSerialized] private SkillArea? m_area;

    public void Init(Action? callback) => this.callback = callback;

    /// <summary>The aiming area on the same object (its radii are the button's reach), or null.</summary>
    public SkillArea? Area => m_area;

    /// <summary>
    /// Makes <paramref name="button"/> an aimed button: an aiming area (a small circle inside the reach) and this stick,
    /// unless it has them already. Arm it with <see cref="Init"/>; set the reach on <see cref="Area"/>.
    /// </summary>
    public static SkillJoystick AddTo(GameObject button)
    {
        if (button.GetComponent<SkillJoystick>() is { } existing) return existing;
        if (button.GetComponent<SkillArea>() == null) button.AddComponent<SkillArea>().areaType = SkillAreaType.OuterCircle_InnerCircle;
        return button.AddComponent<SkillJoystick>();
    }

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        EnsureRing();
        m_area = GetComponent<SkillArea>();
        if (m_area != null)
        {
            m_area.joystick = this;
            onJoystickDownEvent += m_area.OnJoystickDown;
            onJoystickMoveEvent += m_area.OnJoystickMove;
            onJoystickUpEvent += m_area.OnJoystickUp;
        }
        m_cancelEnter = _ => SetCancel(true);
        m_cancelExit = _ => SetCancel(false);
        EventDispatcher.instance.Regist(EventNameDef.Cancel_Enter, m_cancelEnter);
        EventDispatcher.instance.Regist(EventNameDef.Cancel_Exit, m_cancelExit);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.instance.UnRegist(EventNameDef.Cancel_Enter, m_cancelEnter);
        EventDispatcher.instance.UnRegist(EventNameDef.Cancel_Exit, m_cancelExit);
        if (m_area != null)
        {
            onJoystickDownEvent -= m_area.OnJoystickDown;
            onJoystickMoveEvent -= m_area.OnJoystickMove;
            onJoystickUpEvent -= m_area.OnJoystickUp;
        }
        if (Aiming == this) Aiming = null;
    }

    protected override void OnDisable()
    {
        // A button hidden mid-press lets go without casting.
        if (isPressed) CancelAim();
    }

    /// <summary>Pressing is possible: an aimed button that is shown and interactable while the player may act.</summary>
    public bool CanPress => callback != null && (btn == null || btn.IsInteractable()) && isActiveAndEnabled && PlayerControl.CanAct();

    // ---- pointer (finger or mouse) ---------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || isPressed || !CanPress) return;
        m_mousePress = Input.touchesFromMouse;
        var knob = m_mousePress ? Vector2.Zero : eventData.position - ButtonCentre();
        Press(ToStick(knob));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isPressed || Aiming != this || !CanPress) return;
        if (m_mousePress)
        {
            // Over the button the aim stays on the player; off it, it is the ground under the pointer.
            bool overButton = transform is RectTransform rt && rt.ContainsWorldPoint(eventData.position);
            Aim(overButton ? Vector2.Zero : GroundAim.StickFor(eventData.position, m_area) ?? Vector2.Zero);
        }
        else Aim(ToStick(eventData.position - ButtonCentre()));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isPressed || Aiming != this) return;
        EndAim();
    }

    protected override void Update()
    {
        if (!isPressed || Aiming != this || !m_mousePress) return;
        // Right click or Esc while the mouse holds the stick cancels it.
        if (Input.GetMouseButtonDown(1) || Input.GetKeyDown(KeyCode.Escape)) CancelAim();
    }

    // ---- keys and gamepad --------------------------------------------------------------------------------------

    /// <summary>Starts aiming from the player's own position; false when the stick cannot be pressed now.</summary>
    public bool BeginAim()
    {
        if (isPressed || !CanPress) return false;
        m_mousePress = false;
        Press(Vector2.Zero);
        return true;
    }

    /// <summary>Aims at <paramref name="stick"/> (−1…1 each way, longer is cut to 1; up is away from the camera).</summary>
    public void Aim(Vector2 stick)
    {
        if (!isPressed) return;
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        if (innerCircleTrans != null) innerCircleTrans.localPosition = new Vector3(stick * outerCircleRadius, 0f);
        onJoystickMoveEvent?.Invoke(stick);
        EventDispatcher.instance.DispatchEvent(EventNameDef.JoystickMove, new object[] { new Vector3(stick, 0f) });
    }

    /// <summary>Lets go: the release action runs unless cancelled or the player may not act now.</summary>
    public void EndAim()
    {
        if (!isPressed) return;
        isPressed = false;
        if (Aiming == this) Aiming = null;
        if (innerCircleTrans != null) innerCircleTrans.localPosition = Vector3.Zero;
        onJoystickUpEvent?.Invoke();
        joy?.SetActive(false);
        ShowCancelZone(false);
        // A press begun while allowed still lets go cleanly when the player was downed meanwhile; it only casts nothing.
        if (!isCancel && callback != null && PlayerControl.CanAct()) callback();
        else if (isCancel) AudioMgr.instance.PlaySound(SoundNames.btn); // heard: the aim was let go on purpose
        EventDispatcher.instance.DispatchEvent(EventNameDef.JoystickUp, Array.Empty<object>());
        EventDispatcher.instance.DispatchEvent(EventNameDef.Cancel_Exit, Array.Empty<object>());
        if (GameData.instance.is_guide) SetGuideShown(true);
    }

    /// <summary>Lets go through the cancel zone: nothing is cast.</summary>
    public void CancelAim()
    {
        if (!isPressed) return;
        s_cancelWorld = World.CurrentOrNull;
        s_cancelFrame = s_cancelWorld != null ? Time.frameCount : -1;
        EventDispatcher.instance.DispatchEvent(EventNameDef.Cancel_Enter, Array.Empty<object>());
        isCancel = true; // also when the bus has no listener of ours (a stick that was never woken)
        EndAim();
    }

    // ---- inside ---------------------------------------------------------------------------------------------

    private void Press(Vector2 stick)
    {
        isPressed = true;
        isCancel = false;
        Aiming = this;
        if (innerCircleTrans != null) innerCircleTrans.localPosition = new Vector3(stick * outerCircleRadius, 0f);
        onJoystickDownEvent?.Invoke(stick);
        if (joy != null)
        {
            joy.transform.localPosition = Vector3.Zero;
            joy.SetActive(true);
        }
        ShowCancelZone(true);
        EventDispatcher.instance.DispatchEvent(EventNameDef.JoystickDown, new object[] { new Vector3(stick, 0f) });
        if (GameData.instance.is_guide) SetGuideShown(false);
    }

    /// <summary>A screen-pixel offset from the button's centre as the stick's value, cut to the ring.</summary>
    private Vector2 ToStick(Vector2 screenOffset)
    {
        float scale = CanvasScale();
        var d = screenOffset / scale;
        if (d.Length() >= outerCircleRadius) d = Vector2.Normalize(d) * outerCircleRadius;
        return d / outerCircleRadius;
    }

    private Vector2 ButtonCentre()
    {
        outerCircleStartWorldPos = transform is RectTransform rt ? rt.worldRect.center : new Vector2(transform.position.X, transform.position.Y);
        return outerCircleStartWorldPos;
    }

    private float CanvasScale()
    {
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        float s = canvas != null ? canvas.scaleFactor : 1f;
        return s > 1e-4f ? s : 1f;
    }

    private void SetCancel(bool cancel)
    {
        isCancel = cancel;
        if (img_joy != null) img_joy.color = cancel ? CancelTint : Color.white;
    }

    private void ShowCancelZone(bool shown)
    {
        buttonEvent ??= CancelZone.FindOrMake(this);
        buttonEvent?.SetActive(shown);
    }

    private static void SetGuideShown(bool shown)
    {
        if (BattleForm.Live is { } form && form.transform.Find("guide") is { } guide) guide.gameObject.SetActive(shown);
    }

    private void EnsureRing()
    {
        joy = transform.Find("joy")?.gameObject;
        if (joy == null)
        {
            joy = new GameObject("joy");
            var rt = joy.AddComponent<RectTransform>();
            rt.SetParent(transform, false);
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2f * outerCircleRadius + 40f, 2f * outerCircleRadius + 40f));
            var ring = joy.AddComponent<Image>();
            SpriteManager.instance.SetSprite(ring, SpriteNames.JoyRing);
            ring.color = Color.white;
            ring.raycastTarget = false;
            var knob = new GameObject("knob");
            var krt = knob.AddComponent<RectTransform>();
            krt.SetParent(rt, false);
            krt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 72f));
            var ki = knob.AddComponent<Image>();
            SpriteManager.instance.SetSprite(ki, SpriteNames.JoyKnob);
            ki.raycastTarget = false;
        }
        img_joy = joy.GetComponent<Image>();
        innerCircleTrans = joy.transform.childCount > 0 ? joy.transform.GetChild(0) : null;
        joy.SetActive(false);
    }
}
