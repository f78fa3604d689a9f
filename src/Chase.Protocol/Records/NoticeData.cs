/*
 * Carries the notice as a plain string directly in the envelope's data.
 */
namespace Chase.Protocol.Records;

/// <summary>The notice text.</summary>
public class NoticeData
{
    public int code;
    public string msg = "";
    public string data = "";
}
