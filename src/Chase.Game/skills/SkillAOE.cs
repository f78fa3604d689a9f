namespace Chase.Game;

/// <summary>The strike area of the lightning prop: runs its callback for each chaser collider that enters.</summary>
public class SkillAOE : MonoBehaviour
{
    [NonSerialized] public Action? CallBack;

    public void Init(Action callback) => CallBack = callback;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == BattleLayers.Chaser && CallBack != null) CallBack();
    }
}
