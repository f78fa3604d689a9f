namespace Chase.Game;

/// <summary>
/// How every form button answers the player: brighter and a little larger under the mouse or the focus, darker
/// and smaller while pressed. A kit button whose sprite has "_hover" and "_pressed" variants swaps to them.
/// The form stack gives it to every button of a pushed form that keeps the engine's default tint.
/// </summary>
public class ButtonLook : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public const float HoverScale = 1.05f, PressScale = 0.95f;

    public static ColorBlock Tint => new()
    {
        normalColor = new Color(0.9f, 0.9f, 0.9f),
        highlightedColor = Color.white,
        pressedColor = new Color(0.68f, 0.68f, 0.68f),
        selectedColor = Color.white,
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    [NonSerialized] private bool _over, _down, _focused;
    [NonSerialized] private Vector3 _baseScale = Vector3.One;
    [NonSerialized] private float _shown = 1f;

    /// <summary>Gives the look to the buttons under <paramref name="root"/> that still have the engine's default tint.</summary>
    public static void ApplyTo(GameObject root)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(true))
        {
            if (b.GetComponent<ButtonLook>() != null || b.transition != Selectable.Transition.ColorTint) continue;
            if (!b.colors.Equals(ColorBlock.defaultColorBlock)) continue;
            b.colors = Tint;
            b.gameObject.AddComponent<ButtonLook>();
        }
    }

    protected override void Awake()
    {
        _baseScale = transform.localScale;
        var button = GetComponent<Button>();
        if (button?.image?.sprite is { } sprite && sprite.name.StartsWith("ui_button_", StringComparison.Ordinal))
        {
            var hover = Variant(sprite.name + "_hover");
            var pressed = Variant(sprite.name + "_pressed");
            if (hover != null && pressed != null)
            {
                button.transition = Selectable.Transition.SpriteSwap;
                button.spriteState = new SpriteState { highlightedSprite = hover, selectedSprite = hover, pressedSprite = pressed };
            }
        }
    }

    private static Sprite? Variant(string name) => SpriteManager.instance.m_cfg.GetCfg(name) != null ? SpriteManager.instance.GetSprite(name) : null;

    protected override void OnDisable()
    {
        _over = _down = _focused = false;
        _shown = 1f;
        transform.localScale = _baseScale;
    }

    protected override void Update()
    {
        bool interactable = GetComponent<Selectable>()?.IsInteractable() ?? true;
        float target = !interactable ? 1f : _down ? PressScale : _over || _focused ? HoverScale : 1f;
        if (MathF.Abs(target - _shown) < 0.001f) return;
        _shown += (target - _shown) * MathF.Min(1f, Time.unscaledDeltaTime * 20f);
        transform.localScale = _baseScale * _shown;
    }

    public void OnPointerEnter(PointerEventData eventData) => _over = true;
    public void OnPointerExit(PointerEventData eventData) { _over = false; _down = false; }
    public void OnPointerDown(PointerEventData eventData) => _down = true;
    public void OnPointerUp(PointerEventData eventData) => _down = false;
    public void OnSelect(BaseEventData eventData) => _focused = true;
    public void OnDeselect(BaseEventData eventData) => _focused = false;
}
