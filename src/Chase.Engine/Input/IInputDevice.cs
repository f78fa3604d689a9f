namespace Chase.Engine;

/// <summary>
/// The source of input the backend implements (and tests script). The engine calls <see cref="Poll"/> once at
/// the start of every frame with a cleared sample to fill with the device's state and what happened since
/// the previous poll.
/// </summary>
public interface IInputDevice
{
    void Poll(InputSample sample);

    /// <summary>The system clipboard's text, "" when it holds none.</summary>
    string GetClipboardText();

    void SetClipboardText(string text);
}
