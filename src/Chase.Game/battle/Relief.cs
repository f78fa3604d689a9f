/*
 * Runs the rescue of one fallen escaper, as a helper object owned by its Runaway. Init has to come
 * first, since it sets runaway and the speed of the bar. Runaway.Dying starts the count-down
 * through Dying, and Runaway.Update drives Update, which looks for a computer rescuer and fills
 * the bar while runaways holds helpers. Helpers enter through HelpStart and leave through
 * HelpCutOff. HelpEnd with progress at 100 revives the escaper, while OnComplete lets it die.
 */
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// Rescue state of one escaper: while it is down its sphere is on, a count-down runs, and mates holding the rescue
/// fill the bar; a full bar revives it in place with 60 hit points, the end of the count-down kills it.
/// </summary>
public class Relief
{
    public Runaway? runaway;
    public SphereCollider? collider;
    public Slider? slider;
    public Transform? icon;
    public Timer? timer;
    public int time = 10;
    public Slider? slider_revive;
    public float progress;
    public float speed = 33f;
    public bool isHaveTarget;
    public List<Runaway> runaways = new();

    /// <summary>Hit points of a rescued escaper.</summary>
    public const int RescuedHp = 60;

    public void Init(Runaway runaway, OpenData.Data data)
    {
        this.runaway = runaway;
        time = data.dying_time;
        // Bar points per second: a rescue_time of 4 gives 25, so one helper needs four seconds.
        // Zero gives speed 0, and the bar does not fill.
        speed = data.rescue_time != 0 ? 100 / data.rescue_time : 0;
        collider = runaway.GetComponent<SphereCollider>();
        if (collider != null) collider.enabled = false;
        icon = runaway.transform.Find("MiniMap/point/Text/dying");
        icon?.gameObject.SetActive(false);
        slider_revive = runaway.transform.Find("Canvas/revive")?.GetComponent<Slider>();
        slider_revive?.gameObject.SetActive(false);
    }

    public void Dying()
    {
        if (runaway == null) return;
        if (collider != null) collider.enabled = true;
        icon?.gameObject.SetActive(true);
        if (Battle.IsGuide) time = 999;
        // An earlier count-down may still be alive; it is dropped so that a single timer calls
        // OnComplete.
        if (EngineObject.Alive(timer)) timer.destory();
        timer = Timer.createTimer("reliefTime");
        timer.startTiming(time, true, OnComplete, OnProcess, false, false, true);
        if (runaway.IsPlayer) BattleForm.Live?.SetRescueState(false);
    }

    public void OnProcess(float value)
    {
        if (!Battle.IsGuide && runaway != null) BattleForm.Live?.RefreshDying(runaway.id, true, value);
    }

    public void OnComplete()
    {
        timer = null;
        if (runaway == null || !EngineObject.Alive(runaway)) return;
        if (collider != null) collider.enabled = false;
        icon?.gameObject.SetActive(false);
        runaway.Death();
        HelpCutOff_all();
        BattleForm.Live?.RefreshDying(runaway.id, false, 0);
    }

    public void Update()
    {
        if (Battle.IsPausedNow || runaway == null) return;
        if (runaway.runawayState == RunawayState.dying) HelpMe();
        if (runaways.Count > 0) ChangeProgress();
    }

    public void HelpMe()
    {
        if (isHaveTarget || runaway == null) return;
        // No mate is called while the chaser is within the fallen escaper's own view range.
        if (runaway.dis_zhui <= runaway.range_view) return;
        var b = Battle.Instance;
        if (!EngineObject.Alive(b)) return;
        var chaserTarget = EngineObject.Alive(b.zhui) ? b.zhui.Target : null;
        Runaway? best = null;
        // The nearest mate wins, the first in the list on a tie; a mate 100 or more away is not
        // chosen.
        float bestDist = 100f;
        foreach (var r in b.PlayerList)
        {
            if (!EngineObject.Alive(r) || r == runaway || !r.isAi) continue;
            if (r.runawayState is RunawayState.dying or RunawayState.death || r == chaserTarget) continue;
            float d = Vector3.Distance(r.transform.position, runaway.transform.position);
            if (d < bestDist)
            {
                best = r;
                bestDist = d;
            }
        }
        if (best == null) return;
        best.SetTarget_DyingPlayer(runaway);
        isHaveTarget = true;
    }

    public void HelpStart(Runaway r)
    {
        if (runaways.Contains(r)) return;
        runaways.Add(r);
        slider_revive?.gameObject.SetActive(true);
    }

    public void ChangeProgress()
    {
        if (progress < 100f)
        {
            // Two or more helpers give one and a half times the speed, not double: at 25 a second
            // the bar fills in about 2.7 seconds instead of 4.
            float rate = runaways.Count >= 2 ? speed * 1.5f : speed;
            progress += Time.deltaTime * rate;
            if (slider_revive != null) slider_revive.value = progress / 100f;
        }
        if (progress >= 100f) HelpEnd();
    }

    public void HelpCutOff(Runaway r)
    {
        // A helper not in the list changes nothing. When the last one leaves, HelpEnd runs with an
        // unfilled bar and just sets progress back to zero.
        if (!runaways.Remove(r)) return;
        if (runaways.Count == 0) HelpEnd();
    }

    public void HelpCutOff_all()
    {
        // PlayAni takes a helper out of the help state, which leads back into HelpCutOff and
        // removes it from runaways, hence the loop over a copy.
        foreach (var r in runaways.ToArray())
            if (EngineObject.Alive(r) && r.runawayState == RunawayState.help) r.PlayAni("stand");
        runaways.Clear();
        if (runaway != null && runaway.IsPlayer) BattleForm.Live?.SetRescueState(false);
        progress = 0f;
        slider_revive?.gameObject.SetActive(false);
    }

    public void HelpEnd()
    {
        if (runaway != null && progress >= 100f)
        {
            runaway.Revive(1);
            // Has to follow Revive, which sets full hit points.
            runaway.Hp = RescuedHp;
            var helpers = runaways.ToArray();
            runaways.Clear();
            foreach (var r in helpers)
                if (EngineObject.Alive(r))
                {
                    // List and target are cleared before r.HelpEnd, because leaving the help state
                    // would otherwise call HelpCutOff here again while progress still stands at
                    // 100.
                    r.curTarget_dyingPlayer = null;
                    // A rescuer that went down meanwhile stays down.
                    if (r.runawayState == RunawayState.help) r.HelpEnd();
                }
            if (collider != null) collider.enabled = false;
            icon?.gameObject.SetActive(false);
            isHaveTarget = false;
            if (EngineObject.Alive(timer)) timer.destory();
            timer = null;
            BattleForm.Live?.SetRescueState(false);
            BattleForm.Live?.RefreshDying(runaway.id, false, 0);
            if (Battle.IsGuide && runaway.isAi) runaway.Death();
        }
        progress = 0f;
        slider_revive?.gameObject.SetActive(false);
    }

    public void OnDestroy()
    {
        if (EngineObject.Alive(timer)) timer.destory();
        timer = null;
    }
}
