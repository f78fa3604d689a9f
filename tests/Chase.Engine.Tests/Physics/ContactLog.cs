/*
 * Turns trigger and collision callbacks into text that tests compare in callback order. The label
 * names the receiver and is set after AddComponent; StayLog writes into the same static list, so
 * tests clear it before they start.
 */
using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

/// <summary>Writes every contact callback into a shared journal as "label:Kind:other".</summary>
public sealed class ContactLog : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{label}:Enter:{other.name}");
    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{label}:Stay:{other.name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{label}:Exit:{other.name}");
    protected internal override void OnCollisionEnter(Collision collision) => Journal.Add($"{label}:Hit:{collision.collider.name}");
}
