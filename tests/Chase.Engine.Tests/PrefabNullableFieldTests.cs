/*
 * Checks that a prefab can fill nullable fields from JSON by enum name, by number or with null;
 * fields that are left out stay null.
 */
namespace Chase.Engine.Tests;

public enum PrefabTestKind { None, Plane, Quad }

/// <summary>
/// The JSON names this class as its component type, so the two must be renamed together.
/// </summary>
public class NullableFields : Component
{
    public PrefabTestKind? kind;
    public float? weight;
}

public sealed class PrefabNullableFieldTests : EngineFixture
{
    [Theory]
    [InlineData("\"kind\": \"Plane\", \"weight\": 2.5", PrefabTestKind.Plane, 2.5f)]
    [InlineData("\"kind\": 2", PrefabTestKind.Quad, null)]
    [InlineData("\"kind\": null", null, null)]
    public void ANullableFieldReadsAValueOfItsUnderlyingType(string fields, PrefabTestKind? kind, float? weight)
    {
        var go = Prefab.Load($"{{\"name\": \"n\", \"components\": [{{\"type\": \"NullableFields\", {fields}}}]}}", "test")!;
        var c = go.GetComponent<NullableFields>()!;
        Assert.Equal(kind, c.kind);
        Assert.Equal(weight, c.weight);
        // Tells an accepted null from a rejected value, which could also leave the field null.
        Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Error);
    }
}
