/*
 * Flies a pick-up in a straight line towards its escaper and, once within 0.01 of it, destroys
 * itself and tells the battle form; it waits while the battle is paused or the target is not
 * alive.
 */
namespace Chase.Game;

/// <summary>A pick-up that flies to the escaper who takes it.</summary>
public class Prop : MonoBehaviour
{
    public float dis = 0.1f;
    public float moveSpeed = 0.2f;
    [NonSerialized] public Runaway? m_target;

    public void SetTarget(Runaway r) => m_target = r;

    protected override void Update()
    {
        if (Battle.IsPausedNow || !Alive(m_target)) return;
        var t = m_target.transform.position;
        transform.position = Vector3.MoveTowards(transform.position, t, moveSpeed * Time.deltaTime);
        if (Vector3.Distance(transform.position, t) >= 0.01f) return;
        Destroy(gameObject);
        BattleForm.Live?.SetBtnChange(true);
    }
}
