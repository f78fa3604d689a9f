/*
 * Turns JSON text into the clip and controller objects that Animator plays. LoadClip and
 * LoadController parse the text and hand the root element to ReadClip or ReadController, which
 * build the result through the small typed readers Str, Num and Bool. Malformed content is
 * signalled by throwing inside the readers and caught only in the two Load methods, so one bad key
 * or parameter rejects the whole asset. A clip that a state names but nobody can supply is milder:
 * it is logged and the controller still loads.
 */
using System.Globalization;
using System.Text.Json;

namespace Chase.Engine;

/// <summary>
/// Reads clips and controllers from JSON, beside the prefab format.
/// Clip: <c>{"name", "length", "loop", "frameRate", "tracks": [{"path": "a/b", "property": "position"|"rotation"|"scale",
/// "keys": [[time, x, y, z], …]}], "events": [{"time", "function", "string", "float", "int"}]}</c> (rotations in Euler degrees).
/// Controller: <c>{"name", "defaultState", "parameters": [{"name", "type": "Bool"|"Float"|"Int"|"Trigger", "default"}],
/// "clips": [clip, …], "states": [{"name", "clip": "clip name" | clip | {"$asset": "path"}, "speed", "tag",
/// "behaviours": ["ClassName"]}]}</c>. A clip named by a state is looked up among "clips", then by the resolver given.
/// Bad input logs an error and gives null.
/// </summary>
public static class AnimationJson
{
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The filter covers what the readers below can raise: FormatException from their own checks
    /// and float.Parse, InvalidOperationException from reading a JSON element as the wrong kind,
    /// ArgumentException from Enum.Parse on an unknown name. The document is disposed on return,
    /// which is fine because the clip holds only copied strings and numbers, no JsonElement.
    /// </summary>
    public static AnimationClip? LoadClip(string json, string sourceName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, s_options);
            return ReadClip(doc.RootElement, sourceName);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Debug.LogError($"Animation clip {sourceName}: {Describe(e)}");
            return null;
        }
    }

    public static RuntimeAnimatorController? LoadController(string json, string sourceName, Func<string, AnimationClip?>? clipByName = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, s_options);
            return ReadController(doc.RootElement, sourceName, clipByName);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Debug.LogError($"Animator controller {sourceName}: {Describe(e)}");
            return null;
        }
    }

    private static string Describe(Exception e) => e is JsonException ? "not valid JSON (" + e.Message + ")" : e.Message;

    private static AnimationClip ReadClip(JsonElement e, string src)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a clip must be an object");
        var clip = new AnimationClip
        {
            name = Str(e, "name") ?? "",
            length = Num(e, "length", 1f),
            loop = Bool(e, "loop"),
            frameRate = Num(e, "frameRate", 30f),
        };
        // NaN needs its own test because it compares false with everything, and Num can yield it
        // from the string "NaN". Zero passes.
        if (clip.length < 0f || float.IsNaN(clip.length)) throw new FormatException($"clip '{clip.name}' has a negative length");
        if (e.TryGetProperty("tracks", out var tracks))
            foreach (var t in tracks.EnumerateArray())
            {
                // A track without "property" drives the position; an unknown name makes Enum.Parse
                // throw, which rejects the clip.
                var track = new AnimationTrack
                {
                    path = Str(t, "path") ?? "",
                    property = Enum.Parse<AnimationProperty>(Str(t, "property") ?? "position", ignoreCase: true),
                };
                // Keys may come in any order, since the track sorts them before its first sample.
                if (t.TryGetProperty("keys", out var keys))
                    foreach (var k in keys.EnumerateArray()) track.keys.Add(ReadKey(k));
                clip.tracks.Add(track);
            }
        if (e.TryGetProperty("events", out var events))
            foreach (var ev in events.EnumerateArray())
            {
                string fn = Str(ev, "function") ?? throw new FormatException($"an event of clip '{clip.name}' names no function");
                // AddEvent inserts by time, so events at the same time keep their order in the
                // file. The int parameter goes through a float and is cut toward zero: 2.7 becomes
                // 2.
                clip.AddEvent(new AnimationEvent
                {
                    functionName = fn,
                    time = Num(ev, "time", 0f),
                    stringParameter = Str(ev, "string") ?? "",
                    floatParameter = Num(ev, "float", 0f),
                    intParameter = (int)Num(ev, "int", 0f),
                });
            }
        _ = src;
        return clip;
    }

    private static AnimationKey ReadKey(JsonElement k)
    {
        // Two spellings of a key are accepted: [0.5, 1, 2, 3] and {"time": 0.5, "value": [1, 2,
        // 3]} give the same result.
        if (k.ValueKind == JsonValueKind.Array)
        {
            if (k.GetArrayLength() != 4) throw new FormatException("a key is [time, x, y, z]");
            return new AnimationKey { time = k[0].GetSingle(), value = new Vector3(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle()) };
        }
        // The kind is tested first because TryGetProperty throws on anything but an object. In the
        // object form "value" is required, while a missing "time" means 0.
        if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("value", out var v) || v.GetArrayLength() != 3)
            throw new FormatException("a key is [time, x, y, z] or {\"time\", \"value\": [x, y, z]}");
        return new AnimationKey { time = Num(k, "time", 0f), value = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle()) };
    }

    /// <summary>
    /// Order matters here: the clips are read before the states so that ResolveClip can find them
    /// by name, and the default state is checked last, once every state is known.
    /// </summary>
    private static RuntimeAnimatorController ReadController(JsonElement e, string src, Func<string, AnimationClip?>? clipByName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a controller must be an object");
        var c = new RuntimeAnimatorController { name = Str(e, "name") ?? "", defaultState = Str(e, "defaultState") ?? "" };
        var clips = new List<AnimationClip>();
        if (e.TryGetProperty("clips", out var clipList))
            foreach (var ce in clipList.EnumerateArray()) clips.Add(ReadClip(ce, src));
        if (e.TryGetProperty("parameters", out var ps))
            foreach (var pe in ps.EnumerateArray())
            {
                var p = new AnimatorControllerParameter
                {
                    name = Str(pe, "name") ?? throw new FormatException("a parameter has no name"),
                    type = Enum.Parse<AnimatorControllerParameterType>(Str(pe, "type") ?? "Bool", ignoreCase: true),
                };
                if (pe.TryGetProperty("default", out var d))
                {
                    // A number fills both fields, so 2.7 gives defaultFloat 2.7 and defaultInt 2;
                    // Animator.Rebind later reads the one that fits the parameter's type.
                    if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) p.defaultBool = d.GetBoolean();
                    else if (d.ValueKind == JsonValueKind.Number) { p.defaultFloat = d.GetSingle(); p.defaultInt = (int)d.GetSingle(); }
                }
                c.parameters.Add(p);
            }
        if (e.TryGetProperty("states", out var states))
            foreach (var se in states.EnumerateArray())
            {
                var s = new AnimatorState
                {
                    name = Str(se, "name") ?? throw new FormatException("a state has no name"),
                    speed = Num(se, "speed", 1f),
                    tag = Str(se, "tag") ?? "",
                };
                if (se.TryGetProperty("clip", out var ce)) s.clip = ResolveClip(ce, clips, clipByName, src, s.name);
                if (se.TryGetProperty("behaviours", out var bs))
                    foreach (var b in bs.EnumerateArray()) s.behaviours.Add(b.GetString() ?? "");
                // Checked before the state is added, or it would find itself. Names must be unique
                // because Animator.Play looks a state up by name.
                if (c.FindState(s.name) != null) throw new FormatException($"state '{s.name}' is declared twice");
                c.states.Add(s);
            }
        // An empty default state is allowed; only a name that matches no state is rejected.
        if (c.defaultState.Length > 0 && c.FindState(c.defaultState) == null)
            throw new FormatException($"the default state '{c.defaultState}' is not declared");
        return c;
    }

    /// <summary>
    /// Accepts null, a clip name, an asset reference or a whole clip written in place. A name or
    /// asset that leads nowhere is logged and gives null instead of throwing, so the other states
    /// survive.
    /// </summary>
    private static AnimationClip? ResolveClip(JsonElement ce, List<AnimationClip> clips, Func<string, AnimationClip?>? byName, string src, string state)
    {
        if (ce.ValueKind == JsonValueKind.Null) return null;
        if (ce.ValueKind == JsonValueKind.String)
        {
            string n = ce.GetString()!;
            // The controller's own clips win over the resolver, and the first of several with the
            // same name is taken.
            var found = clips.Find(x => x.name == n) ?? byName?.Invoke(n);
            if (found == null) Debug.LogError($"Animator controller {src}: state '{state}' names the missing clip '{n}'");
            return found;
        }
        if (ce.TryGetProperty("$asset", out var asset))
        {
            var found = Prefab.AssetResolver?.Invoke(asset.GetString() ?? "", typeof(AnimationClip)) as AnimationClip;
            if (found == null) Debug.LogError($"Animator controller {src}: clip asset '{asset}' of state '{state}' not found");
            return found;
        }
        // An inline clip joins the list, so states further down can share it by name: if the first
        // state defines "Run" in place, a second state with "clip": "Run" gets the same object. A
        // state above it cannot.
        var clip = ReadClip(ce, src);
        clips.Add(clip);
        return clip;
    }

    /// <summary>
    /// A value of another kind counts as absent, so "name": 5 reads as null and the caller's
    /// default or error applies.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers only a missing property; null, true or an array throws. Numbers in
    /// strings are read with the invariant culture, so "1.5" means the same on every machine.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.GetSingle(),
            JsonValueKind.String => float.Parse(v.GetString()!, CultureInfo.InvariantCulture),
            _ => throw new FormatException($"'{name}' must be a number"),
        };
    }

    /// <summary>
    /// Only a literal true counts; "true" in quotes or 1 reads as false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
