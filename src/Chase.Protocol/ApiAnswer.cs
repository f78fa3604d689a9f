using System.Text.Json.Serialization;

namespace Chase.Protocol;

/// <summary>The answer envelope: "code" (1 = success), "msg", and "data" (absent on a refusal).</summary>
public class ApiAnswer
{
    public int code;
    public string msg = "";

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public object? data;

    public static ApiAnswer Ok(object? data, string msg = "ok") => new() { code = AnswerCodes.Ok, msg = msg, data = data };

    public static ApiAnswer Fail(int code, string msg) => new() { code = code, msg = msg };
}
