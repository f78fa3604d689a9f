/*
 * Holds one on/off state and passes each change through Set, which checks the group's rule, stores
 * the state, lets the group turn its other toggles off, fades the graphic and raises the event.
 * Clicks and submits get there by InternalToggle and isOn. Group membership follows the enabled
 * state: OnEnable registers and OnDisable unregisters, so a disabled toggle stands outside the
 * group's rule.
 */
namespace Chase.Engine;

/// <summary>An on/off switch. Its <see cref="graphic"/> (the check mark) shows while on; in a group only one may be on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None, Fade }
    public sealed class ToggleEvent : UiEvent<bool> { }

    private bool _isOn;
    private Graphic? _graphic;

    /// <summary>The check mark; it takes the toggle's state as soon as it is assigned.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (_live) ShowGraphic(true);
        }
    }
    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    private ToggleGroup? _group;

    [NonSerialized] private ToggleEvent? _onValueChanged;

    public ToggleEvent onValueChanged
    {
        get => _onValueChanged ??= new ToggleEvent();
        set => _onValueChanged = value;
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            if (_group != null) _group.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only keeps the reference; OnEnable registers it later.
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            // Joining while on turns the group's other toggles off and raises their events;
            // OnEnable does the same silently.
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this, true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that allows no "all off" keeps the last one on.
        if (!value && _group != null && isActiveAndEnabled && !_group.allowSwitchOff && _group.IsOnlyOn(this) && !_group.Releasing) return;
        // Stored before the group is told. When A is on and B is set on, B's state changes first,
        // then A goes off and raises its event, then B raises its own.
        _isOn = value;
        if (value && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic(false);
        if (notify) onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic(bool instant)
    {
        if (!Alive(graphic)) return;
        graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant || toggleTransition == ToggleTransition.None ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        ShowGraphic(true);
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Goes through the property, so listeners are told and Set can still refuse to turn off a
        // group's last one.
        isOn = !isOn;
    }
}
