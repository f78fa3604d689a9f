namespace Chase.Server.Storage;

/// <summary>How many of one prop a player holds for one side.</summary>
public sealed class PropRow
{
    public long AccountId { get; set; }
    public int Camp { get; set; }
    public int PropId { get; set; }
    public int Count { get; set; }
}
