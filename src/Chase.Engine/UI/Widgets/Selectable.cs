/*
 * Tracks hover, press and selection of a widget and shows the resulting state on its target
 * graphic. The event handlers change a flag and call Refresh, which takes the state from
 * currentSelectionState, compares it with _shown and applies a tint or a sprite. Update polls the
 * same property for changes that arrive without an event, such as a group's permission or the end
 * of a flash. A derived class that overrides a handler must call the base method, or the flags no
 * longer match the input.
 */
namespace Chase.Engine;

/// <summary>
/// Base of the interactive widgets: interactable flag, hover/press/selection state and the transition that
/// shows it (a colour tint of the target graphic, or a sprite swap of the target image). A widget that is not
/// interactable, or lies under a group that forbids interaction, ignores the pointer.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    /// <summary>
    /// Holds each instance from its OnEnable to its OnDisable.
    /// </summary>
    internal static readonly List<Selectable> s_live = new();

    private bool _interactable = true;
    /// <summary>False: keyboard and gamepad focus passes over it (the mouse still works).</summary>
    public bool navigable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState = new();
    public Graphic? targetGraphic;

    [NonSerialized] private bool _pointerInside, _pointerDown, _hasSelection;
    /// <summary>
    /// -1 matches no state, so the next comparison counts as a change.
    /// </summary>
    [NonSerialized] private SelectionState _shown = (SelectionState)(-1);
    [NonSerialized] private Sprite? _baseSprite;
    [NonSerialized] private bool _baseSpriteKnown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Switching off drops the press and gives up the selection, so focus does not rest on
            // a widget that ignores input.
            if (!value) { _pointerDown = false; if (EventSystem.current?.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null); }
            Refresh(false);
        }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(gameObject);

    protected bool isPointerInside => _pointerInside;
    protected bool isPointerDown => _pointerDown;

    [NonSerialized] private float _flashUntil = -1f;

    /// <summary>Shows the pressed state for a moment: the feedback of a press from the keyboard or a gamepad.</summary>
    public void FlashPressed(float seconds = 0.12f)
    {
        // Just the end time is stored. Once it has passed, Flashing turns false and Update fades
        // back to the normal look. Unscaled time lets this work while the game is paused.
        _flashUntil = (World.HasCurrent ? Time.unscaledTime : 0f) + seconds;
        Refresh(false);
    }

    private bool Flashing => _flashUntil >= 0f && World.HasCurrent && Time.unscaledTime < _flashUntil;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order is the priority. After a click the widget is both selected and hovered,
            // and it shows Selected; Highlighted appears only without a selection.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown || Flashing) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // A graphic assigned beforehand is kept.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (!s_live.Contains(this)) s_live.Add(this);
        _shown = (SelectionState)(-1);
        // Instant, so a widget that has just been enabled appears in its state without a fade.
        Refresh(true);
    }

    protected override void OnDisable()
    {
        s_live.Remove(this);
        // Cleared so that an old press or hover does not reappear at the next OnEnable.
        _pointerDown = _pointerInside = _hasSelection = false;
        Refresh(true);
    }

    /// <summary>Transitions catch up with group changes here (groups do not notify).</summary>
    protected override void Update()
    {
        if (currentSelectionState != _shown) Refresh(false);
    }

    protected void Refresh(bool instant)
    {
        var state = currentSelectionState;
        // An instant refresh applies the state again even if it is unchanged.
        if (state == _shown && !instant) return;
        _shown = state;
        // An inactive widget records the state without showing it; OnEnable resets _shown and
        // applies the state afresh.
        if (!isActiveAndEnabled && !instant) return;
        switch (transition)
        {
            case Transition.ColorTint:
                if (!Alive(targetGraphic)) break;
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                targetGraphic.CrossFadeColor(c, instant ? 0f : colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (targetGraphic is not Image img || !Alive(img)) break;
                if (!_baseSpriteKnown) { _baseSprite = img.sprite; _baseSpriteKnown = true; }
                // Only the override changes, so img.sprite stays intact; null in the normal state
                // lets it show again.
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        // Set before selecting: if OnSelect refreshes at once, the state is already Pressed and no
        // Selected tint starts in between.
        _pointerDown = true;
        EventSystem.current?.SetSelectedGameObject(gameObject, eventData);
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Interactability is not tested here, so a release also clears the press of a widget that
        // was disabled while held down.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Recorded even when not interactable, so a widget enabled under the pointer goes straight
        // to Highlighted.
        _pointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        Refresh(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Refresh(false);
    }

    public virtual void Select()
    {
        // Does nothing without an event system or while a selection change is under way, which
        // avoids nested changes.
        if (EventSystem.current is { alreadySelecting: false } es) es.SetSelectedGameObject(gameObject);
    }
}
