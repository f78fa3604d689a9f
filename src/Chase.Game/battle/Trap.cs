/*
 * Springs once when something on the Player layer enters the trigger: it shows the "after" object,
 * schedules its own removal and hands the victim's transform to the callback given to Init.
 */
namespace Chase.Game;

/// <summary>The chaser's trap: hidden from escaper players while armed, springs on the first escaper to touch it.</summary>
public class Trap : MonoBehaviour
{
    public GameObject? before;
    public GameObject? after;
    public float delay_des = 1f;
    [NonSerialized] public Action<Transform>? callback;
    [NonSerialized] public bool isSprung;

    protected override void Awake()
    {
        before ??= transform.Find("before")?.gameObject;
        after ??= transform.Find("after")?.gameObject;
        if (Battle.Mode == 1) before?.SetActive(false);
        after?.SetActive(false);
    }

    public void Init(Action<Transform> callback) => this.callback = callback;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isSprung || other.gameObject.layer != BattleLayers.Player) return;
        var r = other.GetComponentInParent<Runaway>();
        // The object lives on for delay_des seconds, so this flag keeps later touches from
        // springing it again.
        isSprung = true;
        after?.SetActive(true);
        Destroy(gameObject, delay_des);
        callback?.Invoke(r != null ? r.transform : other.transform);
    }
}
