/*
 * Takes a gem from the floor to a device. A contact on the player layer hands it to an escaper
 * through PickUp, Update flies it there, and on arrival it becomes an inactive child of the
 * carrier. Runaway calls dropOut when the carrier goes down, or InlayEnd once the inlay is
 * finished. A live m_target marks the gem as taken.
 */
namespace Chase.Game;

/// <summary>A gem: taken by touching it, carried, dropped when its carrier goes down, consumed by an inlay.</summary>
public class PropItem : MonoBehaviour
{
    public int id;
    public float dis = 0.1f;
    public float moveSpeed = 1f;
    [NonSerialized] public Runaway? m_target;
    [NonSerialized] public GameObject? effect;
    public bool isCanPickUp = true;

    protected override void Start()
    {
        effect = transform.Find("effect")?.gameObject;
        effect?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);
    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        // A live carrier blocks further contacts, so a gem still in flight cannot go to a second
        // escaper.
        if (Alive(m_target) || other.gameObject.layer != BattleLayers.Player) return;
        var r = other.GetComponentInParent<Runaway>();
        if (r == null || !r.IsCanPickUpGem()) return;
        PickUp(r);
    }

    public void PickUp(Runaway r)
    {
        m_target = r;
        effect?.SetActive(false);
        ActionFx.GemPickedUp(transform.position, r, FowManager.instance?.GetTileState(transform) ?? true);
        r.CurGem = this;
        r.runState = RunState.device;
        r.CheckPropUse(PropCond.carry_gem);
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow || !Alive(m_target) || !isCanPickUp) return;
        var target = m_target.transform.position;
        transform.position = Vector3.MoveTowards(transform.position, target, moveSpeed * Time.deltaTime);
        if (Vector3.Distance(transform.position, target) >= 0.06f) return;
        // Ends the flight; dropOut sets the flag again so that the next carrier can draw the gem
        // in.
        isCanPickUp = false;
        transform.SetParent(m_target.transform, false);
        transform.localPosition = new Vector3(0f, 0.3f, 0f);
        gameObject.SetActive(false);
    }

    public void dropOut()
    {
        AudioMgr.instance.PlaySound("baoshidrop.wav");
        var carrier = m_target;
        var p = transform.position;
        // The gem leaves the carrier's hierarchy with its world place kept, otherwise it would go
        // on moving with the carrier.
        if (Alive(carrier)) transform.SetParent(carrier.transform.parent, true);
        transform.position = new Vector3(p.X, 0f, p.Z);
        transform.rotation = Quaternion.Identity;
        m_target = null;
        isCanPickUp = true;
        effect?.SetActive(true);
        gameObject.SetActive(true);
    }

    public void InlayEnd()
    {
        if (Alive(Battle.Instance)) Battle.Instance.RemoveBaoShi(id);
        Destroy(gameObject);
    }

    public bool IsHave() => Alive(this);
}
