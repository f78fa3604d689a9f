namespace Chase.Server.Storage;

/// <summary>A player's standing with one character: chips held (bit per chip), ownership, use and trial.</summary>
public sealed class RoleRow
{
    public long AccountId { get; set; }
    public int Camp { get; set; }
    public int RoleId { get; set; }
    public int Chips { get; set; }
    public bool Owned { get; set; }
    public bool InUse { get; set; }
    public bool Trial { get; set; }
}
