using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// Reads the login and real-name answers before anything is stored: an empty answer says how the exchange failed,
/// a refusal carries the server's message, and an answer that cannot be read is an error of its own.
/// </summary>
public static class LoginAnswer
{
    public const int LoadingKey = 20001, ConnectingKey = 20007, UnreachableKey = 20008, TimedOutKey = 20009,
        RefusedKey = 20010, MalformedKey = 20011, SignListKey = 20013, SignListFailedKey = 20015, SendingKey = 20017,
        BadNameKey = 20021;

    public readonly record struct Result(LoginData? Data, string? Error);

    public static Result Read(string answer, HttpFailure failure)
    {
        if (string.IsNullOrEmpty(answer)) return new(null, I18N.GetStr(FailureKey(failure)));
        var a = ProtocolJson.TryParse<ApiAnswer<LoginData>>(answer);
        if (a == null) return new(null, I18N.GetStr(MalformedKey));
        if (a.code != AnswerCodes.Ok) return new(null, I18N.GetStr(RefusedKey, string.IsNullOrWhiteSpace(a.msg) ? a.code.ToString(System.Globalization.CultureInfo.InvariantCulture) : a.msg));
        if (a.data == null || string.IsNullOrEmpty(a.data.id)) return new(null, I18N.GetStr(MalformedKey));
        return new(a.data, null);
    }

    /// <summary>Null when the check passed; else what the real-name panel shows.</summary>
    public static string? ReadVerdict(string answer, HttpFailure failure)
    {
        if (string.IsNullOrEmpty(answer)) return I18N.GetStr(FailureKey(failure));
        var a = ProtocolJson.TryParse<ApiAnswer>(answer);
        if (a == null) return I18N.GetStr(MalformedKey);
        return a.code == AnswerCodes.Ok ? null : a.msg;
    }

    public static int FailureKey(HttpFailure failure) => failure == HttpFailure.TimedOut ? TimedOutKey : UnreachableKey;
}
