namespace Chase.Game;

/// <summary>A delay that stands still while the battle is paused; fires once, then its owner decides.</summary>
public class SkillTimer : MonoBehaviour
{
    public int id;
    public float time;
    public float timer;
    [NonSerialized] public Action? callback;

    public void Init(int id, float time, Action? callback)
    {
        this.id = id;
        this.time = time;
        this.callback = callback;
        timer = 0f;
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow) return;
        timer += Time.deltaTime;
        if (timer < time) return;
        var cb = callback;
        callback = null;
        Destroy(gameObject);
        cb?.Invoke();
    }
}
