/*
 * Works out the result of a finished battle, reports it and leads the player out. OnCreate fills
 * integral, gold and grade from the battle, OnOpen shows the outcome with the buttons locked, and
 * OnOpenAction asks for the rank data. Its answer runs RankBar, which draws the rank and sends the
 * SettlementReport; success leads to TrialEnd and Animate, failure to ShowFailure. Both routes
 * reach Unlock, which opens the buttons, and OnUpdate puts a time limit on the first rank request.
 * Home, PlayAgain and a paid Double all leave through ReturnUIScene.
 */
using System.Globalization;
using Chase.Protocol;

namespace Chase.Game;

/// <summary>
/// The settlement after a battle: victory or defeat, the grade, the points and coins won, the report to the server
/// (retried on a failure, never paid twice), the rank bar and a rank-up, the end of a trial, doubling the coins
/// through a video, and the way back to the menu or straight into a new game.
/// </summary>
public class SettleForm : UiModel
{
    [NonSerialized] public Transform? success, fail;
    [NonSerialized] public Transform? ani_up;
    [NonSerialized] public Transform? obj_up;
    [NonSerialized] public Image? img_cur, img_next, img_name, img_grade;
    /// <summary>The rank bar's fill, a rectangle whose width is the filled part of its parent.</summary>
    [NonSerialized] public RectTransform? img_progress;
    [NonSerialized] public Text? txt_paragraph, txt_prompt, txt_prompt_time, txt_zhui_integral, txt_zhui_gold;
    [NonSerialized] public Transform? tao, zhui, parent;
    /// <summary>
    /// The player's own result. These three must be set before RankBar runs, since it builds the
    /// report and the bar's plan from them.
    /// </summary>
    public int integral;
    public int gold;
    public int grade;
    /// <summary>
    /// Checked by Home, PlayAgain and Double on top of the buttons' own state; false from OnOpen
    /// until Unlock.
    /// </summary>
    public bool isCanClick;
    /// <summary>The coins were doubled through a video.</summary>
    public bool doubled;

    /// <summary>
    /// Created at the first attempt and reused by each retry, so its credited flag and state cover
    /// the whole settlement.
    /// </summary>
    [NonSerialized] public SettlementReport? report;
    [NonSerialized] private Button? m_home, m_again, m_double, m_retry;
    [NonSerialized] private Transform? m_reportLine;
    [NonSerialized] private Text? m_reportText;
    /// <summary>
    /// Set once by ReturnUIScene and not cleared, so the menu is loaded a single time.
    /// </summary>
    [NonSerialized] private bool m_leaving;
    /// <summary>
    /// Seconds spent waiting for the rank data; a negative value means no wait is running.
    /// </summary>
    [NonSerialized] private float m_rankWait = -1f;
    /// <summary>
    /// Makes TrialEnd run once, although both a successful report and a refused one lead to it.
    /// </summary>
    [NonSerialized] private bool m_trialEnded;

    /// <summary>Seconds the form waits for the rank data before it says so and lets the player go on.</summary>
    public float rankTimeout = 12f;

    /// <summary>
    /// 1 selects the escaper's layout and scoring; other values select the pursuer's.
    /// </summary>
    private static int Side => GameData.instance.lastMode;
    /// <summary>
    /// Null when there is no living battle, so users of it fall back to a cost time of 0 and a
    /// defeat.
    /// </summary>
    private static Battle? B => Alive(Battle.Instance) ? Battle.Instance : null;

    public override void OnCreate()
    {
        success = this.Node("zoom/success");
        fail = this.Node("zoom/fail");
        JourneyParts.SetText(success?.GetComponent<Text>(), I18N.GetStr(JourneyTexts.Victory));
        JourneyParts.SetText(fail?.GetComponent<Text>(), I18N.GetStr(JourneyTexts.Defeat));
        ani_up = this.Node("zoom/shengji");
        obj_up = this.Node("zoom/shengji/effect");
        img_cur = this.Part<Image>("zoom/shengji/d1");
        img_next = this.Part<Image>("zoom/shengji/d2");
        img_name = this.Part<Image>("zoom/name");
        img_progress = this.Part<RectTransform>("zoom/progress/fill");
        txt_paragraph = this.Part<Text>("zoom/txt_paragraph");
        img_grade = this.Part<Image>("zoom/grade");
        txt_prompt = this.Part<Text>("zoom/Text");
        tao = this.Node("zoom/tao");
        zhui = this.Node("zoom/zhui");
        txt_prompt_time = this.Part<Text>("zoom/zhui/Text");
        txt_zhui_integral = this.Part<Text>("zoom/zhui/integral");
        txt_zhui_gold = this.Part<Text>("zoom/zhui/gold");
        parent = this.Node("zoom/tao/list");
        m_reportLine = this.Node("zoom/report");
        m_reportText = this.Part<Text>("zoom/report/Text");
        m_retry = this.Part<Button>("zoom/report/btn_retry");
        JourneyParts.SetText(this.Part<Text>("zoom/report/btn_retry/Text"), I18N.GetStr(JourneyTexts.Retry));
        JourneyParts.OnClick(m_retry, Retry);
        JourneyParts.Show(m_reportLine, false);
        JourneyParts.FitDesignBox(transform.Find("zoom"));

        m_home = this.Part<Button>("zoom/return_home");
        m_again = this.Part<Button>("zoom/return");
        m_double = this.Part<Button>("zoom/double");
        JourneyParts.OnClick(m_home, Home);
        JourneyParts.OnClick(m_again, PlayAgain);
        JourneyParts.OnClick(m_double, Double);
        JourneyParts.SetText(this.Part<Text>("zoom/return_home/Text"), I18N.GetStr(JourneyTexts.Home));
        JourneyParts.SetLocalSprite(m_again?.GetComponent<Image>(), "zailaiyiju");
        JourneyParts.SetLocalSprite(m_double?.GetComponent<Image>(), "fanbeilingqu");
        foreach (var label in new[] { "zoom/tao/integral/caption", "zoom/zhui/integral/caption" })
            JourneyParts.SetText(transform.Find(label)?.GetComponent<Text>(), I18N.GetStr(JourneyTexts.RankPoints));
        foreach (var label in new[] { "zoom/tao/gold/caption", "zoom/zhui/gold/caption" })
            JourneyParts.SetText(transform.Find(label)?.GetComponent<Text>(), I18N.GetStr(JourneyTexts.Coins));

        if (Side == 1)
        {
            // Sorting comes first because InitItem hands out rows in list order. It reorders the
            // battle's own gemList, not a copy.
            ListSort();
            InitItem();
        }
        else InitZhui();
    }

    /// <summary>Escapers by gems inlaid, most first.</summary>
    public void ListSort() => B?.gemList.Sort((a, b) => b.num.CompareTo(a.num));

    /// <summary>
    /// Splits the escapers in two: the entry with id 1 goes to the player's panel and into
    /// integral, gold and grade, while the others take the child rows of the list one after
    /// another. Without a battle it leaves the form as it was built.
    /// </summary>
    public void InitItem()
    {
        var b = B;
        if (b == null) return;
        int row = 0;
        foreach (var entry in b.gemList)
        {
            int g = SettleScore.EscaperGrade(entry.num);
            int coins = SettleScore.EscaperGold(b.isWin, entry.integral);
            Image? gradeImg;
            Text? integralText, goldText;
            if (entry.id == 1 && Side == 1)
            {
                gradeImg = img_grade;
                integralText = this.Part<Text>("zoom/tao/integral");
                goldText = this.Part<Text>("zoom/tao/gold");
                integral = entry.integral;
                gold = coins;
                grade = g;
            }
            else
            {
                // Entries beyond the available rows are skipped with continue and not break,
                // because the player's entry may still follow and must be read.
                if (parent == null || row >= parent.childCount) continue;
                var r = parent.GetChild(row++);
                if (r.GetComponent<Image>() is { } own) own.enabled = b.isWin;
                JourneyParts.Show(r.Find("bg"), !b.isWin);
                JourneyParts.SetSprite(r.Find("icon")?.GetComponent<Image>(), string.Format(CultureInfo.InvariantCulture, SpriteNames.RoleHead, entry.roleId));
                JourneyParts.SetText(r.Find("name")?.GetComponent<Text>(), entry.name);
                gradeImg = r.Find("grade")?.GetComponent<Image>();
                integralText = r.Find("integral")?.GetComponent<Text>();
                goldText = r.Find("gold")?.GetComponent<Text>();
            }
            JourneyParts.SetSprite(gradeImg, string.Format(CultureInfo.InvariantCulture, SpriteNames.Grade, g));
            JourneyParts.SetText(integralText, entry.integral.ToString(CultureInfo.InvariantCulture));
            JourneyParts.SetText(goldText, coins.ToString(CultureInfo.InvariantCulture));
        }
        // Hides the rows left over: with 5 rows and 3 other escapers, row ends at 3 and children 3
        // and 4 disappear.
        if (parent != null)
            for (int i = row; i < parent.childCount; i++) JourneyParts.Show(parent.GetChild(i), false);
    }

    /// <summary>
    /// The pursuer's result comes from a table looked up by battle time and outcome, 1 for a win
    /// and 2 for anything else, including a missing battle. When no entry matches, integral, gold
    /// and grade keep their values and the texts are not written.
    /// </summary>
    public void InitZhui()
    {
        var b = B;
        int time = b?.GetCostTime() ?? 0;
        var item = ZhuiSettMgr.Instance.GetItem(time, b is { isWin: true } ? 1 : 2);
        if (item == null) return;
        grade = item.grade;
        integral = item.integral;
        gold = item.gold;
        JourneyParts.SetSprite(img_grade, string.Format(CultureInfo.InvariantCulture, SpriteNames.Grade, grade));
        JourneyParts.SetText(txt_zhui_integral, integral.ToString(CultureInfo.InvariantCulture));
        JourneyParts.SetText(txt_zhui_gold, gold.ToString(CultureInfo.InvariantCulture));
    }

    public string GetGradeStr() => SettleScore.GradeLetters(grade);

    public override void OnOpen()
    {
        if (GameData.instance.is_guide)
        {
            // Cleared at once, so opening a later settlement does not post the same log again.
            GameData.instance.is_guide = false;
            HttpRequest.TabLogPost(30, null);
        }
        isCanClick = false;
        // Locked until the report has succeeded or failed, so that leaving early does not cut the
        // settlement short.
        SetButtons(false);
        JourneyParts.Show(tao, Side == 1);
        JourneyParts.Show(zhui, Side != 1);
        if (Side != 1)
        {
            var (mm, ss) = SettleScore.TimeParts(B?.GetCostTime() ?? 0);
            JourneyParts.SetText(txt_prompt_time, I18N.GetStr(115, mm, ss));
        }
        bool win = B?.isWin ?? false;
        AudioMgr.instance.PlaySound(win ? SoundNames.gamewin : SoundNames.gamefail);
        JourneyParts.Show(success, win);
        JourneyParts.Show(fail, !win);
        // The winning text differs by side, 85 for the escaper and 82 for the pursuer; a defeat
        // uses 84 for both.
        JourneyParts.SetText(txt_prompt, I18N.GetStr(win ? (Side == 1 ? 85 : 82) : 84));
        AdMgr.Instance?.ShowBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_js");
    }

    /// <summary>
    /// The rank panel stays hidden until RankBar has data to put in it, and the rank-up effect
    /// until RankUp.
    /// </summary>
    public override void OnOpenAction()
    {
        JourneyParts.Show(obj_up, false);
        JourneyParts.Show(ani_up, false);
        InitParagraph();
    }

    /// <summary>
    /// A character played on trial goes back; the server may hand out one of its chips. Only after the settlement:
    /// the server counts a trial as played once the match it was played in is settled.
    /// </summary>
    private void TrialEnd()
    {
        if (m_trialEnded) return;
        // Set before the posts, so a second call while an answer is still on its way sends
        // nothing.
        m_trialEnded = true;
        if (Side == 1)
        {
            // The escaper's trial is looked up by the first id in roleIdList, which must therefore
            // hold an entry, and needs both flags to be 1. The pursuer's needs is_trial alone.
            var r = GameData.instance.GetRoleData(Game.roleIdList[0]);
            if (r is not { is_trial: 1, role_js_time: 1 }) return;
            HttpRequest.RoleTrialEndPost(r.id, answer => TrialEnded(answer, string.Format(CultureInfo.InvariantCulture, SpriteNames.Roles, r.id), "role_chip_id"));
        }
        else
        {
            var r = GameData.instance.GetZhuiRoleData(Game.roleZhuiId);
            if (r is not { is_trial: 1 }) return;
            HttpRequest.ZhuiRoleTrialEndPost(r.id, answer => TrialEnded(answer, string.Format(CultureInfo.InvariantCulture, SpriteNames.RolesZhui, r.id), "pursuer_chip_id"));
        }
    }

    private void TrialEnded(string answer, string sprite, string member)
    {
        GameLogger.Log("试用角色结束 " + answer);
        // The answer can arrive after the player has left, so the popup needs a form that is still
        // alive.
        if (TrialChip(answer, member) is int chip && Alive(this)) Popups.Chip(this, sprite, chip);
    }

    /// <summary>The chip a trial's end granted, or null when the answer grants none.</summary>
    public static int? TrialChip(string answer, string member)
    {
        // Each level is checked before it is read. With member "role_chip_id",
        // {"code":1,"data":{"role_chip_id":5}} gives 5; a code other than 1, a missing or
        // non-numeric member, a value of -1 or malformed JSON gives null.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(answer);
            var root = doc.RootElement;
            if (!root.TryGetProperty("code", out var code) || code.GetInt32() != 1) return null;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            if (!data.TryGetProperty(member, out var chip) || chip.ValueKind != System.Text.Json.JsonValueKind.Number) return null;
            // -1: the trial brought no chip
            return chip.GetInt32() is int n and >= 0 ? n : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public void InitParagraph()
    {
        // Starts the clock before the request goes out. In the other order, a callback that ran
        // immediately would stop the clock first and this line would start it again.
        m_rankWait = 0f;
        GameData.instance.ParagraphPost(RankBar);
    }

    /// <summary>Shows the rank held, reports the match, then moves the bar by what the server credited.</summary>
    private void RankBar()
    {
        // The answer has come, so OnUpdate must not report a timeout any more.
        m_rankWait = -1f;
        var rank = GameData.instance.paragraphData?.data;
        if (rank == null) return;
        JourneyParts.Show(ani_up, true);
        JourneyParts.SetSprite(img_cur, string.Format(CultureInfo.InvariantCulture, SpriteNames.Paragraph, rank.paragraph_id));
        // An id of 0 means there is no next rank to draw: no sprite is loaded and the picture is
        // hidden.
        if (rank.xia_paragraph_id != 0) JourneyParts.SetSprite(img_next, string.Format(CultureInfo.InvariantCulture, SpriteNames.Paragraph, rank.xia_paragraph_id));
        JourneyParts.Show(img_next, rank.xia_paragraph_id != 0);
        JourneyParts.SetLocalSprite(img_name, string.Format(CultureInfo.InvariantCulture, SpriteNames.ParagraphName, rank.paragraph_id));
        // Built from the rank data held before the report is sent, plus this match's points.
        // Animate gets the same plan, so its movement starts exactly where the bar is drawn now.
        var plan = RankBarPlan.For(rank.integral, rank.up_need_integral, integral);
        JourneyParts.SetText(txt_paragraph, RankBarPlan.Caption(plan.Start, plan.Need));
        SetFill(plan.FillFrom);
        // Created on the first pass only. A retry comes back through here and must send the same
        // report object again, not a second settlement of the same match.
        report ??= new SettlementReport(integral, gold, B?.isWin ?? false, GetGradeStr());
        report.Send(() =>
        {
            TrialEnd();
            Animate(plan);
        }, ShowFailure);
    }

    private void ShowFailure(string why)
    {
        // A refusal is final: no retry is offered, and the trial is ended here because no later
        // success will do it. Other failures, including a rank timeout where report is still null,
        // keep the retry button.
        bool final = report?.state == SettlementReport.State.Refused;
        if (final) TrialEnd();
        // The server's own reason is for the log: the player reads the refusal in the game's language.
        ShowReport(final ? I18N.GetStr(JourneyTexts.SettlementRefused) : I18N.GetStr(JourneyTexts.ReportFailed, JourneyTexts.Reason(why)), !final);
        // The player is never stuck: the way on stays open beside the retry.
        Unlock();
        // Has to follow Unlock, which may give the focus to the home button when nothing is
        // selected; a retry that is on offer takes it over.
        if (!final && m_retry != null) EventSystem.current?.SetSelectedGameObject(m_retry.gameObject);
    }

    private void ShowReport(string message, bool retry)
    {
        JourneyParts.SetText(m_reportText, message);
        JourneyParts.Show(m_retry, retry);
        JourneyParts.Show(m_reportLine, true);
    }

    private void Retry()
    {
        JourneyParts.SetText(m_reportText, I18N.GetStr(JourneyTexts.Waiting));
        JourneyParts.Show(m_retry, false);
        // Resumes at the step that failed. Without rank data the request is made again, with a new
        // time limit; with it, RankBar redraws the bar and sends the existing report.
        if (GameData.instance.paragraphData?.data == null) InitParagraph();
        else RankBar();
    }

    private void Animate(RankBarPlan plan)
    {
        // Removes the failure or waiting message that an earlier attempt may have left.
        JourneyParts.Show(m_reportLine, false);
        if (!plan.Animates) { Unlock(); return; }
        Tweens.Value(plan.FillFrom, plan.FillTo, 1f, SetFill).SetTarget(this);
        // The bar and the caption run side by side for one second. The completion step hangs on
        // the caption alone, so it happens once.
        Tweens.Value(plan.Start, plan.End, 1f, v => JourneyParts.SetText(txt_paragraph, RankBarPlan.Caption(v, plan.Need))).SetTarget(this)
            .OnComplete(() =>
            {
                if (!plan.RankUp) { Unlock(); return; }
                RankUp();
            });
    }

    private void RankUp()
    {
        JourneyParts.Show(obj_up, true);
        if (ani_up != null) Tweens.Scale(ani_up, 1.15f, 0.25f).SetLoops(2).SetTarget(this);
        // Asks for the rank again because the data held still describes the old one. If none comes
        // with the answer, the buttons are opened without the second animation.
        GameData.instance.ParagraphPost(() =>
        {
            var rank = GameData.instance.paragraphData?.data;
            if (rank == null) { Unlock(); return; }
            JourneyParts.SetLocalSprite(img_name, string.Format(CultureInfo.InvariantCulture, SpriteNames.ParagraphName, rank.paragraph_id));
            JourneyParts.SetSprite(img_cur, string.Format(CultureInfo.InvariantCulture, SpriteNames.Paragraph, rank.paragraph_id));
            int need = rank.up_need_integral;
            // A need of 0 gives no fraction to show, so the bar is left alone and the division is
            // avoided. Otherwise the cast keeps the fraction: 30 of 120 points fills 0.25, where
            // integer division would give 0.
            if (need != 0)
            {
                SetFill(0f);
                Tweens.Value(0f, rank.integral / (float)need, 1f, SetFill).SetTarget(this);
            }
            // Runs whether or not the bar moves, since its end is what unlocks the buttons after a
            // rank-up.
            Tweens.Value(0f, rank.integral, 1f, v => JourneyParts.SetText(txt_paragraph, RankBarPlan.Caption(v, need))).SetTarget(this)
                .OnComplete(Unlock);
        });
    }

    /// <summary>The bar shows <paramref name="fraction"/> of its track.</summary>
    private void SetFill(float fraction)
    {
        if (img_progress == null) return;
        // The right anchor is a share of the parent's width: 0.25 ends the bar at a quarter of the
        // track. Values beyond the ends are held, so 1.3 gives a full bar and not one that sticks
        // out.
        img_progress.anchorMax = new Vector2(Math.Clamp(fraction, 0f, 1f), 1f);
    }

    /// <summary>
    /// May run more than once, for example after a failed report and again after a successful
    /// retry. The second run matters, because it lets SetButtons enable the doubling button.
    /// </summary>
    private void Unlock()
    {
        isCanClick = true;
        SetButtons(true);
    }

    private void SetButtons(bool on)
    {
        JourneyParts.Interactable(m_home, on);
        JourneyParts.Interactable(m_again, on);
        // Doubling needs more than an unlocked form: the report must be credited and the coins not
        // yet doubled. After a failed report the other two buttons therefore open without it.
        JourneyParts.Interactable(m_double, on && !doubled && report is { credited: true });
        // Gives keyboard or pad users a starting point, but leaves an existing selection alone.
        if (on && m_home != null && EventSystem.current is { } es && es.currentSelectedGameObject == null) es.SetSelectedGameObject(m_home.gameObject);
    }

    public override void OnUpdate()
    {
        if (m_rankWait < 0f) return;
        m_rankWait += Time.deltaTime;
        if (m_rankWait < rankTimeout) return;
        // Ends the wait before reporting it, so the failure is shown once and not on each
        // following frame. Retry can start a new wait.
        m_rankWait = -1f;
        ShowFailure("");
    }

    private void Home()
    {
        if (!isCanClick) return;
        HttpRequest.TabLogPost(31, null);
        ReturnUIScene();
    }

    private void PlayAgain()
    {
        if (!isCanClick) return;
        // Set before the scene changes. Apart from the log number, this flag is what distinguishes
        // playing again from going home, as both load the menu scene.
        GameData.instance.is_again = true;
        HttpRequest.TabLogPost(12, null);
        ReturnUIScene();
    }

    private void Double()
    {
        if (!isCanClick || doubled || report is not { credited: true }) return;
        // Disabled while the video and the request are running, so a second press cannot start
        // another pair.
        JourneyParts.Interactable(m_double, false);
        HttpRequest.TabLogPost(21, null);
        var ads = AdMgr.Instance;
        if (ads == null) return;
        ads.ShowRewardVideoAd(result =>
        {
            // Only the result "1" goes on to ask for the coins. The form is checked here and again
            // in the answer, since it may have been closed in the meantime.
            if (result != "1" || !Alive(this)) return;
            HttpRequest.DoubleMatchCoinsPost(answer =>
            {
                GameLogger.Log("双倍金币：" + answer);
                if (!Alive(this)) return;
                var a = ProtocolJson.TryParse<ApiAnswer>(answer);
                // An answer that cannot be parsed yields null and is handled like a refusal, with
                // an empty reason.
                if (a is not { code: AnswerCodes.Ok })
                {
                    // Not paid: say why; another video may try again.
                    ShowReport(I18N.GetStr(JourneyTexts.RequestFailed, JourneyTexts.Reason(a?.msg ?? "")), false);
                    JourneyParts.Interactable(m_double, true);
                    return;
                }
                DoubleGold();
                ReturnUIScene();
            });
        });
    }

    /// <summary>Doubles the coins shown for this match, once (the server pays the second half).</summary>
    public void DoubleGold()
    {
        // Guards against a second doubling: 150 becomes 300 and stays 300 on another call. The
        // change is to the gold field; the text on the form is not rewritten.
        if (doubled) return;
        doubled = true;
        gold *= 2;
    }

    /// <summary>
    /// Back to the menu. The coins come back with the balance the server holds, which counts what it credited for
    /// this match; nothing is added here on top, so nothing is paid twice or shown that the server does not have.
    /// </summary>
    public void ReturnUIScene()
    {
        // A late answer to Double can arrive after Home or PlayAgain was pressed; this stops it
        // from adding the points and loading the scene a second time.
        if (m_leaving) return;
        m_leaving = true;
        // The points join the local total when the report was credited; after a failed or refused
        // report the total stays as it was.
        if (report is { credited: true }) Game.integral += integral;
        GameData.instance.CheckUser();
        SceneManager.LoadScene(GameScenes.MenuScene);
        AudioMgr.instance.PlayMusic(SoundNames.bg1, true, true, true);
        // Lifts the battle's pause flag if the battle is still alive.
        if (B is { } b) b.isPause = false;
    }
}
