/*
 * Combines two separate mechanisms on one door. Contact swings it open through Touch and Open, and
 * Update closes it when the timer runs out. Unlocking is a slower progress that OpenDoorStart
 * begins, OpenDoorEnd breaks off and Update advances until Battle is told of completion. The swing
 * does not look at doorState.
 */
namespace Chase.Game;

/// <summary>A swing door: opens 90° when a character touches it and closes again after <see cref="time"/>.</summary>
public class Door : MonoBehaviour
{
    public float progress;
    public float speed = 10f;
    public float dis = 0.2f;
    public DoorState doorState;
    /// <summary>
    /// The closed local yaw, taken once in Awake; Open and Close both set angles from it, so
    /// repeated opening does not add up.
    /// </summary>
    public float angle_start;
    public float time = 1f;
    public float timer;
    public bool isOpen;

    protected override void Awake() => angle_start = transform.localEulerAngles.Y;

    protected override void OnTriggerEnter(Collider other) => Touch(other);
    /// <summary>
    /// Contact that lasts keeps setting the timer to 0. With time = 1, someone who stands in the
    /// doorway for 2.5 seconds has it close about 1 second after leaving.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        int layer = other.gameObject.layer;
        if (layer == BattleLayers.Player || layer == BattleLayers.Chaser) Open();
    }

    public void Open()
    {
        isOpen = true;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, angle_start + 90f, e.Z);
        timer = 0f;
    }

    public void Close()
    {
        isOpen = false;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, angle_start, e.Z);
        timer = 0f;
    }

    protected override void Update()
    {
        if (isOpen)
        {
            timer += Time.deltaTime;
            if (timer >= time) Close();
        }
        if (doorState == DoorState.unlocking && !Battle.IsPausedNow) ChangeProgress();
    }

    public void OpenDoorStart() => doorState = DoorState.unlocking;

    public void ChangeProgress()
    {
        // At the default speed of 10 a full unlock takes 10 seconds.
        progress += Time.deltaTime * speed;
        if (progress < 100f) return;
        doorState = DoorState.unlock;
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, 90f, e.Z);
        if (Alive(Battle.Instance)) Battle.Instance.OpenDoorComplete();
    }

    /// <summary>
    /// Progress is kept when unlocking is broken off, so the next OpenDoorStart goes on from there.
    /// </summary>
    public void OpenDoorEnd() => doorState = progress >= 100f ? DoorState.unlock : DoorState.locked;
}
