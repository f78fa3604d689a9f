namespace Chase.Game;

/// <summary>
/// The ground indicator of an aimed button: an outer circle for the reach around the player's character and an inner
/// marker (small circle, strip or sector) following the drag. On release it stores the aimed point in
/// <see cref="Battle.skillPos"/>. It takes its stick's down, move and up as plain calls; the cancel zone tints it red.
/// </summary>
public class SkillArea : MonoBehaviour
{
    public enum SKillAreaElement
    {
        OuterCircle = 0,
        InnerCircle = 1,
        Cube = 2,
        Sector60 = 3,
        Sector120 = 4,
    }

    public const string ParentName = "SkillArea";
    public static readonly Color CancelTint = new(1f, 0f, 0f, 1f);

    /// <summary>The battle screen's area of the active skill; a human escaper's scene-skill cast aims with it.</summary>
    public static SkillArea? activeSkillArea;

    [NonSerialized] public Component? joystick;
    [NonSerialized] public Component? player;
    public SkillAreaType areaType = SkillAreaType.OuterCircle_InnerCircle;
    public Vector3 deltaVec;
    public float outerRadius = 1f;
    public float innerRadius = 0.5f;
    public float cubeWidth = 0.2f;
    public int angle = 60;
    public bool isPressed;
    [NonSerialized] public Dictionary<SKillAreaElement, Transform?> allElementTrans = NewElementMap();
    [NonSerialized] public Transform? elementParent;

    [NonSerialized] private MyEventHandler? m_cancelEnter, m_cancelExit;
    /// <summary>The colours the indicator had before the cancel tint.</summary>
    [NonSerialized] private readonly Dictionary<Component, Color> m_untinted = new();


    private static Dictionary<SKillAreaElement, Transform?> NewElementMap()
    {
        var map = new Dictionary<SKillAreaElement, Transform?>();
        foreach (var e in Enum.GetValues<SKillAreaElement>()) map[e] = null;
        return map;
    }

    protected override void Awake()
    {
        m_cancelEnter = _ => SetTint(true);
        m_cancelExit = _ => SetTint(false);
        EventDispatcher.instance.Regist("Cancel_Enter", m_cancelEnter);
        EventDispatcher.instance.Regist("Cancel_Exit", m_cancelExit);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.instance.UnRegist("Cancel_Enter", m_cancelEnter);
        EventDispatcher.instance.UnRegist("Cancel_Exit", m_cancelExit);
        if (activeSkillArea == this) activeSkillArea = null;
    }

    /// <summary>The player's character: the own escaper when playing one, else the chaser; fixed once found.</summary>
    public Component? Player
    {
        get
        {
            if (Alive(player)) return player;
            var b = Battle.Instance;
            if (!Alive(b)) return null;
            player = GameData.instance.lastMode == 1 ? b!.m_player : b!.zhui;
            return Alive(player) ? player : null;
        }
    }

    // ---- the stick's events ----------------------------------------------------------------------------------

    public void OnJoystickDown(Vector2 ignored)
    {
        isPressed = true;
        deltaVec = Vector3.Zero;
        CreateSkillArea();
    }

    public void OnJoystickMove(Vector2 delta) => deltaVec = new Vector3(delta.X, 0f, delta.Y);

    public void OnJoystickUp()
    {
        isPressed = false;
        SetTint(false);
        HideElements();
        if (Alive(Battle.Instance)) Battle.Instance!.skillPos = GetTargetPos();
    }

    /// <summary>The inner circle's world position when this area has one, else the player's position.</summary>
    public Vector3 GetTargetPos()
    {
        var inner = allElementTrans[SKillAreaElement.InnerCircle];
        if (areaType == SkillAreaType.OuterCircle_InnerCircle && Alive(inner)) return inner!.position;
        var p = Player;
        return p != null ? p.transform.position : Vector3.Zero;
    }

    // ---- elements --------------------------------------------------------------------------------------------

    public void CreateSkillArea()
    {
        CreateElement(SKillAreaElement.OuterCircle);
        switch (areaType)
        {
            case SkillAreaType.OuterCircle_InnerCube: CreateElement(SKillAreaElement.Cube); break;
            case SkillAreaType.OuterCircle_InnerSector:
                if (angle == 120) CreateElement(SKillAreaElement.Sector120);
                else if (angle == 60) CreateElement(SKillAreaElement.Sector60);
                break;
            case SkillAreaType.OuterCircle_InnerCircle: CreateElement(SKillAreaElement.InnerCircle); break;
        }
    }

    private void CreateElement(SKillAreaElement element)
    {
        var p = Player;
        var t = GetElement(element);
        if (t == null || p == null) return;
        allElementTrans[element] = t;
        float s = p.transform.localScale.X;
        if (Math.Abs(s) < 1e-6f) s = 1f;
        switch (element)
        {
            case SKillAreaElement.OuterCircle:
                t.localScale = new Vector3(2f * outerRadius / s, 1f / s, 2f * outerRadius / s);
                t.gameObject.SetActive(true);
                break;
            case SKillAreaElement.InnerCircle:
                t.localScale = new Vector3(2f * innerRadius / s, 1f / s, 2f * innerRadius / s);
                break;
            case SKillAreaElement.Cube:
                t.localScale = new Vector3(cubeWidth / s, 1f / s, outerRadius / s);
                break;
            default:
                t.localScale = new Vector3(outerRadius / s, 1f / s, outerRadius / s);
                break;
        }
    }

    /// <summary>The element under the player, made from its effect when missing; reset to the parent's origin.</summary>
    public Transform? GetElement(SKillAreaElement element)
    {
        var parent = GetElementParent();
        if (parent == null) return null;
        string name = element.ToString();
        var t = parent.Find(name);
        if (t == null)
        {
            var fx = ParticleManager.instance.PlayParticle(name, 999f);
            // Without its effect the element still exists (an empty marker), so aiming keeps working.
            fx ??= new GameObject(name);
            fx.transform.SetParent(parent, false);
            fx.SetActive(false);
            fx.name = name;
            t = fx.transform;
        }
        t.localRotation = Quaternion.Identity;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        return t;
    }

    public Transform? GetElementParent()
    {
        if (Alive(elementParent)) return elementParent;
        var p = Player;
        if (p == null) return null;
        var t = p.transform.Find(ParentName);
        if (t == null)
        {
            t = new GameObject(ParentName).transform;
            t.SetParent(p.transform, false);
            t.localRotation = Quaternion.Identity;
            t.localPosition = Vector3.Zero;
            t.localScale = Vector3.One;
        }
        elementParent = t;
        return t;
    }

    private void HideElements()
    {
        var parent = GetElementParent();
        if (parent == null) return;
        for (int i = 0; i < parent.childCount; i++) parent.GetChild(i).gameObject.SetActive(false);
    }

    // ---- following the drag ----------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (isPressed) UpdateElement();
    }

    /// <summary>The drag turned by the main camera's yaw, so pushing up aims away from the camera.</summary>
    public Vector3 AimDirection()
    {
        var cam = Camera.main;
        float yaw = cam != null ? cam.transform.eulerAngles.Y : 0f;
        return Vector3.Transform(deltaVec, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
    }

    public void UpdateElement()
    {
        var p = Player;
        if (p == null) return;
        var pos = p.transform.position;
        Transform? t = null;
        switch (areaType)
        {
            case SkillAreaType.OuterCircle_InnerCircle:
                t = allElementTrans[SKillAreaElement.InnerCircle];
                if (Alive(t)) t!.position = pos + AimDirection() * outerRadius;
                break;
            case SkillAreaType.OuterCircle_InnerSector:
                t = allElementTrans[angle == 120 ? SKillAreaElement.Sector120 : SKillAreaElement.Sector60];
                if (angle is 60 or 120 && Alive(t)) t!.LookAt(pos + AimDirection());
                else t = null;
                break;
            case SkillAreaType.OuterCircle_InnerCube:
                t = allElementTrans[SKillAreaElement.Cube];
                if (Alive(t)) t!.LookAt(pos + AimDirection());
                break;
        }
        if (Alive(t) && !t!.gameObject.activeSelf) t.gameObject.SetActive(true);
    }

    // ---- cancel tint -----------------------------------------------------------------------------------------

    private void SetTint(bool cancel)
    {
        var outer = allElementTrans[SKillAreaElement.OuterCircle];
        if (!Alive(outer)) return;
        Tint(outer!, cancel);
        var inner = allElementTrans[SKillAreaElement.InnerCircle];
        if (Alive(inner)) Tint(inner!, cancel);
    }

    /// <summary>Tints the image on the element's first child red (a picture, a ground decal or a particle disc); untinted, it is as authored.</summary>
    private void Tint(Transform element, bool cancel)
    {
        if (element.childCount == 0) return;
        var first = element.GetChild(0);
        if (first.GetComponent<Image>() is { } img)
            img.color = cancel ? CancelTint : Color.white;
        else if (first.GetComponent<Renderer>() is { sharedMaterial: not null } r)
        {
            // A ground decal has its own colour in its material: the tint goes over it and leaves it as it was.
            var mat = r.material!;
            if (!m_untinted.ContainsKey(r)) m_untinted[r] = mat.color;
            mat.color = cancel ? CancelTint : m_untinted[r];
        }
        else if (first.GetComponent<ParticleSystem>() is { } ps)
        {
            // A particle disc keeps its own see-through look: only its hue turns red.
            if (!m_untinted.ContainsKey(ps)) m_untinted[ps] = ps.startColor;
            var c = m_untinted[ps];
            ps.startColor = cancel ? new Color(1f, 0f, 0f, c.a) : c;
        }
    }
}
