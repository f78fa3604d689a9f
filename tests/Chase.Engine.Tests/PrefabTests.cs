/*
 * Checks that prefab JSON loads into a dormant template and that instantiating it gives an
 * independent live copy. Linker holds one field for each kind of value under test, and the shared
 * JSON fills most of them. Tests load the template, sometimes alter it, clone it and compare both
 * sides; log lines show whether loading reported errors.
 */
using Chase.Engine;

namespace Chase.Engine.Tests;

public class Linker : MonoBehaviour
{
    public GameObject? target;
    public Transform? child;
    public Linker? peer;
    /// <summary>
    /// Absent from the JSON; a test points it at an object outside the template to show that
    /// cloning keeps such a reference as it is.
    /// </summary>
    public GameObject? outside;
    public List<Transform> list = new();
    public Transform[] array = Array.Empty<Transform>();
    public Settings settings = new();
    public int count;
    public Color tint = Color.white;
    public LinkKind kind;
    /// <summary>
    /// Excluded from copying: a value set on the template must come out as 0 on the clone.
    /// </summary>
    [NonSerialized] public int runtimeOnly;
    public int awakeCount;
    /// <summary>
    /// Counts wake-ups, so 0 marks a template and 1 a clone that was activated once.
    /// </summary>
    protected override void Awake() => awakeCount++;
}

/// <summary>
/// A plain nested class, there to show that cloning copies its contents instead of sharing the
/// instance.
/// </summary>
[Serializable]
public class Settings
{
    public float speed = 1f;
    public List<int> values = new();
}

public enum LinkKind { None, Near, Far }

public class PrefabTests : EngineFixture
{
    /// <summary>
    /// A $ref is a path of child names from the prefab's root, and an empty path means the root
    /// itself. The field's type decides what is taken from the object found: "Arm/Hand" gives a
    /// GameObject for target and a Linker for peer.
    /// </summary>
    private const string Json = """
    {
      "name": "Root", "layer": "Wall", "position": [1, 2, 3], "rotation": [0, 90, 0],
      "components": [
        { "type": "Linker", "target": {"$ref": "Arm/Hand"}, "child": {"$ref": "Arm"}, "peer": {"$ref": "Arm/Hand"},
          "list": [{"$ref": "Arm"}, {"$ref": ""}], "array": [{"$ref": "Arm/Hand"}],
          "settings": {"speed": 2.5, "values": [1, 2]}, "count": 7, "tint": "#FF000080", "kind": "far" }
      ],
      "children": [
        { "name": "Arm", "position": [0, 0, 1], "children": [
          { "name": "Hand", "active": false, "scale": 2, "components": [ { "type": "Linker", "count": 1 } ] }
        ]}
      ]
    }
    """;

    [Fact]
    public void LoadedPrefabIsAnInactiveTemplateWithResolvedReferences()
    {
        var template = Prefab.Load(Json, "test")!;
        Assert.False(template.activeInHierarchy);
        Assert.Null(template.scene);
        var l = template.GetComponent<Linker>()!;
        Assert.Equal(0, l.awakeCount); // templates never wake
        Assert.Equal("Hand", l.target!.name);
        Assert.Same(template.transform.Find("Arm"), l.child);
        Assert.Same(l.target.GetComponent<Linker>(), l.peer);
        Assert.Equal(new[] { "Arm", "Root" }, l.list.Select(t => t.name));
        Assert.Equal(2.5f, l.settings.speed);
        // The JSON says "far" in lower case, so enum names are matched without regard to case.
        Assert.Equal(LinkKind.Far, l.kind);
        Assert.Equal(0.5f, l.tint.a, 2);
        Assert.Equal(Layers.NameToLayer("Wall"), template.layer);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), template.transform.Find("Arm/Hand")!.localScale);
        // Templates stay out of the scene, so a lookup by name must not find one.
        Assert.Null(GameObject.Find("Root"));
    }

    [Fact]
    public void InstantiateRemapsInsideReferencesAndKeepsOutsideOnes()
    {
        var template = Prefab.Load(Json, "test")!;
        var outside = new GameObject("outside");
        var tl = template.GetComponent<Linker>()!;
        // Set on the template before cloning, because the clone takes its values at the moment of
        // instantiation.
        tl.outside = outside;
        tl.runtimeOnly = 99;

        var clone = EngineObject.Instantiate(template);
        var cl = clone.GetComponent<Linker>()!;
        Assert.True(clone.activeInHierarchy);
        Assert.Equal(1, cl.awakeCount);
        // References into the template must point at the matching object inside the clone; one
        // left on the template would tie all clones together.
        Assert.Same(clone.transform.Find("Arm/Hand")!.gameObject, cl.target);
        Assert.Same(clone.transform.Find("Arm"), cl.child);
        Assert.NotSame(tl.peer, cl.peer);
        Assert.Same(cl.target!.GetComponent<Linker>(), cl.peer);
        Assert.Same(outside, cl.outside);
        Assert.Equal(0, cl.runtimeOnly);
        Assert.Same(clone.transform.Find("Arm"), cl.list[0]);
        Assert.Same(clone.transform, cl.list[1]);
        Assert.NotSame(tl.list, cl.list);
        Assert.NotSame(tl.settings, cl.settings);
        Assert.NotSame(tl.settings.values, cl.settings.values);
        Assert.Equal(new[] { 1, 2 }, cl.settings.values);
        Assert.False(clone.transform.Find("Arm/Hand")!.gameObject.activeSelf);

        // Changing the clone's list must leave the template's two values alone, or later clones
        // would inherit the change.
        cl.settings.values.Add(3);
        Assert.Equal(2, tl.settings.values.Count);
    }

    [Fact]
    public void InstantiateUnderParentAndAtPose()
    {
        var template = Prefab.Load(Json, "test")!;
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var local = EngineObject.Instantiate(template, parent.transform);
        // With a parent, the template's own position counts as local: (10, 0, 0) + (1, 2, 3) gives
        // (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), local.transform.position);

        // An explicit pose replaces the template's position and its 90 degree turn instead of
        // adding to them.
        var posed = EngineObject.Instantiate(template, new Vector3(5, 0, 5), Quaternion.Identity);
        Assert.Equal(new Vector3(5, 0, 5), posed.transform.position);
        // The arm sits one unit forward of the root, which now faces +Z.
        Assert.Equal(new Vector3(5, 0, 6), posed.transform.Find("Arm")!.position);
    }

    [Fact]
    public void CloningALiveComponentReturnsTheCloneOfThatComponent()
    {
        var go = new GameObject("live");
        var l = go.AddComponent<Linker>();
        l.target = go;
        // Instantiating a component clones its whole object and returns the matching component, so
        // the object's reference to itself must follow to the copy.
        var copy = EngineObject.Instantiate(l);
        Assert.NotSame(l, copy);
        Assert.Same(copy.gameObject, copy.target);
    }

    [Fact]
    public void MaterialsAndPrimitivesAreWrittenInPlace()
    {
        const string json = """
        { "name": "crate", "components": [
            { "type": "MeshFilter", "primitive": "Cube" },
            { "type": "MeshRenderer", "sharedMaterial": { "shader": "Transparent", "color": "#FF800080", "name": "glass" } } ] }
        """;
        var go = EngineObject.Instantiate(Prefab.Load(json, "crate.prefab")!);
        Assert.Equal(PrimitiveType.Cube, go.GetComponent<MeshFilter>()!.primitive);
        // The renderer has a mesh although the JSON gives only a primitive on the MeshFilter
        // beside it.
        Assert.NotNull(go.GetComponent<MeshRenderer>()!.Mesh);
        var m = go.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(("Transparent", "glass"), (m.shader, m.name));
        Assert.Equal(0.5f, m.color.a, 2);
        Assert.Equal(1f, m.color.r, 2);
        Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// The first two cases fail as whole documents; the rest fail on a component type, a field
    /// value and a reference, and each message has to name the culprit.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1,2]", "top level must be an object")]
    [InlineData("{\"name\":\"x\",\"components\":[{\"type\":\"NoSuchThing\"}]}", "unknown component type 'NoSuchThing'")]
    [InlineData("{\"name\":\"x\",\"components\":[{\"type\":\"Linker\",\"count\":\"many\"}]}", "bad value for Linker.count")]
    [InlineData("{\"name\":\"x\",\"components\":[{\"type\":\"Linker\",\"child\":{\"$ref\":\"nowhere\"}}]}", "reference 'nowhere' names no object")]
    public void BadPrefabsLogAClearError(string json, string expected)
    {
        Prefab.Load(json, "bad.prefab");
        // The source name passed to Load must appear in the same line as the message, so that an
        // author can find the file.
        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Text.Contains(expected) && l.Text.Contains("bad.prefab"));
    }
}
