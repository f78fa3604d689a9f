namespace Chase.Engine;

/// <summary>
/// Keeps keyboard and gamepad focus inside this subtree while it is the topmost live scope (the last one drawn):
/// a form, or a panel shown over the rest of its form. Escape and the gamepad's back button go to this object
/// and up from it (<see cref="ICancelHandler"/>).
/// </summary>
public sealed class FocusScope : UIBehaviour
{
    internal static readonly List<FocusScope> s_live = new();

    /// <summary>The control focused when the scope becomes the topmost one (else the first in reading order).</summary>
    public Selectable? firstSelected;

    protected override void OnEnable()
    {
        if (!s_live.Contains(this)) s_live.Add(this);
    }

    protected override void OnDisable() => s_live.Remove(this);

    /// <summary>The live scope drawn last: highest canvas order, then latest in the hierarchy's drawing order.</summary>
    public static FocusScope? Topmost()
    {
        FocusScope? best = null;
        foreach (var s in s_live)
        {
            if (!Alive(s) || !s.isActiveAndEnabled) continue;
            if (best == null || UiOrder.Compare(s.transform, best.transform) > 0) best = s;
        }
        return best;
    }
}
