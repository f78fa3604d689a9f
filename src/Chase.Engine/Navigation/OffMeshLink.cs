namespace Chase.Engine;

/// <summary>
/// A jump between two points of the navigation mesh that walking cannot join. Agents never cross it by themselves:
/// they stop at its start, report it, and go on after <see cref="NavMeshAgent.CompleteOffMeshLink"/>.
/// </summary>
public class OffMeshLink : Behaviour
{
    public Transform? startTransform;
    public Transform? endTransform;
    public bool biDirectional = true;
    public float costOverride = -1f;
    public bool activated = true;

    [NonSerialized] internal int _seenStart = -1, _seenEnd = -1;

    protected internal override void EngineEnable() => NavigationSystem.For(World.Current).AddLink(this);
    protected internal override void EngineDisable() => NavigationSystem.For(World.Current).RemoveLink(this);
}
