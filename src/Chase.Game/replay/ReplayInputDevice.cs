namespace Chase.Game;

/// <summary>
/// Feeds a replay's frames to the engine, one per poll, with the screen size they were recorded at; after the last
/// frame it reports nothing. The device the player holds is still read (given as <paramref name="watcher"/>), so a
/// watcher can leave with Esc or B without touching the match. A simulated match was never on a screen:
/// <paramref name="keepsScreen"/> false leaves the window's size alone.
/// </summary>
public sealed class ReplayInputDevice(Replay replay, IInputDevice? watcher = null, bool keepsScreen = true) : IInputDevice
{
    private readonly InputSample m_watched = new();
    private int m_next;

    /// <summary>Frames fed so far.</summary>
    public int Played => m_next;
    public bool Finished => m_next >= replay.frames.Count;
    /// <summary>The watcher pressed Esc or gamepad B since the last poll.</summary>
    public bool LeaveAsked { get; private set; }

    public void Poll(InputSample sample)
    {
        if (watcher != null)
        {
            m_watched.Clear();
            watcher.Poll(m_watched);
            LeaveAsked = m_watched.KeysPressed.Contains(KeyCode.Escape) || m_watched.GamepadPressed.Contains(GamepadButton.East);
        }
        int w = replay.screenWidth, h = replay.screenHeight;
        if (Finished) return;
        InputFrameCodec.Decode(replay.frames[m_next++], sample, ref w, ref h);
        if (keepsScreen && w > 0 && h > 0 && (w != Screen.width || h != Screen.height)) Screen.SetSize(w, h);
    }

    public string GetClipboardText() => "";
    public void SetClipboardText(string text) { }
}
