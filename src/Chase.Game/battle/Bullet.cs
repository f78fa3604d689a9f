/*
 * Moves a shot through its short life and turns its contacts into damage or a burst. SetTarget
 * aims it; Update moves it and runs lifeTime down, while trigger and collision events lead to
 * HitPlayer or Blast. The isMove flag is the shared latch: Blast clears it once, and after that
 * movement, trigger hits and further bursts are ignored. BulletTao keeps the flight and the burst
 * but replaces the contact rules.
 */
namespace Chase.Game;

/// <summary>
/// A chaser's shot: flies straight along the shooter's facing for <see cref="lifeTime"/>, hurts every escaper it
/// passes through, and bursts at the end of its life or on anything solid that is not the chaser.
/// </summary>
public class Bullet : MonoBehaviour
{
    public float moveSpeed = 2.2f;
    public float lifeTime = 0.4f;
    [NonSerialized] public Runaway? target;
    public Vector3 direction;
    [NonSerialized] public GameObject? model;
    [NonSerialized] public GameObject? effect;
    public Transform? hit;
    public bool isMove = true;
    public bool isCanMove = true;
    public int ATK = 50;
    [NonSerialized] public Action? callback_hit;
    public float shakeLevel = 3f;
    public float setShakeTime = 0.5f;
    public float shakeFps = 45f;

    /// <summary>Escapers this shot has hurt.</summary>
    [NonSerialized] public readonly List<Runaway> hits = new();

    protected override void Awake()
    {
        model = transform.Find("pao")?.gameObject;
        effect = transform.Find("baoza")?.gameObject;
        model?.SetActive(true);
        effect?.SetActive(false);
        hit?.gameObject.SetActive(false);
    }

    /// <summary>
    /// The heading is read before the rotation is replaced, and Update takes it as local to the new
    /// rotation. A shot spawned unrotated stores (0, 0, 1) and so flies along the parent's facing.
    /// </summary>
    public void SetTarget(Runaway? player, Transform parent)
    {
        target = player;
        var f = transform.forward;
        direction = new Vector3(f.X, 0f, f.Z);
        transform.rotation = parent.rotation;
    }

    protected override void Start()
    {
        // A shot with no burst effect shakes the camera at launch; the others shake it in Blast.
        if (effect == null) ShakeIfSeen(shakeFps, 0);
    }

    protected void ShakeIfSeen(float fps, int type)
    {
        var cam = Camera.main;
        if (cam == null || !Alive(ShakeCamera.Instance)) return;
        var v = cam.WorldToViewportPoint(transform.position);
        if (v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1) ShakeCamera.Instance.SetValue(shakeLevel, setShakeTime, fps, type);
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow || !isMove) return;
        // A pause returns above, so it freezes the remaining life too. With the defaults the reach
        // is 2.2 × 0.4 = 0.88 units.
        lifeTime -= Time.deltaTime;
        if (lifeTime <= 0f)
        {
            Blast();
            return;
        }
        if (isCanMove && direction != Vector3.Zero)
            transform.position += transform.TransformDirection(Vector3.Normalize(direction)) * moveSpeed * Time.deltaTime;
    }

    public void Blast()
    {
        if (!isMove) return;
        isMove = false;
        model?.SetActive(false);
        effect?.SetActive(true);
        if (effect != null) ShakeIfSeen(shakeFps, 0);
        Destroy(gameObject, 0.5f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isMove) return;
        // There is no burst here, so the shot flies on to the next escaper. An escaper's trigger
        // colliders fall to the next test, which ignores them.
        if (other.gameObject.layer == BattleLayers.Player && !other.isTrigger) HitPlayer(other);
        else if (!other.isTrigger && other.gameObject.layer != BattleLayers.Chaser) Blast();
    }

    protected void HitPlayer(Collider other)
    {
        var r = other.GetComponentInParent<Runaway>();
        // An escaper with several colliders is hurt once per shot.
        if (r == null || hits.Contains(r)) return;
        hits.Add(r);
        r.OnStruckBy(ATK, 1);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.layer != BattleLayers.Chaser) Blast();
    }

    public void ParticleCollision(GameObject other)
    {
        if (other.layer != BattleLayers.Player) return;
        other.GetComponent<Runaway>()?.OnStruckBy(ATK, 1);
    }
}
