namespace Chase.Engine;

/// <summary>
/// Declares a map's jump points as off-mesh links: each child is one end and its first child the other. Links
/// follow the children as they are at enable time; re-enable after moving them.
/// </summary>
public class OffMeshLinkPairs : Behaviour
{
    public bool biDirectional = true;

    [NonSerialized] private readonly List<int> _ids = new();

    protected internal override void EngineEnable()
    {
        var nav = NavigationSystem.For(World.Current);
        foreach (var child in transform.Children)
        {
            if (child.childCount == 0)
            {
                Debug.LogWarning($"Jump point '{child.name}' under {name} has no partner point; it is left out");
                continue;
            }
            _ids.Add(nav.AddOffMeshLink(child.position, child.GetChild(0).position, biDirectional));
        }
    }

    protected internal override void EngineDisable()
    {
        var nav = NavigationSystem.For(World.Current);
        foreach (int id in _ids) nav.RemoveOffMeshLink(id);
        _ids.Clear();
    }
}
