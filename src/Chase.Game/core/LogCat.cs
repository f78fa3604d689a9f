using System.Text;

namespace Chase.Game;

/// <summary>
/// On-screen log viewer for testers: toggled by a four-finger touch (or a key on the desktop). Lines may arrive
/// from any thread, so the text is guarded by a lock.
/// </summary>
public class LogCat : MonoBehaviour
{
    /// <summary>The desktop key that toggles the viewer, besides the four-finger touch.</summary>
    public const KeyCode ToggleKey = KeyCode.F12;

    public bool m_showLog;
    [NonSerialized] private readonly StringBuilder _text = new();
    [NonSerialized] private readonly object _lock = new();
    [NonSerialized] private int _version, _shownVersion = -1;
    [NonSerialized] private LogCatView? _view;
    public Rect m_scrollViewRect;
    public Vector2 m_scrollViewPos;
    public int m_fontSize = 25;
    public Color m_textColor = Color.white;

    public readonly record struct LogCatInput(bool PrimaryPointerDown, int TouchCount, bool ToggleKeyPressed);

    public string m_logStr
    {
        get { lock (_lock) return _text.ToString(); }
    }

    public static LogCat Init() => new GameObject(nameof(LogCat)).AddComponent<LogCat>();

    protected override void Start()
    {
        Application.logMessageReceivedThreaded += logCallBack;
        m_scrollViewRect = new Rect(0, 0, Screen.width, 0.9f * Screen.height);
    }

    protected override void OnDestroy() => Application.logMessageReceivedThreaded -= logCallBack;

    protected override void Update()
    {
        HandleInput(new LogCatInput(Input.GetMouseButtonDown(0), Input.touchCount, Input.GetKeyDown(ToggleKey)));
        if (m_showLog)
        {
            _view ??= LogCatView.Create(this);
            _view.gameObject.SetActive(true);
            int version;
            lock (_lock) version = _version;
            if (version != _shownVersion)
            {
                _shownVersion = version;
                _view.Show(m_logStr);
            }
        }
        else if (_view != null) _view.gameObject.SetActive(false);
    }

    /// <summary>Four touches with the primary pointer going down this frame, or the desktop key, toggle the view.</summary>
    public void HandleInput(LogCatInput input)
    {
        if ((input.PrimaryPointerDown && input.TouchCount == 4) || input.ToggleKeyPressed) m_showLog = !m_showLog;
    }

    public void logCallBack(string condition, string stackTrace, LogType type)
    {
        lock (_lock) { _text.Append(condition).Append('\n'); _version++; }
    }

    /// <summary>The "clear" button.</summary>
    public void Clear()
    {
        lock (_lock) { _text.Clear(); _version++; }
    }
}
