/*
 * Formats enter, exit and hit callbacks and passes them to a sink that is set after AddComponent;
 * while it is null, notes are dropped. Stays are not forwarded, so a lasting contact adds no
 * lines.
 */
using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

/// <summary>Hands the contacts of its object to a <see cref="ContactCounter"/>.</summary>
public sealed class ContactRelay : MonoBehaviour
{
    [NonSerialized] internal ContactCounter? sink;
    protected internal override void OnTriggerEnter(Collider other) => sink?.Note(name + " enter " + other.name);
    protected internal override void OnTriggerExit(Collider other) => sink?.Note(name + " exit " + other.name);
    protected internal override void OnCollisionEnter(Collision collision) => sink?.Note(name + " hit " + collision.collider.name);
}
