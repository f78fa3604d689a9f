namespace Chase.Protocol;

/// <summary>Values of the answer's "code". Only <see cref="Ok"/> means success.</summary>
public static class AnswerCodes
{
    public const int Ok = 1;

    /// <summary>The request was well formed but the game rules refuse it (coins, ownership, limits).</summary>
    public const int Refused = 0;

    /// <summary>A field is missing, extra, malformed or out of range, or the body is not a valid form.</summary>
    public const int BadRequest = 2;

    /// <summary>Signature, time stamp or nonce check failed.</summary>
    public const int BadSignature = 3;

    /// <summary>Session token missing, expired, or not of the account named by "uid".</summary>
    public const int Unauthorized = 4;

    public const int TooManyRequests = 5;
    public const int NotFound = 6;
    public const int ServerError = 7;
}
