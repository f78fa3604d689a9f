using System.Collections.Concurrent;
using System.Text.Json;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Api;

namespace Chase.Server.Rules;

/// <summary>Renders character lists. A character's entry depends only on the catalogue and on four values of the
/// player's row, so each distinct entry is serialised once and the answer is spliced from those bytes: the same
/// JSON the serializer writes for the whole <see cref="RoleData"/>, without serialising the catalogue per request.</summary>
public sealed class RoleListRenderer
{
    private const int MaxEntries = 20_000;

    /// <summary>What varies per player in one entry; <c>Status</c> holds the chip flags as bits.</summary>
    public readonly record struct EntryState(int Camp, int Id, int IsUse, int IsTrial, int JsTime, int Status);

    private readonly ConcurrentDictionary<EntryState, byte[]> _entries = new();
    private int _count; // by hand: ConcurrentDictionary.Count takes every lock of the table
    private readonly byte[] _head, _tail;

    public RoleListRenderer()
    {
        // the envelope of an empty list, cut at its brackets: {"code":1,"msg":"ok","data":[  and  ]}
        byte[] empty = JsonSerializer.SerializeToUtf8Bytes(new RoleData { code = AnswerCodes.Ok, msg = "ok", data = [] }, ProtocolJson.Options);
        int open = empty.AsSpan().LastIndexOf("[]"u8);
        _head = empty[..(open + 1)];
        _tail = empty[(open + 1)..];
    }

    /// <summary>The entry's JSON; <paramref name="describe"/> builds the entry the first time a state is seen.</summary>
    public byte[] Entry(EntryState state, Func<EntryState, RoleData.Data> describe)
    {
        if (_entries.TryGetValue(state, out var bytes)) return bytes;
        bytes = JsonSerializer.SerializeToUtf8Bytes(describe(state), ProtocolJson.Options);
        if (Volatile.Read(ref _count) < MaxEntries && _entries.TryAdd(state, bytes)) Interlocked.Increment(ref _count);
        return bytes;
    }

    public RawJson List(IReadOnlyList<byte[]> entries)
    {
        // head, first entry, then a comma before each further entry, tail
        var pieces = new ReadOnlyMemory<byte>[entries.Count == 0 ? 2 : 2 * entries.Count + 1];
        int at = 0;
        pieces[at++] = _head;
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0) pieces[at++] = Comma;
            pieces[at++] = entries[i];
        }
        pieces[at] = _tail;
        return new RawJson(pieces);
    }

    private static readonly byte[] Comma = ","u8.ToArray();
}
