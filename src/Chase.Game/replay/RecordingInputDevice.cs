namespace Chase.Game;

/// <summary>Passes a device's input through and writes every poll (one per frame) into a replay.</summary>
public sealed class RecordingInputDevice(IInputDevice inner, Replay into) : IInputDevice
{
    public IInputDevice Inner { get; } = inner;
    /// <summary>While false, frames pass through unrecorded (the match has ended).</summary>
    public bool Recording { get; set; } = true;

    public void Poll(InputSample sample)
    {
        Inner.Poll(sample);
        if (Recording) into.frames.Add(InputFrameCodec.Encode(sample, Screen.width, Screen.height, into.screenWidth, into.screenHeight));
    }

    public string GetClipboardText() => Inner.GetClipboardText();
    public void SetClipboardText(string text) => Inner.SetClipboardText(text);
}
