/*
 * Pairs a fixed build index and name with an engine-internal list of root objects, which callers
 * see as a filtered snapshot.
 */
namespace Chase.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    /// <summary>
    /// A new array per call, so callers may destroy objects while looping over it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r._destroyed).ToArray();
    public int rootCount => _roots.Count;
    public override string ToString() => $"{name} ({buildIndex})";
}
