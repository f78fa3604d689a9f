/*
 * Start adds three logging events to the controller's second clip, Update passes mouse clicks to
 * the animator, and OnDestroy strips the events again.
 */
namespace Chase.Game;

/// <summary>Clip-event check: events at the start, the middle and the end of the controller's second clip.</summary>
public class AnimatorEc : MonoBehaviour
{
    [NonSerialized] public Animator? ani;
    [NonSerialized] public AnimationClip[] clips = Array.Empty<AnimationClip>();

    protected override void Start()
    {
        ani = GetComponent<Animator>();
        clips = ani?.runtimeAnimatorController?.animationClips ?? Array.Empty<AnimationClip>();
        // The second clip is index 1, so a controller with fewer than two clips gets no events.
        if (clips.Length < 2) return;
        var c = clips[1];
        AddAnimationEvent(ani!, c.name, nameof(StartEvent), 0f);
        // A 1.2 s clip gets its events at 0, 0.6 and 1.2 s.
        AddAnimationEvent(ani!, c.name, nameof(HalfEvent), c.length / 2f);
        AddAnimationEvent(ani!, c.name, nameof(EndEvent), c.length);
    }

    public void AddAnimationEvent(Animator animator, string clipName, string functionName, float time)
    {
        var clip = Battle.GetAnimatorClip(animator, clipName);
        if (clip == null) return;
        clip.AddEvent(new AnimationEvent { functionName = functionName, time = time });
        animator.Rebind();
    }

    protected override void Update()
    {
        // True only in the frame of the press, so the flag falls back to false in the next frame.
        if (ani != null) ani.SetBool("fack", Input.GetMouseButtonDown(0));
    }

    public void StartEvent() => GameLogger.Log("开始播放动画");
    public void HalfEvent() => GameLogger.Log("动画放到一半的时候");
    public void EndEvent() => GameLogger.Log("动画结束的时候");

    public void ClearAllEvent()
    {
        // Empties every clip of the controller, including events that were there before Start.
        foreach (var c in clips) c.events = Array.Empty<AnimationEvent>();
        GameLogger.Log("清除所有事件");
    }

    protected override void OnDestroy() => ClearAllEvent();
}
