namespace Chase.Engine;

/// <summary>
/// Keyframe tracks on child transforms and named events. Clips are shared assets: every animator that plays one
/// sees the events added to it at run time.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public float frameRate = 30f;
    public List<AnimationTrack> tracks = new();
    private List<AnimationEvent> _events = new();

    public bool isLooping => loop;

    /// <summary>A copy of the events in time order; setting replaces them all.</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events = new List<AnimationEvent>(value ?? Array.Empty<AnimationEvent>());
            SortEvents();
        }
    }

    internal List<AnimationEvent> EventList => _events;

    /// <summary>Adds an event, after any others at the same time.</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time) i--;
        _events.Insert(i, evt);
    }

    private void SortEvents()
    {
        // Stable by time.
        var ordered = _events.Select((e, i) => (e, i)).OrderBy(p => p.e.time).ThenBy(p => p.i).Select(p => p.e).ToList();
        _events = ordered;
    }

    /// <summary>Poses the tracks under <paramref name="root"/> at <paramref name="time"/> seconds (clamped to the clip).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        float t = Math.Clamp(time, 0f, length);
        foreach (var track in tracks)
        {
            var target = track.path.Length == 0 ? root.transform : root.transform.Find(track.path);
            if (target != null) track.Apply(target, t);
        }
    }

    public override string ToString() => $"{name} ({length}s{(loop ? ", loop" : "")})";
}
