/*
 * Keeps the status and body of one HTTP response and parses the body once, so tests can read the
 * common code, msg and data fields. Ok and Refused assert the two outcomes, and both check IsJson
 * before they touch Code.
 */
using System.Text.Json;

namespace Chase.Server.Tests.Support;

/// <summary>One answer as it came over the wire.</summary>
public sealed class Answer
{
    public Answer(int status, string text)
    {
        Status = status;
        Text = text;
        // Clone detaches the element from its JsonDocument. Text that is not JSON leaves Root
        // undefined, so IsJson is false and the raw text stays available for failure messages.
        try { Root = JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException) { Root = default; }
    }

    public int Status { get; }
    public string Text { get; }
    public JsonElement Root { get; }

    public bool IsJson => Root.ValueKind == JsonValueKind.Object;
    public int Code => Root.GetProperty("code").GetInt32();
    public string Msg => Root.GetProperty("msg").GetString() ?? "";
    public JsonElement Data => Root.GetProperty("data");
    /// <summary>
    /// Throws, like Code and Data, when Root is not an object; check IsJson first if that is
    /// possible.
    /// </summary>
    public bool HasData => Root.TryGetProperty("data", out _);

    public T As<T>() where T : class => Chase.Protocol.ProtocolJson.TryParse<T>(Text) ?? throw new InvalidOperationException("not parsable: " + Text);

    /// <summary>Asserts success and returns the answer for chaining.</summary>
    public Answer Ok()
    {
        Assert.True(IsJson && Code == 1, $"expected code 1, got HTTP {Status}: {Text}");
        return this;
    }

    public Answer Refused()
    {
        Assert.True(IsJson, $"answer is not JSON: HTTP {Status}: {Text}");
        Assert.NotEqual(1, Code);
        Assert.False(string.IsNullOrWhiteSpace(Msg), "a refusal carries a message");
        Assert.DoesNotContain("   at ", Text); // no stack trace
        return this;
    }

    public override string ToString() => $"HTTP {Status} {Text}";
}
