/*
 * Parses a JSON object of animation clips into records looked up by clip name. For each clip,
 * Parse reads the length first, because the key check and the "end" event time depend on it, then
 * the tracks per joint, then the events. The constructor is private, so a ClipSet comes only from
 * Parse, after its checks. Broken rules raise ContentException with the source and clip name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Authoring.Roles;

/// <summary>
/// Animation clips shared by a family of characters, keyed on joint names. Source form per clip:
/// <c>{"length", "loop", "tracks": {"joint": {"pos": [[t, dx, dy, dz], …], "rot": [[t, ex, ey, ez], …]}},
/// "events": [{"time": seconds or "end", "function", "param"}]}</c>. Position keys are offsets from the joint's rest
/// place; rotation keys are Euler angles in degrees.
/// </summary>
public sealed class ClipSet
{
    /// <summary>
    /// Value is an offset or a set of angles, depending on the Property of the track that holds the
    /// key.
    /// </summary>
    public sealed record Key(float Time, Vector3 Value);
    /// <summary>
    /// Covers one property of one joint, so a joint with both "pos" and "rot" yields two tracks.
    /// </summary>
    public sealed record Track(string Joint, string Property, IReadOnlyList<Key> Keys);
    public sealed record Event(float Time, string Function, string Param);
    public sealed record Clip(string Name, float Length, bool Loop, IReadOnlyList<Track> Tracks, IReadOnlyList<Event> Events);

    public IReadOnlyDictionary<string, Clip> Clips { get; }

    private ClipSet(Dictionary<string, Clip> clips) { Clips = clips; }

    public static ClipSet Parse(string json, string source)
    {
        if (PartReader.ParseJson(json, source) is not JsonObject root) throw new ContentException($"{source}: clips must be an object");
        // Names are case-sensitive: "Run" and "run" are two clips.
        var clips = new Dictionary<string, Clip>(StringComparer.Ordinal);
        foreach (var (name, node) in root)
        {
            if (node is not JsonObject c) throw new ContentException($"{source}: clip '{name}' must be an object");
            float length = c["length"]?.GetValue<float>() ?? throw new ContentException($"{source}: clip '{name}' has no length");
            if (length <= 0) throw new ContentException($"{source}: clip '{name}' has a length of {length}");
            bool loop = c["loop"]?.GetValue<bool>() ?? false;
            var tracks = new List<Track>();
            if (c["tracks"] is JsonObject tr)
                foreach (var (joint, tn) in tr)
                {
                    // A joint whose value is not an object is skipped, but an unknown property
                    // inside a joint throws.
                    if (tn is not JsonObject t) continue;
                    foreach (var (prop, kn) in t)
                    {
                        string property = prop switch
                        {
                            "pos" => "localPosition",
                            "rot" => "localEulerAngles",
                            _ => throw new ContentException($"{source}: clip '{name}' joint '{joint}': track '{prop}' must be pos or rot"),
                        };
                        var keys = new List<Key>();
                        // A value that is not an array counts as having no keys.
                        foreach (var k in kn as JsonArray ?? new JsonArray())
                        {
                            if (k is not JsonArray a || a.Count != 4) throw new ContentException($"{source}: clip '{name}' joint '{joint}': a key is [t, x, y, z]");
                            keys.Add(new Key(a[0]!.GetValue<float>(), new Vector3(a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a[3]!.GetValue<float>())));
                        }
                        // An empty track is dropped here, which also guarantees that keys[^1]
                        // below exists.
                        if (keys.Count == 0) continue;
                        // Equal times pass and only a step back fails: 0, 0.5, 0.5 is accepted, 0,
                        // 0.5, 0.4 is not.
                        for (int i = 1; i < keys.Count; i++)
                            if (keys[i].Time < keys[i - 1].Time) throw new ContentException($"{source}: clip '{name}' joint '{joint}': keys out of time order");
                        // The order is proven by now, so the last key is the latest and checking
                        // it covers the rest. The margin of 0.0001 absorbs float rounding.
                        if (keys[^1].Time > length + 1e-4f) throw new ContentException($"{source}: clip '{name}' joint '{joint}': a key lies after the clip's end");
                        tracks.Add(new Track(joint, property, keys));
                    }
                }
            var events = new List<Event>();
            foreach (var e in c["events"] as JsonArray ?? new JsonArray())
            {
                if (e is not JsonObject eo) continue;
                // The text "end" becomes the clip's length, a number is taken as it is, and a
                // missing time means 0. TryGetValue lets a numeric time fail the text test without
                // throwing.
                float time = eo["time"] is JsonValue tv && tv.TryGetValue(out string? s) && s == "end" ? length : eo["time"]?.GetValue<float>() ?? 0f;
                // The function name is required, while a missing param becomes an empty string.
                string fn = (string?)eo["function"] ?? throw new ContentException($"{source}: clip '{name}': an event needs a function");
                events.Add(new Event(time, fn, (string?)eo["param"] ?? ""));
            }
            clips[name] = new Clip(name, length, loop, tracks, events);
        }
        return new ClipSet(clips);
    }
}
