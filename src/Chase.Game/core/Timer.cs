/*
 * Measures elapsed time as the current clock minus a start time and an accumulated offset, and
 * reports it on each running update until the target is passed. startTiming sets the state and
 * starts the run; Update then calls the update handler and, past the target, the completion
 * handler, after which the timer restarts or ends. Pausing stops the updates, and continuing adds
 * the paused span to the offset so that it does not count.
 */
namespace Chase.Game;

public delegate void UpdateEvent(float value);
public delegate void CompleteEvent();

/// <summary>
/// Count-up/count-down timer on its own object. The battle's pause only suspends its updates (the clock runs on);
/// the application's pause shifts it by the paused time.
/// </summary>
public class Timer : MonoBehaviour
{
    public UpdateEvent? updateEvent;
    public CompleteEvent? onCompleted;
    public bool isLog = true;
    public float timeTarget;
    public float timeStart;
    public float offsetTime;
    public bool isTimer;
    public bool isDestory = true;
    public bool isEnd;
    public bool isIgnoreTimeScale = true;
    public bool isRepeate;
    public float now;
    public float downNow;
    public bool isDownNow;
    public float _pauseTime;

    public static Timer createTimer(string gobjName = nameof(Timer)) => new GameObject(gobjName).AddComponent<Timer>();

    public float TimeNow => isIgnoreTimeScale ? Time.realtimeSinceStartup : Time.time;

    public void startTiming(float timeTarget, bool isDownNow = false, CompleteEvent? onCompleted_ = null, UpdateEvent? update = null,
        bool isIgnoreTimeScale = true, bool isRepeate = false, bool isDestory = true, float offsetTime = 0f, bool isEnd = false,
        bool isTimer = true)
    {
        this.timeTarget = timeTarget;
        this.isDownNow = isDownNow;
        this.isIgnoreTimeScale = isIgnoreTimeScale;
        this.isRepeate = isRepeate;
        this.isDestory = isDestory;
        this.offsetTime = offsetTime;
        this.isEnd = isEnd;
        this.isTimer = isTimer;
        // Read after isIgnoreTimeScale is set, because that flag picks the clock; a start taken
        // from the other clock would give a wrong elapsed time.
        timeStart = TimeNow;
        // A null handler leaves the one already set in place.
        if (onCompleted_ != null) onCompleted = onCompleted_;
        if (update != null) updateEvent = update;
    }

    /// <summary>Remaining time, clamped to [0, target].</summary>
    public float GetTimeNow() => Mathf.Clamp(timeTarget - now, 0f, timeTarget);

    public void pauseTimer()
    {
        if (isEnd)
        {
            if (isLog) GameLogger.LogWarning("计时已经结束！");
            return;
        }
        if (isTimer)
        {
            isTimer = false;
            _pauseTime = TimeNow;
        }
    }

    public void connitueTimer()
    {
        if (isEnd)
        {
            if (isLog) GameLogger.LogWarning("计时已经结束！请从新计时！");
            return;
        }
        if (!isTimer)
        {
            offsetTime += TimeNow - _pauseTime;
            isTimer = true;
        }
    }

    public void reStartTimer()
    {
        timeStart = TimeNow;
        offsetTime = 0f;
    }

    public void changeTargetTime(float time_)
    {
        timeTarget = time_;
        timeStart = TimeNow;
    }

    public void destory()
    {
        isTimer = false;
        isEnd = true;
        if (isDestory) Destroy(gameObject);
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow || !isTimer) return;
        // Target 10, started at 100 and paused from 103 to 105: the offset is 2, so at 108 now is
        // 6 and downNow is 4.
        now = TimeNow - offsetTime - timeStart;
        downNow = timeTarget - now;
        updateEvent?.Invoke(isDownNow ? downNow : now);
        // Strictly greater, and tested after the update handler ran, so the last count-down value
        // reported can be below zero, while GetTimeNow stops at 0.
        if (now > timeTarget)
        {
            onCompleted?.Invoke();
            if (isRepeate) reStartTimer();
            else destory();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) pauseTimer();
        else connitueTimer();
    }
}
