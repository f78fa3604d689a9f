/*
 * Runs one routine as a stack of iterators, of which the top one is active. Advance moves the top
 * on until SetWait records a wait, and ReadyAfterUpdate later tells whether that wait is over.
 * WaitKind decides which of Until, NotBeforeFrame, Custom and Awaited counts.
 */
using System.Collections;

namespace Chase.Engine;

/// <summary>A running routine; the handle to stop it or to wait for it from another routine.</summary>
public sealed class Coroutine
{
    internal enum Wait { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Custom, Other }

    internal readonly MonoBehaviour? Owner;
    internal readonly IEnumerator Root;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait WaitKind;
    /// <summary>
    /// Measured on the game clock for GameTime and on the real-time clock for RealTime.
    /// </summary>
    internal double Until;
    internal int NotBeforeFrame;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Awaited;

    public bool IsDone { get; internal set; }

    internal Coroutine(MonoBehaviour? owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    /// <summary>Runs the routine until it yields a wait that is not yet over, or ends.</summary>
    internal void Advance(TimeState time)
    {
        while (!IsDone)
        {
            var top = Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                // An exception in a nested iterator ends the whole routine; the iterators below it
                // on the stack are not resumed.
                IsDone = true;
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!moved)
            {
                Stack.Pop();
                if (Stack.Count == 0) { IsDone = true; return; }
                // The iterator that yielded the finished one goes on at once, without losing a
                // frame.
                continue;
            }
            if (SetWait(top.Current, time)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private bool SetWait(object? current, TimeState time)
    {
        Custom = null;
        Awaited = null;
        switch (current)
        {
            case null:
                WaitKind = Wait.NextFrame;
                // A routine that yields in frame 5 is not ready until frame 6, even if it is
                // checked again later in frame 5.
                NotBeforeFrame = time.FrameCount + 1;
                return true;
            case WaitForSeconds w:
                WaitKind = Wait.GameTime;
                Until = time.PreciseTime + w.seconds;
                return true;
            case WaitForSecondsRealtime r:
                WaitKind = Wait.RealTime;
                Until = time.RealtimeSinceStartup + r.seconds;
                return true;
            case WaitForEndOfFrame:
                WaitKind = Wait.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                WaitKind = Wait.FixedStep;
                return true;
            case IEnumerator nested:
                // Pushed and run straight away by the loop in Advance, so nesting costs no frame.
                Stack.Push(nested);
                return false;
            case Coroutine other:
                if (other.IsDone) return false;
                WaitKind = Wait.Other;
                Awaited = other;
                return true;
            case CustomYieldInstruction c:
                if (!c.keepWaiting) return false;
                WaitKind = Wait.Custom;
                Custom = c;
                return true;
            default:
                WaitKind = Wait.NextFrame;
                NotBeforeFrame = time.FrameCount + 1;
                return true;
        }
    }

    /// <summary>
    /// End-of-frame and fixed-step waits give false, as they are not resumed after the update. A
    /// game wait of 0.5 begun at 3.0 is ready from 3.49999.
    /// </summary>
    internal bool ReadyAfterUpdate(TimeState time) => WaitKind switch
    {
        Wait.NextFrame => time.FrameCount >= NotBeforeFrame,
        Wait.GameTime => time.PreciseTime >= Until - World.TimeEpsilon,
        Wait.RealTime => time.RealtimeSinceStartup >= Until - World.TimeEpsilon,
        Wait.Custom => !SafeKeepWaiting(),
        Wait.Other => Awaited!.IsDone,
        _ => false,
    };

    private bool SafeKeepWaiting()
    {
        // On an exception the routine is marked done and reported ready; Advance then returns
        // without running it.
        try { return Custom!.keepWaiting; }
        catch (Exception e) { Debug.LogException(e); IsDone = true; return false; }
    }
}
