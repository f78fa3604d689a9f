/*
 * AddEvent puts one event on the named clip, carrying the clip's name as its parameter. When
 * playback reaches it, EventFunc hands that name to CallBack. The clips share this single
 * callback, which tells them apart by the name.
 */
namespace Chase.Game;

/// <summary>Adds a named event to a clip at run time and forwards it (with the clip's name) to one callback.</summary>
public class AnimEvents : MonoBehaviour
{
    [NonSerialized] public Animator? m_ani;
    [NonSerialized] public Action<string>? CallBack;
    [NonSerialized] public Dictionary<string, AnimationEvent> dicClips = new();

    protected override void Awake() => m_ani = GetComponent<Animator>();

    public void AddEvent(string name, float time, Action<string> callback)
    {
        // Replaced before the checks below, so a repeated call changes the receiver even though
        // the clip gets no second event.
        CallBack = callback;
        m_ani ??= GetComponent<Animator>();
        var clip = Battle.GetAnimatorClip(m_ani, name);
        if (clip == null || IsHaveEvent(name, nameof(EventFunc))) return;
        var evt = new AnimationEvent { functionName = nameof(EventFunc), time = time, stringParameter = name };
        clip.AddEvent(evt);
        dicClips[name] = evt;
    }

    public bool IsHaveEvent(string name, string func)
    {
        var clip = Battle.GetAnimatorClip(m_ani, name);
        if (clip == null) return false;
        foreach (var e in clip.events)
            if (e.functionName == func) return true;
        return false;
    }

    public void EventFunc(string clipName) => CallBack?.Invoke(clipName);
}
