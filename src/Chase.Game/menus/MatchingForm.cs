using System.Collections;
using System.Globalization;

namespace Chase.Game;

/// <summary>
/// The short matching screen before a battle: it asks the server for the opening data, reveals the seats one by
/// one over a random wait of 1–5 s and then loads the battle, which sets every seat up from that data. A failed
/// request, or none after <see cref="giveUpAfter"/> seconds, shows why and offers a retry and a way back.
/// </summary>
public class MatchingForm : UiModel
{
    public Transform?[] playList = Array.Empty<Transform?>();
    public float countDown = 2f;
    public float countDown_timer;
    [NonSerialized] public Text? txt_time;
    public bool isCanStart;
    public int index = 1;
    /// <summary>Seconds without an answer before the screen gives up waiting.</summary>
    public float giveUpAfter = 15f;

    [NonSerialized] private Transform? m_fail;
    [NonSerialized] private Text? m_failText;
    [NonSerialized] private bool m_waiting, m_loading;
    [NonSerialized] private float m_waited;
    [NonSerialized] private int m_request;

    public override void OnCreate()
    {
        txt_time = this.Part<Text>("Time");
        JourneyParts.SetLocalSprite(this.Part<Image>("Image"), "pipei");
        // everything but the background sits round the centre
        foreach (var part in new[] { "Image", "Image (1)", "vs", "chaser", "Image (2)", "Time", "fail" })
            JourneyParts.ScaleWithContent(transform.Find(part));
        if (playList.Length == 0)
            playList = Enumerable.Range(1, 4).Select(i => transform.Find("Image (1)/runaway" + i)).ToArray();
        JourneyParts.SetText(this.Part<Text>("Image (1)/title"), I18N.GetStr(JourneyTexts.FindingPlayers));
        m_fail = this.Node("fail");
        m_failText = this.Part<Text>("fail/Text");
        JourneyParts.SetText(this.Part<Text>("fail/btn_retry/Text"), I18N.GetStr(JourneyTexts.Retry));
        JourneyParts.SetText(this.Part<Text>("fail/btn_return/Text"), I18N.GetStr(JourneyTexts.BackToMenu));
        JourneyParts.OnClick(this.Part<Button>("fail/btn_retry"), Request);
        JourneyParts.OnClick(this.Part<Button>("fail/btn_return"), BackToMenu);
        JourneyParts.Show(m_fail, false);
    }

    public override void OnOpen()
    {
        foreach (var seat in playList) JourneyParts.Show(seat, false);
        countDown = Random.Range(1, 6);
        Request();
        StartCoroutine(Matching());
        AdMgr.Instance?.ShowBannerAd();
    }

    public override void OnOpenAction()
    {
        if (playList.Length > 0) JourneyParts.Show(playList[0], true);
    }

    /// <summary>Asks for the opening data; an answer to an earlier attempt that comes late is ignored.</summary>
    private void Request()
    {
        JourneyParts.Show(m_fail, false);
        int request = ++m_request;
        m_waiting = true;
        m_waited = 0f;
        GameData.instance.OpeningDataPost(() => { if (request == m_request) OnOpening(); }, msg => { if (request == m_request) Failed(msg); });
    }

    private void OnOpening()
    {
        m_waiting = false;
        isCanStart = true;
        var open = GameData.instance.openData!;
        JourneyParts.SetSprite(this.Part<Image>("chaser/head/icon"), string.Format(CultureInfo.InvariantCulture, SpriteNames.RoleHeadZhui, open.pursuer_data!.role_id));
        JourneyParts.SetText(this.Part<Text>("chaser/head/Text"), open.pursuer_data.nickname);
        for (int k = 0; k < playList.Length && k < open.data.Count; k++)
        {
            var seat = playList[k];
            if (seat == null) continue;
            JourneyParts.SetSprite(seat.Find("head/icon")?.GetComponent<Image>(), string.Format(CultureInfo.InvariantCulture, SpriteNames.RoleHead, open.data[k].role_id));
            JourneyParts.SetText(seat.Find("Text")?.GetComponent<Text>(), open.data[k].nickname);
        }
    }

    private void Failed(string msg)
    {
        m_waiting = false;
        isCanStart = false;
        JourneyParts.SetText(m_failText, I18N.GetStr(JourneyTexts.OpeningFailed, JourneyTexts.Reason(msg)));
        JourneyParts.Show(m_fail, true);
        if (this.Part<Button>("fail/btn_retry") is { } retry) EventSystemFocus(retry.gameObject);
    }

    private static void EventSystemFocus(GameObject go) => EventSystem.current?.SetSelectedGameObject(go);

    private void BackToMenu()
    {
        m_request++; // a late answer no longer starts the battle
        Close();
    }

    public IEnumerator Matching()
    {
        while (index <= 3)
        {
            yield return new WaitForSeconds(countDown * 0.25f);
            if (index < playList.Length) JourneyParts.Show(playList[index], true);
            index++;
        }
    }

    public override void OnUpdate()
    {
        countDown_timer += Time.deltaTime;
        JourneyParts.SetText(txt_time, ((int)countDown_timer).ToString(CultureInfo.InvariantCulture) + "s");
        if (m_waiting)
        {
            m_waited += Time.deltaTime;
            if (m_waited >= giveUpAfter) { m_request++; Failed(""); }
        }
        if (countDown > countDown_timer || !isCanStart || m_loading) return;
        AudioMgr.instance.PlaySound(SoundNames.pipeisuccess);
        isCanStart = false;
        m_loading = true;
        countDown_timer = countDown;
        GameLogger.Log("进入游戏");
        SceneManager.LoadScene(GameScenes.BattleScene);
        AudioMgr.instance.PlayMusic(SoundNames.bg2, true, true, true);
    }
}
