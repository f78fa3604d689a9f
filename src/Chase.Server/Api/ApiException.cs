using Chase.Protocol;

namespace Chase.Server.Api;

/// <summary>Ends a request with a refusal; inside a write transaction it also rolls everything back.</summary>
public sealed class ApiException(int code, string message, int httpStatus = 200) : Exception(message)
{
    public int Code { get; } = code;
    public int HttpStatus { get; } = httpStatus;

    public static ApiException Refused(string message) => new(AnswerCodes.Refused, message);
    public static ApiException BadRequest(string message) => new(AnswerCodes.BadRequest, message, 400);
}
