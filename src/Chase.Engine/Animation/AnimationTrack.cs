/*
 * Holds the keys of one animated property and writes the value for a given time to a transform.
 * Apply prepares the keys on first use, finds the two around the time and blends them. Times
 * outside the keys hold the first or last value, and a track without keys changes nothing.
 */
namespace Chase.Engine;

/// <summary>Keys for one property of the transform at <see cref="path"/> below the animator ("" is the animator's own).</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimationProperty property;
    public List<AnimationKey> keys = new();

    /// <summary>
    /// Once set, keys added or edited later are neither sorted nor converted, so fill the list
    /// before the first sample.
    /// </summary>
    [NonSerialized] private bool _prepared;

    /// <summary>Sorts the keys and turns rotations into quaternions; done once, before the first sample.</summary>
    internal void Prepare()
    {
        if (_prepared) return;
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        foreach (var k in keys) k._rotation = Quaternion.Euler(k.value);
        _prepared = true;
    }

    internal void Apply(Transform t, float time)
    {
        Prepare();
        int n = keys.Count;
        if (n == 0) return;
        int i = 0;
        if (time <= keys[0].time) i = -1;
        else if (time >= keys[n - 1].time) i = n - 1;
        else
        {
            int lo = 0, hi = n - 1;
            // Keeps keys[lo].time <= time < keys[hi].time. With keys at 0, 1, 2 and 4 and time
            // 2.5, lo moves 0, 1, 2, and the blend factor is (2.5 - 2) / (4 - 2) = 0.25.
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (keys[mid].time <= time) lo = mid; else hi = mid;
            }
            i = lo;
        }
        AnimationKey a, b;
        float f;
        if (i < 0) { a = b = keys[0]; f = 0f; }
        else if (i >= n - 1) { a = b = keys[n - 1]; f = 0f; }
        else
        {
            a = keys[i];
            b = keys[i + 1];
            float span = b.time - a.time;
            f = span > 0f ? (time - a.time) / span : 0f;
        }
        switch (property)
        {
            case AnimationProperty.Position: t.localPosition = Exact.Lerp(a.value, b.value, f); break;
            case AnimationProperty.Scale: t.localScale = Exact.Lerp(a.value, b.value, f); break;
            default: t.localRotation = Quaternion.Slerp(a._rotation, b._rotation, f); break;
        }
    }
}
