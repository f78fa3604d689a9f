using System.Text;

namespace Chase.Game;

/// <summary>
/// On-screen log viewer for testers: toggled by a four-finger touch (or a key on the desktop). Lines may arrive
/// from any thread, so the text is guarded by a lock.
/// </summary>
public class LogCat : MonoBehaviour
{
    public bool m_showLog;
    [NonSerialized] readonly StringBuilder _text = new();
    [NonSerialized] readonly object _lock = new();
    public Rect m_scrollViewRect;
    public Vector2 m_scrollViewPos;
    public int m_fontSize = 25;
    public Color m_textColor = Color.white;

    /// <summary>What the viewer needs of the input each frame; the app wires it to the engine's input.</summary>
    public static Func<LogCatInput>? InputProbe;

    public readonly record struct LogCatInput(bool PrimaryPointerDown, int TouchCount, bool ToggleKeyPressed);

    public string m_logStr
    {
        get { lock (_lock) return _text.ToString(); }
    }

    public static LogCat Init() => new GameObject(nameof(LogCat)).AddComponent<LogCat>();

    protected override void Start()
    {
        Application.logMessageReceivedThreaded += logCallBack;
        m_scrollViewRect = new Rect(0, 0, ScreenSize.Width, 0.9f * ScreenSize.Height);
    }

    protected override void OnDestroy() => Application.logMessageReceivedThreaded -= logCallBack;

    protected override void Update()
    {
        if (InputProbe == null) return;
        var input = InputProbe();
        HandleInput(input);
    }

    /// <summary>Four touches with the primary pointer going down this frame, or the desktop key, toggle the view.</summary>
    public void HandleInput(LogCatInput input)
    {
        if ((input.PrimaryPointerDown && input.TouchCount == 4) || input.ToggleKeyPressed) m_showLog = !m_showLog;
    }

    public void logCallBack(string condition, string stackTrace, LogType type)
    {
        lock (_lock) _text.Append(condition).Append('\n');
    }

    /// <summary>The "clear" button.</summary>
    public void Clear()
    {
        lock (_lock) _text.Clear();
    }
}

/// <summary>The window size the game lays out against; the backend keeps it current.</summary>
public static class ScreenSize
{
    public static int Width = 1280;
    public static int Height = 720;
}
