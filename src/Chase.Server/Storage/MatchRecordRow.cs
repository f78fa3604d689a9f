/*
 * Carries one row of the records table between AddRecordAsync and GetRecordsAsync; Id is filled
 * only when reading.
 */
namespace Chase.Server.Storage;

public sealed class MatchRecordRow
{
    public long Id { get; set; }
    public long AccountId { get; set; }
    public int IsWin { get; set; }
    public string AssignMark { get; set; } = "";
    public int RoleMode { get; set; }
    public string Date { get; set; } = "";
    public long CreatedAt { get; set; }
}
