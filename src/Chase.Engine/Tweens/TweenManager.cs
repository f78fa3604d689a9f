/*
 * Keeps the tweens of one world in a list, where Tick steps each by scaled or unscaled frame time
 * and then removes the inactive ones, so a tween killed between ticks stays listed until the next.
 */
namespace Chase.Engine;

/// <summary>Advances the tweens of a world once per frame, after the coroutines.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly TimeState _time;

    internal TweenManager(TimeState time) => _time = time;

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    internal void Tick()
    {
        // The count is taken up front, so a tween added by a callback during this pass first
        // advances on the next tick.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            t.Advance(t.IgnoreTimeScale ? _time.UnscaledDeltaTime : _time.DeltaTime);
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }

    public int Kill(EngineObject target, bool complete = false)
    {
        int killed = 0;
        // Walks a copy, since a completion callback may add tweens and so break an enumeration of
        // the list.
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void KillAll()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }
}
