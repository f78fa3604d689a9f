namespace Chase.Game;

/// <summary>Relays a trigger contact with the chaser (an escaper's melee collider).</summary>
public class ColliderTrigger : MonoBehaviour
{
    [NonSerialized] public Action<Collider>? callback;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == BattleLayers.Chaser) callback?.Invoke(other);
    }
}
