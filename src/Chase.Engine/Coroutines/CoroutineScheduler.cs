/*
 * Keeps started routines in one list and advances each when the frame reaches the point its wait
 * asks for. Start runs the first step at once; later steps come from AfterUpdate, AfterFixedStep
 * and EndOfFrame, which hand their point to Resume, where Ready picks the routines to advance.
 * Stopping a routine, or those of one owner, only sets IsDone, and the entry stays listed until
 * EndOfFrame sweeps it out.
 */
using System.Collections;

namespace Chase.Engine;

/// <summary>Resumes routines in the order they were started, after Update (and at the waits' own points).</summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly TimeState _time;

    internal CoroutineScheduler(TimeState time) => _time = time;

    /// <summary>
    /// Filters on IsDone because finished entries linger until the end-of-frame sweep.
    /// </summary>
    public int Count => _running.Count(c => !c.IsDone);

    internal Coroutine Start(MonoBehaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner != null && !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        // Listed before its first step, so a routine started from inside that step lands behind
        // this one and resumes after it.
        _running.Add(co);
        co.Advance(_time);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co != null) co.IsDone = true;
    }

    internal void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        foreach (var c in _running) if (c.Owner == owner && c.Root == routine) c.IsDone = true;
    }

    internal void StopAllOf(MonoBehaviour owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var c in _running) if (c.Owner != null && c.Owner._go == go) c.IsDone = true;
    }

    internal void StopAll()
    {
        foreach (var c in _running) c.IsDone = true;
        _running.Clear();
    }

    private enum Point { AfterUpdate, AfterFixedStep, EndOfFrame }

    internal void AfterUpdate() => Resume(Point.AfterUpdate);
    internal void AfterFixedStep() => Resume(Point.AfterFixedStep);
    internal void EndOfFrame()
    {
        Resume(Point.EndOfFrame);
        // Swept after the pass, not during it, so the indexes Resume is walking do not shift.
        _running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine c, Point p) => p switch
    {
        Point.AfterUpdate => c.ReadyAfterUpdate(_time),
        Point.AfterFixedStep => c.WaitKind == Coroutine.Wait.FixedStep,
        _ => c.WaitKind == Coroutine.Wait.EndOfFrame,
    };

    private void Resume(Point point)
    {
        if (_running.Count == 0) return;
        int count = _running.Count; // routines started while resuming wait for the next pass
        // Walks by index because a step may call Start and append to the list, which would make a
        // foreach throw.
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsDone) continue;
            // A routine whose owner has died is ended here, before it can run another step against
            // it.
            if (c.Owner != null && !Component.Alive(c.Owner)) { c.IsDone = true; continue; }
            if (Ready(c, point)) c.Advance(_time);
        }
    }
}
