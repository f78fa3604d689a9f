/*
 * Checks that parts declared with Requires are looked for when a component is added and when a
 * prefab is loaded, and that a missing one is logged as an error while the object is kept. Walker
 * and Climber declare the parts, Host builds an object with chosen gaps, and the tests read the
 * messages from Log.
 */
using Chase.Engine;

namespace Chase.Engine.Tests;

/// <summary>
/// Without a path the part must sit on the same object; with one, on the child found by following
/// the names.
/// </summary>
[Requires(typeof(Rigidbody))]
[Requires(typeof(SphereCollider), "Body/Reach")]
public class Walker : MonoBehaviour { }

/// <summary>Inherits its base's parts and adds one.</summary>
[Requires(typeof(BoxCollider))]
public class Climber : Walker { }

public class RequiredPartsTests : EngineFixture
{
    /// <summary>
    /// The object has to be complete before Climber is added, because the parts are checked at that
    /// moment. reachCollider has no effect unless reachObject is true.
    /// </summary>
    private static GameObject Host(bool rigidbody, bool reachObject, bool reachCollider, bool box)
    {
        var go = new GameObject("host");
        go.SetActive(false);
        if (rigidbody) go.AddComponent<Rigidbody>();
        if (box) go.AddComponent<BoxCollider>();
        if (reachObject)
        {
            var body = new GameObject("Body");
            body.transform.SetParent(go.transform, false);
            var reach = new GameObject("Reach");
            reach.transform.SetParent(body.transform, false);
            if (reachCollider) reach.AddComponent<SphereCollider>();
        }
        return go;
    }

    [Theory]
    [InlineData(true, true, true, true, "")]
    [InlineData(false, true, true, true, "needs a Rigidbody on the same object")]
    [InlineData(true, false, false, true, "needs a child 'Body/Reach' with a SphereCollider")]
    [InlineData(true, true, false, true, "needs a SphereCollider on its child 'Body/Reach'")]
    [InlineData(true, true, true, false, "Climber on 'host' needs a BoxCollider")]
    public void AddingAComponentNamesEachPartItMisses(bool rigidbody, bool reachObject, bool reachCollider, bool box, string expected)
    {
        var go = Host(rigidbody, reachObject, reachCollider, box);
        Log.Clear();
        go.AddComponent<Climber>();
        var errors = Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();
        if (expected.Length == 0) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.StartsWith("AddComponent: ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
        // Every failing case lacks one part and must give one error. A missing child is reported
        // once, with no second message for its collider.
        Assert.Equal(expected.Length == 0 ? 0 : 1, errors.Count);
    }

    [Fact]
    public void APrefabMissingAPartIsReportedWithItsSource()
    {
        // Rigidbody comes after Walker in the list and is still not reported, so the order of
        // components must not matter. Body exists but Reach does not, which counts as a missing
        // child.
        const string json = """
        { "name": "crate", "components": [{"type": "Walker"}, {"type": "Rigidbody"}],
          "children": [{"name": "Body"}] }
        """;
        Assert.NotNull(Prefab.Load(json, "Templates/crate"));
        var error = Assert.Single(Log.Lines, l => l.Type == LogType.Error);
        Assert.Equal("Prefab Templates/crate: Walker on 'crate' needs a child 'Body/Reach' with a SphereCollider", error.Text);
    }
}
