namespace Chase.Game;

/// <summary>A one-shot delay that stands still while the battle is paused (the shield, the shoe, teleports).</summary>
public class SkillTimer : MonoBehaviour
{
    public delegate void OnFinished();

    [NonSerialized] public OnFinished? onFinishedCallBack;
    /// <summary>The prop that made it (a label only).</summary>
    public int id;
    public float time;
    public float timer;

    public void Init(int id, float time, Action? callback)
    {
        this.id = id;
        this.time = time;
        timer = 0f;
        onFinishedCallBack = callback == null ? null : () => callback();
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow) return;
        timer += Time.deltaTime;
        if (timer < time) return;
        timer = 0f;
        var cb = onFinishedCallBack;
        onFinishedCallBack = null;
        cb?.Invoke();
    }
}
