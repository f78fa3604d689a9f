namespace Chase.Game;

/// <summary>
/// Types its text out one character at a time once the text first becomes active: <see cref="charsPerSecond"/>
/// is in effect the delay per character in seconds and never below 0.1 (at most ten characters a second).
/// </summary>
public class TypewriterEffect : MonoBehaviour
{
    public const float MinDelay = 0.1f;

    public float charsPerSecond = MinDelay;
    public string words = "";
    public bool isActive;
    public float timer;
    public Text? myText;
    public int currentPos;

    [NonSerialized] private bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        myText ??= GetComponent<Text>();
        isActive = true;
        timer = 0f;
        charsPerSecond = MathF.Max(MinDelay, charsPerSecond);
        words = myText?.text ?? "";
        if (myText != null) myText.text = "";
    }

    protected override void Update() => OnStartWriter();

    public void StartEffect() => isActive = true;

    public void OnStartWriter()
    {
        if (!isActive) return;
        timer += Time.deltaTime;
        if (timer < charsPerSecond) return;
        timer = 0f;
        currentPos++;
        // Never show half of a surrogate pair.
        if (currentPos < words.Length && char.IsLowSurrogate(words[currentPos])) currentPos++;
        if (currentPos >= words.Length) { OnFinish(); return; }
        if (myText != null) myText.text = words[..currentPos];
    }

    public void OnFinish()
    {
        isActive = false;
        timer = 0f;
        currentPos = 0;
        if (myText != null) myText.text = words;
    }
}
