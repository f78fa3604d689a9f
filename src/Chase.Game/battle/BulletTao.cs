namespace Chase.Game;

/// <summary>An escaper's attack projectile: on the chaser it shows its hit mark, bursts and reports the hit.</summary>
public class BulletTao : Bullet
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!isMove || other.gameObject.layer != BattleLayers.Chaser || other.isTrigger) return;
        hit?.gameObject.SetActive(true);
        Blast();
        callback_hit?.Invoke();
    }

    protected override void OnCollisionEnter(Collision collision) { }
}
