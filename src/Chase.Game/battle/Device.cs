/*
 * Runs the gem inlays of all seats and, once enough gems are in or another ending is called, the
 * closing sequence. InlayStart opens or restarts a seat's record in dataList, Update advances the
 * running records, and a full one goes through InlayEnd, which drops it and calls back, before
 * Battle counts the gem. When the count reaches GemMaxNum, ChangeProgress sets isWin and calls
 * GameOverAction, which pauses the match and starts the routine that picks the effect and opens
 * the result screen. The on-screen progress follows seat id 1 alone.
 */
using System.Collections;

namespace Chase.Game;

/// <summary>
/// The gem device: per-seat inlay progress (3 s each), the five gem slots (children 0–4) and the end-of-match
/// sequence every ending goes through.
/// </summary>
public class Device : MonoBehaviour
{
    public static Device? Instance;

    public DeviceState deviceState;
    [NonSerialized] public GameObject? dumiao;
    [NonSerialized] public TextProgress? textProgress;
    /// <summary>
    /// Percent per second: 100 / 3 fills an inlay in 3 seconds.
    /// </summary>
    public float speed = 100f / 3f;
    [NonSerialized] public GameObject? effect_success;
    [NonSerialized] public GameObject? effect_fail;
    [NonSerialized] public List<ProData> dataList = new();
    /// <summary>Seconds between the end of the match and the result screen.</summary>
    public float gameOverDelay = 3f;
    /// <summary>
    /// Set as soon as the closing sequence starts, before its delay has run; MatchHost.Over reads
    /// it.
    /// </summary>
    [NonSerialized] public bool isGameOver;

    protected override void Awake()
    {
        Instance = this;
        dumiao = transform.Find("dumiao")?.gameObject;
        textProgress = transform.Find("dumiao/anim/Canvas/Text")?.GetComponent<TextProgress>();
        dumiao?.SetActive(false);
        effect_success = transform.Find("effect_success")?.gameObject;
        effect_fail = transform.Find("effect_fail")?.gameObject;
        effect_success?.SetActive(false);
        effect_fail?.SetActive(false);
        deviceState = DeviceState.none;
    }

    /// <summary>
    /// A seat whose earlier inlay was broken off still has its record: it starts again from 0 and
    /// keeps the callback given first.
    /// </summary>
    public void InlayStart(int id, Action callback)
    {
        var d = dataList.Find(x => x.id == id);
        if (d == null)
        {
            d = new ProData { id = id, callback = callback };
            dataList.Add(d);
        }
        d.progress = 0f;
        d.isInlay = true;
        if (id == 1) dumiao?.SetActive(true);
        deviceState = DeviceState.inlaying;
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow) return;
        for (int i = 0; i < dataList.Count; i++)
        {
            var d = dataList[i];
            if (!d.isInlay) continue;
            // A finished record has been removed from dataList, so the index steps back to avoid
            // skipping the one that moved into its place.
            if (ChangeProgress(d)) i--;
        }
    }

    /// <summary>One step of a seat's inlay; true when its record went away.</summary>
    private bool ChangeProgress(ProData d)
    {
        if (d.id == 1) textProgress?.ChangeProgress(d.progress);
        // The test comes before the step, so an inlay that passes 100 completes on the next
        // unpaused update.
        if (d.progress < 100f)
        {
            d.progress += Time.deltaTime * speed;
            return false;
        }
        AudioMgr.instance.PlaySound("baoshixiangqian.wav");
        InlayEnd(d.id);
        var b = Battle.Instance;
        if (!Alive(b)) return true;
        b.GemAdd(d.id);
        if (b.GemNum >= b.GemMaxNum)
        {
            // Filling the device is the escapers' victory, so the player wins only in mode 1,
            // where he is an escaper.
            b.isWin = Battle.Mode == 1;
            GameOverAction();
        }
        else if (Battle.Mode == 2 && b.GemMaxNum - b.GemNum > 1)
        {
            BattleForm.Live?.RefreshPromptTxt(I18N.GetStr(113, b.GemMaxNum - b.GemNum));
            ShowInterstitial();
        }
        return true;
    }

    /// <summary>
    /// Serves both for breaking off and for completion. Below 100 the record merely stops; at 100
    /// it is removed before its callback runs, so the callback sees a list without it.
    /// </summary>
    public void InlayEnd(int id)
    {
        var d = dataList.Find(x => x.id == id);
        if (d != null)
        {
            d.isInlay = false;
            if (id == 1) dumiao?.SetActive(false);
            if (d.progress >= 100f)
            {
                dataList.Remove(d);
                d.callback?.Invoke();
            }
        }
        if (!dataList.Exists(x => x.isInlay)) deviceState = DeviceState.none;
    }

    /// <summary>
    /// The range check covers all children, not just the gem slots, so callers must pass a slot
    /// index.
    /// </summary>
    public void Show(int index)
    {
        if (index < 0 || index >= transform.childCount) return;
        var slot = transform.GetChild(index);
        slot.gameObject.SetActive(true);
        ActionFx.GemInlaid(slot.position);
    }

    /// <summary>Every ending: pause, look at the device, the success or fail effect, and the result screen 3 s later.</summary>
    public void GameOverAction()
    {
        // Set isWin before calling, since the routine reads it. The pause is applied on every
        // call, but the sequence starts only once.
        var b = Battle.Instance;
        if (Alive(b)) b.isPause = true;
        if (isGameOver) return;
        isGameOver = true;
        StartCoroutine(GameOverRoutine());
    }

    private IEnumerator GameOverRoutine()
    {
        if (Alive(CameraFollow.Instance)) CameraFollow.Instance.target = transform;
        var b = Battle.Instance;
        bool win = Alive(b) && b.isWin;
        // Turns the player's result into the escapers' result: a win in mode 1 or a loss in mode 2
        // gives the success effect, and the other two cases give the fail effect.
        bool escapersWon = (Battle.Mode == 1 && win) || (Battle.Mode == 2 && !win);
        if (escapersWon)
        {
            AudioMgr.instance.PlaySound("collectgem.wav");
            effect_success?.SetActive(true);
        }
        else
        {
            AudioMgr.instance.PlaySound("device_fail.wav");
            effect_fail?.SetActive(true);
        }
        yield return new WaitForSeconds(gameOverDelay);
        BattleForm.Live?.GameOver();
    }

    /// <summary>The between-moments advert (the ad service decides whether one shows).</summary>
    private static void ShowInterstitial()
    {
        if (AdMgr.Instance is { } ads && Alive(ads)) ads.ShowInterstitialAd("game_qzcp");
    }
}
