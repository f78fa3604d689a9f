using System.Numerics;
using System.Text.Json.Nodes;
using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Authoring.Roles;

/// <summary>Writes clips as the animator's prefab data: tracks addressed by object path, absolute values, events.</summary>
public static class ClipWriter
{
    /// <param name="jointPath">Object path of a joint from the animator's object.</param>
    /// <param name="rest">Rest position of a joint, added to position offsets.</param>
    public static JsonObject Clip(ClipSet.Clip clip, float timeScale, Func<string, string?> jointPath, Func<string, Vector3> rest)
    {
        float k = timeScale > 0 ? 1f / timeScale : 1f;
        var tracks = new JsonArray();
        foreach (var t in clip.Tracks)
        {
            var path = jointPath(t.Joint) ?? throw new ContentException($"clip '{clip.Name}' animates '{t.Joint}', which this character does not have");
            var keys = new JsonArray();
            foreach (var key in t.Keys)
            {
                var v = t.Property == "localPosition" ? rest(t.Joint) + key.Value : key.Value;
                keys.Add(new JsonObject { ["time"] = Num.F(key.Time * k), ["value"] = Num.V(v) });
            }
            tracks.Add(new JsonObject { ["path"] = path, ["property"] = t.Property == "localPosition" ? "Position" : "Rotation", ["keys"] = keys });
        }
        var events = new JsonArray();
        foreach (var e in clip.Events)
            events.Add(new JsonObject { ["time"] = Num.F(e.Time * k), ["functionName"] = e.Function, ["stringParameter"] = e.Param });
        return new JsonObject
        {
            ["name"] = clip.Name, ["length"] = Num.F(clip.Length * k), ["loop"] = clip.Loop, ["tracks"] = tracks, ["events"] = events,
        };
    }

    /// <summary>Movement states tell the animator flag "isMove" through their behaviour; the attack state has its own.</summary>
    private static JsonObject State(JsonObject clip)
    {
        string name = (string?)clip["name"] ?? "";
        var state = new JsonObject { ["name"] = name, ["clip"] = clip };
        string? behaviour = name switch { "run" or "sprint" or "crawl" => "MoveState", "attack" => "AttackState", _ => null };
        if (behaviour != null) state["behaviours"] = new JsonArray(behaviour);
        return state;
    }

    /// <summary>The animator component with its controller written in place: one state per clip, starting in "stand".</summary>
    public static JsonObject Animator(string controllerName, IEnumerable<JsonObject> clips) => new()
    {
        ["type"] = "Animator",
        ["runtimeAnimatorController"] = new JsonObject
        {
            ["name"] = controllerName,
            ["defaultState"] = "stand",
            ["states"] = new JsonArray(clips.Select(c => (JsonNode)State(c)).ToArray()),
        },
    };
}
