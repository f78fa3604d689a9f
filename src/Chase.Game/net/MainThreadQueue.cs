using System.Collections.Concurrent;

namespace Chase.Game;

/// <summary>Hands work from worker threads to the main thread: each item runs at the start of a later frame.</summary>
public sealed class MainThreadQueue : IEngineSystem
{
    private readonly ConcurrentQueue<Action> _items = new();

    public int Order => SystemOrder.PostedWork;

    /// <summary>The queue of the running world, made on first use. Call on the main thread.</summary>
    public static MainThreadQueue ForCurrentWorld()
    {
        var world = World.Current;
        var queue = world.GetSystem<MainThreadQueue>();
        if (queue == null)
        {
            queue = new MainThreadQueue();
            world.AddSystem(queue);
        }
        return queue;
    }

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _items.Enqueue(action);

    public int Pending => _items.Count;

    public void OnFrameStart()
    {
        // only what was there when the frame began: work posted meanwhile waits for the next frame
        int count = _items.Count;
        for (int i = 0; i < count && _items.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void OnShutdown() => _items.Clear();
}
