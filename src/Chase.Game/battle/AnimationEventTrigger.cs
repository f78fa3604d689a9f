namespace Chase.Game;

/// <summary>Forwards a string clip event.</summary>
public class AnimationEventTrigger : MonoBehaviour
{
    [NonSerialized] public Action<string>? aniEvent;

    public void AniMsgStr(string msg) => aniEvent?.Invoke(msg);
}
