namespace Chase.Game;

/// <summary>
/// The battle camera rig: sits on the player's character (or the device at the end) and releases the start pause
/// after a short opening. The full rig with the opening fade comes later.
/// </summary>
public class CameraFollow : MonoBehaviour
{
    public static CameraFollow? Instance;

    public Transform? target;
    public Transform? target2;
    public bool isOpenShow = true;
    public bool isPause;
    /// <summary>Seconds of the opening before the battle starts.</summary>
    public float openTime = 1f;
    public float smooth = 6f;
    [NonSerialized] private float m_openTimer;

    protected override void Awake() => Instance = this;

    protected override void LateUpdate()
    {
        if (isOpenShow)
        {
            m_openTimer += Time.deltaTime;
            if (m_openTimer >= openTime)
            {
                isOpenShow = false;
                if (Alive(Battle.Instance)) Battle.Instance.isPause = false;
            }
        }
        if (target == null && Battle.Instance is { } b && Alive(b))
        {
            // The player's own character: seat 1 when playing an escaper, else the chaser.
            target = Battle.Mode == 1 && b.m_player != null ? b.m_player.transform : b.trans_chaser;
            if (target != null) transform.position = target.position;
        }
        if (isPause || !Alive(target)) return;
        transform.position = Vector3.Lerp(transform.position, target.position, Mathf.Clamp01(Time.deltaTime * smooth));
    }
}
