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
    /// <summary>The trial was played in a settled match, so ending it may give a chip.</summary>
    public bool TrialPlayed { get; set; }
    /// <summary>Day of the last chip a trial of this character gave.</summary>
    public string TrialChipDate { get; set; } = "";
}
