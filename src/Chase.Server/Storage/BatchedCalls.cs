using System.Threading.Channels;

namespace Chase.Server.Storage;

/// <summary>Calls arriving together run as one batch (one database round trip instead of one each); a few batches
/// may be in flight at once, so one slow round trip does not hold up the rest.</summary>
public sealed class BatchedCalls<TItem, TResult> : IAsyncDisposable
{
    private readonly Channel<(TItem Item, TaskCompletionSource<TResult> Done)> _queue =
        Channel.CreateUnbounded<(TItem, TaskCompletionSource<TResult>)>();
    private readonly Func<List<TItem>, Task<TResult[]>> _run;
    private readonly int _loops, _maxBatch;
    private readonly object _start = new();
    private Task? _running;

    /// <param name="run">Runs one batch; gives one result per item, in order.</param>
    public BatchedCalls(Func<List<TItem>, Task<TResult[]>> run, int loops = 4, int maxBatch = 256)
    {
        _run = run;
        _loops = loops;
        _maxBatch = maxBatch;
    }

    public Task<TResult> CallAsync(TItem item, CancellationToken ct)
    {
        if (_running is null) lock (_start) _running ??= Task.WhenAll(Enumerable.Range(0, _loops).Select(_ => Task.Run(LoopAsync)));
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite((item, done)), this);
        return done.Task.WaitAsync(ct);
    }

    private async Task LoopAsync()
    {
        var batch = new List<(TItem Item, TaskCompletionSource<TResult> Done)>(_maxBatch);
        var items = new List<TItem>(_maxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            items.Clear();
            while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var call))
            {
                batch.Add(call);
                items.Add(call.Item);
            }
            try
            {
                var results = await _run(items);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                foreach (var call in batch) call.Done.TrySetException(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_running is not null) await _running;
    }
}
