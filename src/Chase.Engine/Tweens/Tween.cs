/*
 * Holds the settings and clock of one interpolation and turns elapsed time into calls of an apply
 * delegate. Advance uses up the delay, adds the step to Elapsed and passes Elapsed / Duration
 * through the ease to the delegate. When the last loop ends, Finish applies 1 and runs the
 * completion callback. IsActive then goes false, which lets the manager drop the tween.
 */
namespace Chase.Engine;

/// <summary>
/// A running interpolation over frame time. Settings chain: <c>Tweens.Value(0, 1, 2, f).SetEase(Ease.OutQuad).OnComplete(cb)</c>.
/// A tween bound to an object ends quietly when that object is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;
    internal EngineObject? Target;

    public float Duration { get; }
    public float Elapsed { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public bool IgnoreTimeScale { get; private set; }
    public int Loops { get; private set; } = 1;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    internal Tween(float duration, Action<float> apply, EngineObject? target)
    {
        Duration = MathF.Max(0f, duration);
        _apply = apply;
        Target = target;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    /// <summary>-1 repeats forever.</summary>
    public Tween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }
    public Tween OnComplete(Action? cb) { _onComplete = cb; return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        // Checked before anything is applied, so the delegate is not run for a destroyed target;
        // IsComplete stays false and no callback runs.
        if (Target is not null && !EngineObject.Alive(Target)) { IsActive = false; return; }
        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f) return;
            // The part of the step beyond the delay goes into the tween: 0.1 s of delay left and a
            // 0.25 s step start it at 0.15 s.
            dt = -Delay;
            Delay = 0f;
        }
        Elapsed += dt;
        if (Duration <= 0f || Elapsed >= Duration)
        {
            if (Loops < 0 || Loops > 1)
            {
                Apply(1f);
                if (Loops > 1) Loops--;
                // Carries the overshoot into the next loop: Duration 1 and Elapsed 1.25 go on from
                // 0.25. A zero duration is kept out of the modulo, which would give NaN.
                Elapsed = Duration > 0f ? Elapsed % Duration : 0f;
                return;
            }
            Finish();
            IsActive = false;
            return;
        }
        Apply(Elapsed / Duration);
    }

    private void Finish()
    {
        Elapsed = Duration;
        Apply(1f);
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Apply(float t)
    {
        // A throwing delegate ends only its own tween; the exception does not reach the manager's
        // loop.
        try { _apply(Easing.Evaluate(Ease, t)); }
        catch (Exception e) { Debug.LogException(e); IsActive = false; }
    }
}
