namespace Chase.Game;

/// <summary>Bookkeeping of one request URL: whether a request to it is outstanding and its last successful answer.
/// Answers are never replayed from here: every request is sent and gets its own answer.</summary>
public sealed class HttpInfo
{
    /// <summary>Requests to this URL still waiting for their answer.</summary>
    public int state;

    /// <summary>The answer text of the last successful request, none before the first.</summary>
    public string? str;

    /// <summary>How the last request to this URL failed; <see cref="HttpFailure.None"/> after an answer came.</summary>
    public HttpFailure failure;
}

/// <summary>Why an exchange gave no answer, so a form can say what happened.</summary>
public enum HttpFailure
{
    None,
    /// <summary>No connection: nothing listens there, or the address is unknown.</summary>
    Unreachable,
    /// <summary>Connected or trying, but no answer within the transport's time limit.</summary>
    TimedOut,
    /// <summary>Any other break of the exchange (a dropped connection, a refused certificate).</summary>
    Broken,
}
