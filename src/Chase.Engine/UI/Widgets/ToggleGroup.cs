namespace Chase.Engine;

/// <summary>
/// Makes its toggles exclusive: turning one on turns the others off. Unless <see cref="allowSwitchOff"/> is set,
/// exactly one stays on: the on toggle cannot be switched off by hand, and on start the first one is turned on
/// when none is.
/// </summary>
public class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;

    [NonSerialized] private readonly List<Toggle> _toggles = new();
    [NonSerialized] internal bool Releasing;

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return t.isOn;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        Releasing = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (t != on && t.isOn) t.Set(false, notify);
        }
        finally { Releasing = false; }
    }

    protected override void Start() => EnsureValidState();

    /// <summary>Turns the first toggle on when none is and switching all off is not allowed.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || AnyTogglesOn() || _toggles.Count == 0) return;
        _toggles[0].isOn = true;
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    /// <summary>Turns every toggle off, even when switching all off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        Releasing = true;
        try
        {
            foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback);
        }
        finally { Releasing = false; }
    }
}
