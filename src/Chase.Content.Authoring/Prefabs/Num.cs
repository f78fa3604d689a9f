using System.Numerics;
using System.Text.Json.Nodes;

namespace Chase.Content.Authoring.Prefabs;

/// <summary>Numbers and vectors as JSON, rounded so compiled files stay short and diff well.</summary>
public static class Num
{
    public static JsonNode F(float v) => JsonValue.Create(MathF.Round(v, 4) + 0f)!;

    public static JsonArray V(Vector3 v) => new(F(v.X), F(v.Y), F(v.Z));

    public static JsonArray V(float x, float y, float z) => new(F(x), F(y), F(z));

    public static JsonObject Ref(string path) => new() { ["$ref"] = path };
}
