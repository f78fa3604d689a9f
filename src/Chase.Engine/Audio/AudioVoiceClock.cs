namespace Chase.Engine;

/// <summary>Keeps the position of every voice from the clip length, pitch and loop flag alone.</summary>
public sealed class AudioVoiceClock
{
    public sealed class Voice
    {
        public required int Id;
        public required AudioClip Clip;
        public float Volume, Pitch = 1f, Time;
        public bool Loop, Paused;
        /// <summary>Times the voice wrapped around since the last look (a device restarts its sound then).</summary>
        public int Wraps;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next = 1;

    public IReadOnlyCollection<Voice> Voices => _voices.Values;

    public Voice Start(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        var v = new Voice { Id = _next++, Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, Time = Math.Clamp(startTime, 0f, clip.length) };
        _voices[v.Id] = v;
        return v;
    }

    public Voice? Get(int id) => _voices.GetValueOrDefault(id);
    public bool Remove(int id) => _voices.Remove(id);
    public void Clear() => _voices.Clear();

    /// <summary>Advances every running voice; returns the ids of voices that ended (already removed).</summary>
    public IReadOnlyList<int> Advance(float dt)
    {
        _ended.Clear();
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            float len = v.Clip.length;
            v.Time += dt * MathF.Abs(v.Pitch);
            if (v.Time < len) continue;
            if (v.Loop && len > 0f)
            {
                while (v.Time >= len) { v.Time -= len; v.Wraps++; }
            }
            else _ended.Add(v.Id);
        }
        foreach (var id in _ended) _voices.Remove(id);
        return _ended;
    }
}
