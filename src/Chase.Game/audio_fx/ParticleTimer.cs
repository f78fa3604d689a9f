namespace Chase.Game.AudioFx;

/// <summary>
/// Times one run of a pooled effect: when the time is up (battle pauses not counted) the effect is
/// deactivated, and the finish call is made exactly once per run, also when something deactivates it earlier.
/// </summary>
public class ParticleTimer : MonoBehaviour
{
    [NonSerialized] public Action<int, ParticleTimer>? onFinishedCallBack;
    public float m_time;
    [NonSerialized] public float m_runTime;
    public int m_id;
    [NonSerialized] public bool isAlreadyCall;

    public float LimitTime { get => m_time; set => m_time = value; }
    public int id { get => m_id; set => m_id = value; }

    protected override void OnEnable()
    {
        m_runTime = 0f;
        isAlreadyCall = false;
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow) return;
        m_runTime += Time.deltaTime;
        if (m_time <= m_runTime)
        {
            m_runTime = -100000f; // a run ends once
            DoEvent();
        }
    }

    protected override void OnDisable() => DoCallBack();

    public void DoEvent()
    {
        if (!DoCallBack()) gameObject.SetActive(false);
    }

    /// <summary>False when this call was the first of the run (and made the finish call).</summary>
    public bool DoCallBack()
    {
        if (isAlreadyCall) return true;
        isAlreadyCall = true;
        var cb = onFinishedCallBack;
        onFinishedCallBack = null;
        cb?.Invoke(m_id, this);
        return false;
    }
}
