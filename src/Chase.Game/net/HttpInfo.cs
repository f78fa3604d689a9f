namespace Chase.Game;

/// <summary>Bookkeeping of one request URL: whether a request to it is outstanding and its last successful answer.
/// Answers are never replayed from here: every request is sent and gets its own answer.</summary>
public sealed class HttpInfo
{
    /// <summary>Requests to this URL still waiting for their answer.</summary>
    public int state;

    /// <summary>The answer text of the last successful request, none before the first.</summary>
    public string? str;
}
