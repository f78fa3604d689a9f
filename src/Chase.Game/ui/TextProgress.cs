namespace Chase.Game;

/// <summary>Whole-number progress read-out on a text element.</summary>
public class TextProgress : MonoBehaviour
{
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>();

    public void ChangeProgress(float progress)
    {
        string s = ((int)progress).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (text != null) text.text = s;
        shown = s;
    }

    /// <summary>The last value shown (also without a text element).</summary>
    [NonSerialized] public string shown = "";
}
