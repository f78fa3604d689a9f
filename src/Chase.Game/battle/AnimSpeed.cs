/*
 * Awake turns the jump settings into seconds, and Start makes sure the attack clip raises Attack
 * at its start and AttackEnd at its end. Attack restarts the effect and, after a delay, launches a
 * copy of the template as the projectile. Hits and the end of the clip reach the owner through the
 * two callbacks.
 */
namespace Chase.Game;

/// <summary>
/// On every character model: the jump timing, the "Attack"/"AttackEnd" clip events and the attack projectile.
/// </summary>
public class AnimSpeed : MonoBehaviour
{
    [NonSerialized] public Animator? ani;
    public float speed_run = 2f;
    [NonSerialized] private float m_actual_speed_run;
    public float speed_attack = 1f;
    public float delay_attack;
    public float speed_jump = 0.7f;
    /// <summary>Authored as a fraction of the jump; seconds after creation.</summary>
    public float time_jump;
    public float length_jump = 0.7f;
    public float scale = 1f;
    public GameObject? attack_template;
    public Transform? attack_pos;
    public Transform? effect_attack_auto;
    public ColliderTrigger? colliderTrigger;
    [NonSerialized] public Action? callback_AttackEnd;
    [NonSerialized] public Action? callback_AttackHit;
    [NonSerialized] public AnimationClip? clip_attack;

    public float actual_speed_run { get => m_actual_speed_run; set => m_actual_speed_run = value; }
    public float Length_Jump { get => length_jump; set => length_jump = value; }

    protected override void Awake()
    {
        ani = GetComponent<Animator>();
        var jump = GetAnimatorClip(ani, "jump");
        if (jump != null)
        {
            // Playback speed divides the length: a 0.7 s clip at speed 0.7 takes 1 s, and an
            // authored time_jump of 0.4 becomes 0.4 s. Without a jump clip both fields keep their
            // authored values.
            length_jump = jump.length / speed_jump;
            time_jump = length_jump * time_jump;
        }
        // Hidden until the first attack switches it on.
        effect_attack_auto?.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        clip_attack = GetAnimatorClip(ani, "attack");
        if (clip_attack == null) return;
        // The function names must match the methods below. The check keeps a clip that already has
        // the event from raising it twice per swing.
        if (!IsHaveEvent(clip_attack, "Attack")) clip_attack.AddEvent(new AnimationEvent { functionName = "Attack", time = 0f });
        if (!IsHaveEvent(clip_attack, "AttackEnd")) clip_attack.AddEvent(new AnimationEvent { functionName = "AttackEnd", time = clip_attack.length });
    }

    /// <summary>The "Attack" clip event: the attack effect, and the projectile after <see cref="delay_attack"/>.</summary>
    public void Attack()
    {
        if (effect_attack_auto != null)
        {
            // Switching off and on again restarts an effect that is still active from the last
            // attack.
            effect_attack_auto.gameObject.SetActive(false);
            effect_attack_auto.gameObject.SetActive(true);
        }
        if (attack_template == null) return;
        // The tween changes nothing and serves only as a timer of delay_attack seconds.
        Tweens.Value(0f, 1f, delay_attack, _ => { }).SetTarget(this).OnComplete(() =>
        {
            // The model may have been destroyed during the delay.
            if (!Alive(this) || attack_template == null) return;
            var pos = attack_pos ?? transform;
            // The position comes from attack_pos, or the model itself, but the rotation is the
            // template's own.
            var go = Instantiate(attack_template, pos.position, attack_template.transform.rotation);
            go.transform.localScale = Vector3.One;
            go.SetActive(true);
            var shot = go.GetComponent<Bullet>();
            if (shot == null) return;
            shot.SetTarget(null, pos);
            // Read when the projectile is launched, so a callback set during the delay still
            // counts.
            shot.callback_hit = callback_AttackHit;
        });
    }

    public void AttackEnd() => callback_AttackEnd?.Invoke();

    public void RecoilEnd()
    {
        var b = Battle.Instance;
        // Goes to the current battle's zhui, whichever model this is called on, and does nothing
        // when either is gone.
        if (Alive(b) && Alive(b.zhui)) b.zhui.RecoilEnd();
    }

    public void SetSpeed_Run() { }

    public static bool IsHaveClip(Animator? animator, string name) => GetAnimatorClip(animator, name) != null;

    public static bool IsHaveEvent(AnimationClip clip, string name)
    {
        foreach (var e in clip.events)
            if (e.functionName == name) return true;
        return false;
    }

    public static AnimationClip? GetAnimatorClip(Animator? animator, string name) => Battle.GetAnimatorClip(animator, name);
}
