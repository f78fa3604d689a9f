namespace Chase.Game;

/// <summary>
/// The in-battle screen as far as the battle world talks to it. It carries the match rules that run through the
/// screen (clock, fury, count-down, revive offer, game over) and records what the controls would show; the real
/// widgets come with the battle screen.
/// </summary>
public class BattleForm : MonoBehaviour
{
    public static BattleForm? Instance;

    /// <summary>The screen of the current battle, or null.</summary>
    public static BattleForm? Live => Alive(Instance) ? Instance : null;

    public bool btn_unlock_show, btn_unlock_state, btn_inlay_show, btn_inlay_state, btn_prop_show, btn_rescue_show;
    public bool hazardLamp;
    public bool countdownShown;
    public int lastDescId;
    public string promptText = "";
    public string clockText = "";
    [NonSerialized] public readonly List<int> prompts = new();
    [NonSerialized] public readonly List<string> promptTexts = new();
    [NonSerialized] public readonly Dictionary<int, float> roleBars = new();
    [NonSerialized] public readonly Dictionary<int, bool> roleGems = new();
    [NonSerialized] public readonly Dictionary<int, (bool state, float num)> dying = new();
    public float zhuiBar = 1f;
    public int gemsShown;
    public int revivePopups;
    public bool isGameOver;
    /// <summary>Name of the form the end of the match opened ("TransitionsForm" or "SettleForm").</summary>
    public string nextForm = "";
    /// <summary>What the player answers to the revive offer: true = watch the video and revive.</summary>
    [NonSerialized] public Func<bool>? reviveAnswer;

    protected override void Awake() => Instance = this;

    public void RefreshCountDown()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        clockText = FormatTime(b.gameTime);
        if (b.gameTime == 60)
        {
            RefreshPrompt(124);
            if (Alive(b.zhui)) b.zhui.isFury = true;
        }
        if (b.gameTime <= 10)
        {
            if (b.gameTime <= 0)
            {
                if (Alive(Device.Instance)) Device.Instance.GameOverAction();
            }
            else
            {
                AudioMgr.instance.PlaySound("countdown.wav");
                countdownShown = true;
            }
        }
    }

    /// <summary>mmss for under an hour ("0130" for 90 s), "00ss" under a minute, empty from an hour on.</summary>
    public static string FormatTime(float seconds)
    {
        int s = (int)Math.Round(seconds, MidpointRounding.ToEven);
        int h = s / 3600, m = s % 3600 / 60, sec = s % 60;
        if (h > 0) return "";
        return m.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + sec.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RefreshPrompt(int id)
    {
        if (GameData.instance.is_guide && id is not (120 or 121 or 123)) return;
        lastDescId = id;
        prompts.Add(id);
        RefreshPromptTxt(I18N.GetStr(id));
    }

    public void RefreshPromptTxt(string desc)
    {
        promptText = desc;
        promptTexts.Add(desc);
    }

    /// <summary>The guide is skipped: the last gem counts for seat 1 and the escapers win.</summary>
    public void SkipGuide()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        b.GemAdd(1);
        b.isWin = true;
        if (Alive(Device.Instance)) Device.Instance.GameOverAction();
    }

    public void SetHazardLampState(bool state)
    {
        if (hazardLamp == state) return;
        hazardLamp = state;
        if (state) AudioMgr.instance.PlaySoundEx("xintiao.wav", true, false);
        else AudioMgr.instance.StopSound("xintiao.wav");
    }

    public void SetInteractiveState(bool state, bool isCanClick) { btn_unlock_show = state; btn_unlock_state = isCanClick; }
    public void SetInlayState(bool state, bool isCanClick) { btn_inlay_show = state; btn_inlay_state = isCanClick; }
    public void SetPropState(bool state) => btn_prop_show = state;
    public void SetRescueState(bool state) => btn_rescue_show = state;
    public void SetBtnChange(bool state) { }

    public void RefreshRoleList(int id, float num) => roleBars[id] = num;

    public void RefreshRoleBaoshi(int id, bool state)
    {
        roleGems[id] = state;
        if (id == 1 && state && GameData.instance.lastMode == 1) RefreshPrompt(121);
    }

    public void RefreshDying(int id, bool state, float num) => dying[id] = (state, num);
    public void RefreshZhui(float num) => zhuiBar = num;
    public void RefreshBaoshi() => gemsShown = Alive(Battle.Instance) ? Battle.Instance.GemNum : 0;
    public void RefreshSceneSkill() { }
    public void RefreshSkill(float value) { }

    public void InlayEnd()
    {
        var b = Battle.Instance;
        if (Alive(b) && b.PlayerList.Count > 0 && b.PlayerList[0].guidePath is { } path && Alive(path)) path.End();
    }

    /// <summary>Uses the player's prop from slot <paramref name="field"/> (1 or 2); the slot is emptied.</summary>
    public void UseProp(int id, int field)
    {
        if (field is >= 1 and <= 2 && Game.propIdList.Length >= field) Game.propIdList[field - 1] = 0;
        var b = Battle.Instance;
        if (!Alive(b)) return;
        SkillManager.Instance.UseProp(id, b.m_player, GameData.instance.lastMode == 2 ? b.zhui : null);
    }

    /// <summary>The player's escaper died: the paid revive if one is left and taken, else the end.</summary>
    public void RevivePopup()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        revivePopups++;
        if (b.reviveCount <= 0 || reviveAnswer == null || !reviveAnswer())
        {
            if (Alive(Device.Instance)) Device.Instance.GameOverAction();
            return;
        }
        b.reviveCount -= 1;
        if (Alive(b.m_player)) b.m_player.Revive(0);
    }

    public void GameOver()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        AudioMgr.instance.StopAll();
        b.IntegralAdd(b.isWin ? 20 : -15);
        b.isPause = true;
        Game.isCanShowInterstitial = true;
        isGameOver = true;
        nextForm = GameData.instance.lastMode == 1 ? "TransitionsForm" : "SettleForm";
        GameLogger.Log("battle over, open " + nextForm);
        GameData.pushForm?.Invoke(nextForm);
    }
}
