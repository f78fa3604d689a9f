namespace Chase.Game;

/// <summary>One seat's inlay at the device.</summary>
public class ProData
{
    public int id;
    public float progress;
    public Action? callback;
    public bool isInlay;
}
