/*
 * Builds tweens by wrapping a setter in a closure that receives the eased fraction, and registers
 * them with the current world's manager. Transform tweens pass the transform as target, so they
 * end with it and Kill can find them; Value, To and DelayedCall tweens have no target until
 * SetTarget gives them one. Tweens that start from a current value read it on their first apply,
 * after any delay, and keep it for later loops.
 */
namespace Chase.Engine;

/// <summary>Creates tweens on the current world. All run on frame time unless told to ignore the time scale.</summary>
public static class Tweens
{
    private static TweenManager M => World.Current.Tweens;

    /// <summary>
    /// Blends linearly by the eased fraction: from 10 to 20 at 0.25 gives 12.5.
    /// </summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        M.Add(new Tween(duration, e => onUpdate(from + (to - from) * e), null));

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) =>
        M.Add(new Tween(duration, e => onUpdate(from + (to - from) * e), null));

    /// <summary>Tweens from the getter's value at the first update to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        float? start = null;
        return M.Add(new Tween(duration, e =>
        {
            // Read once and kept; reading again would return what the setter has just written, and
            // the start would drift.
            start ??= getter();
            setter(start.Value + (end - start.Value) * e);
        }, null));
    }

    public static Tween Move(Transform t, Vector3 to, float duration) => FromCurrent(t, () => t.position, v => t.position = v, to, duration);
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => FromCurrent(t, () => t.localPosition, v => t.localPosition = v, to, duration);
    public static Tween Scale(Transform t, Vector3 to, float duration) => FromCurrent(t, () => t.localScale, v => t.localScale = v, to, duration);
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    public static Tween Rotate(Transform t, Quaternion to, float duration)
    {
        Quaternion? from = null;
        return M.Add(new Tween(duration, e =>
        {
            from ??= t.rotation;
            t.rotation = Quaternion.Slerp(from.Value, to, e);
        }, t));
    }

    /// <summary>Shakes the local position around where it was, fading out, and puts it back at the end.</summary>
    public static Tween ShakePosition(Transform t, float duration, float strength = 1f, int vibrato = 10)
    {
        Vector3? origin = null;
        // No step of a fraction from 0 up equals -1, so the first apply already picks an offset.
        float lastStep = -1f;
        Vector3 offset = Vector3.Zero;
        var tween = new Tween(duration, e =>
        {
            origin ??= t.localPosition;
            // Splits the run into vibrato steps, each holding one random offset: with 10 steps, a
            // fraction of 0.37 falls in step 3.
            float step = MathF.Floor(e * vibrato);
            if (step != lastStep)
            {
                lastStep = step;
                var r = Random.insideUnitSphere;
                // The reach shrinks as the tween proceeds: with strength 2, an offset picked at
                // 0.25 is at most 1.5 long.
                offset = r * strength * (1f - e);
            }
            t.localPosition = e >= 1f ? origin.Value : origin.Value + offset;
        }, t);
        return M.Add(tween);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> of frame time.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false) =>
        M.Add(new Tween(seconds, _ => { }, null)).OnComplete(callback).SetUpdate(ignoreTimeScale);

    /// <summary>
    /// Matches tweens by target reference and returns how many active ones it stopped.
    /// </summary>
    public static int Kill(EngineObject target, bool complete = false) => M.Kill(target, complete);

    /// <summary>
    /// Shared by the move and scale tweens; the start is captured on the first apply, so changes
    /// made to the transform before then are respected.
    /// </summary>
    private static Tween FromCurrent(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        Vector3? from = null;
        return M.Add(new Tween(duration, e =>
        {
            from ??= get();
            set(from.Value + (to - from.Value) * e);
        }, t));
    }
}
