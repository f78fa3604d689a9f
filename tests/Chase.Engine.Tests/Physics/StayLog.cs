using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

/// <summary>Overrides only the stay callback and writes it into the shared journal.</summary>
public sealed class StayLog : MonoBehaviour
{
    protected internal override void OnTriggerStay(Collider other) => ContactLog.Journal.Add($"stay-only:Stay:{other.name}");
}
