/*
 * Runs one throw from launch to landing. OnEnable picks the flying model and the landing effect
 * from the children, Init fixes both ends of the path and starts the tween, and Landed swaps model
 * for effect when the tween completes. Contact with the chaser is handled apart from the flight,
 * by the trigger, which calls the callback.
 */
namespace Chase.Game;

/// <summary>A lobbed object (bomb, charm): flies a parabola to the chaser or the aimed point in 0.5 s.</summary>
public class Thrown : MonoBehaviour
{
    [NonSerialized] public GameObject? obj;
    [NonSerialized] public GameObject? effect;
    public Vector3 start, target;
    public bool hasCollided;
    public bool isAi;
    [NonSerialized] public Action? callback_end;
    [NonSerialized] public Action? callback;
    public float shakeLevel, setShakeTime, shakeFps;

    protected override void OnEnable()
    {
        obj = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        effect = transform.childCount > 1 ? transform.GetChild(1).gameObject : null;
        obj?.SetActive(true);
        effect?.SetActive(false);
    }

    public void Init(Action? callback_end, Action? callback, bool isAi)
    {
        AudioMgr.instance.PlaySound("throw.wav");
        this.callback_end = callback_end;
        this.callback = callback;
        this.isAi = isAi;
        // The path begins where the object is now, so it must be placed before Init. The end is
        // read once and not updated if the chaser moves; with no battle or chaser it equals start.
        start = transform.position;
        var b = Battle.Instance;
        target = isAi ? (Alive(b) && Alive(b.trans_chaser) ? b.trans_chaser.position : start) : (Alive(b) ? b.skillPos : start);
        Tweens.Value(0f, 1f, 0.5f, t =>
        {
            if (Alive(this)) transform.position = EMath.Parabola(start, target, 0.5f, t);
        }).SetTarget(this).OnComplete(Landed);
    }

    private void Landed()
    {
        if (!Alive(this)) return;
        obj?.SetActive(false);
        effect?.SetActive(true);
        var cam = Camera.main;
        if (cam == null || !Alive(ShakeCamera.Instance)) return;
        var v = cam.WorldToViewportPoint(transform.position);
        // Viewport coordinates run from 0 to 1 on screen, so a landing out of view shakes nothing.
        if (v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1) ShakeCamera.Instance.SetValue(shakeLevel, setShakeTime, 1f, 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A touch before Init has set the callback returns without using up the single hit.
        if (hasCollided || callback == null || other.gameObject.layer != BattleLayers.Chaser) return;
        hasCollided = true;
        callback();
    }
}
