namespace Chase.Server.Api;

/// <summary>An answer already rendered as UTF-8 JSON; the answer writer sends its bytes as they are.</summary>
public sealed class RawJson(byte[] utf8)
{
    public byte[] Utf8 { get; } = utf8;
}
