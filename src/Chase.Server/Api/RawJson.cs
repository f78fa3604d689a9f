namespace Chase.Server.Api;

/// <summary>An answer already rendered as UTF-8 JSON, in pieces that are sent one after another as they are
/// (so an answer spliced from remembered parts needs no array of its own).</summary>
public sealed class RawJson(IReadOnlyList<ReadOnlyMemory<byte>> pieces)
{
    public IReadOnlyList<ReadOnlyMemory<byte>> Pieces { get; } = pieces;

    public int Length
    {
        get
        {
            int length = 0;
            foreach (var piece in Pieces) length += piece.Length;
            return length;
        }
    }

    public byte[] ToArray()
    {
        var all = new byte[Length];
        int at = 0;
        foreach (var piece in Pieces)
        {
            piece.Span.CopyTo(all.AsSpan(at));
            at += piece.Length;
        }
        return all;
    }
}
