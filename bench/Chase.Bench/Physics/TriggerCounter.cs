using Chase.Engine;

namespace Chase.Bench.Physics;

/// <summary>Listens to every contact callback so dispatch is part of what is measured.</summary>
public sealed class TriggerCounter : MonoBehaviour
{
    public int count;
    protected internal override void OnTriggerEnter(Collider other) => count++;
    protected internal override void OnTriggerStay(Collider other) => count++;
    protected internal override void OnTriggerExit(Collider other) => count++;
    protected internal override void OnCollisionEnter(Collision collision) => count++;
}
