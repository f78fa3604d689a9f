/*
 * Draws sign-in days from GameData.signData and turns a press into a claim. OnCreate collects the
 * widgets of the days into itemInfos once, and InitItem then redraws them by index on opening,
 * after a language change and after a reload. The index ties a layout child to a calendar entry,
 * so the order of both must agree. Sign blocks further claims through _claiming, sends the
 * request, asks GameData to reload the calendar when the answer arrives, and passes the first
 * reward to ShowGot. The language handler lives from OnCreate to OnRelease.
 */
using System.Globalization;
using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The seven-day sign-in calendar as the server keeps it: only the day the server marks claimable can be
/// pressed; a claim is one request, its reward shows in the shared popup and the calendar is reloaded.
/// </summary>
public class SignInForm : UiModel
{
    public const int TrackDay = 2;

    public sealed class ItemInfo
    {
        public Button? btn;
        /// <summary>
        /// Shown only while the day is claimable (is_draw 2); mark below is shown only once it is
        /// claimed (is_draw 1).
        /// </summary>
        public Transform? cur;
        public Image? icon;
        public Text? txt_num;
        public Text? txt_state;
        public Transform? mark;
        /// <summary>The coin picture the layout gave the day, shown again for coin rewards.</summary>
        public Sprite? coinSprite;
        public Vector3 iconScale = Vector3.One;
    }

    [NonSerialized] public Transform? parent;
    [NonSerialized] public readonly List<ItemInfo> itemInfos = new();
    [NonSerialized] private Text? _tip;
    /// <summary>
    /// True from the press until the answer arrives; it stops a second claim and keeps InitItem
    /// from overwriting the progress text.
    /// </summary>
    [NonSerialized] private bool _claiming;
    [NonSerialized] private MyEventHandler? _onLanguage;

    public override void OnCreate()
    {
        var root = transform;
        if (FormParts.Node(root, "bg") is { } bg) FormParts.FitContent(bg);
        parent = FormParts.Node(root, "bg/list");
        _tip = FormParts.Get<Text>(root, "bg/tip");
        var big = FormParts.Get<Button>(root, "bg/Button");
        if (parent != null)
        {
            for (int i = 0; i < parent.childCount; i++)
            {
                var day = parent.GetChild(i);
                // The seventh child (index 6) takes its button and its icon from the separate
                // bg/Button; the other days use their own button and di/icon. Missing nodes leave
                // null fields, which the drawing code checks.
                var info = new ItemInfo
                {
                    btn = i == 6 ? big : day.GetComponent<Button>(),
                    cur = day.Find("cur"),
                    icon = i == 6 ? big?.GetComponent<Image>() : day.Find("di/icon")?.GetComponent<Image>(),
                    txt_num = day.Find("di/num")?.GetComponent<Text>(),
                    txt_state = day.Find("Text")?.GetComponent<Text>(),
                    mark = day.Find("mark"),
                };
                // Picture and scale must be saved here, before ShowReward first replaces them, or
                // a coin reward could not get its layout look back.
                info.coinSprite = info.icon?.sprite;
                info.iconScale = info.icon?.transform.localScale ?? Vector3.One;
                itemInfos.Add(info);
            }
        }
        FormParts.Wire(root, "bg/btn_close", () =>
        {
            AudioMgr.instance.PlaySound(SoundNames.btn);
            Close();
        });
        // InitItem has to run as well, because the state lines and the tip are translated text set
        // from code.
        _onLanguage = _ => { ApplyLanguage(); InitItem(); };
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        ApplyLanguage();
    }

    public override void OnOpen()
    {
        // Draws from the calendar already held in GameData; no reload is requested here.
        InitItem();
        AdMgr.Instance?.ShowInterstitialAd("game_lcz");
    }

    public override void OnRelease() => EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);

    private void ApplyLanguage()
    {
        var root = transform;
        FormParts.SetImage(FormParts.Get<Image>(root, "bg"), I18N.GetImgStr("di1"));
        FormParts.SetImage(FormParts.Get<Image>(root, "bg/zi"), I18N.GetImgStr("zi"));
        FormParts.SetImage(FormParts.Get<Image>(root, "bg/zi/data"), I18N.GetImgStr("qitianpaizi"));
        FormParts.SetImage(FormParts.Get<Image>(root, "bg/zi/yongjiu"), I18N.GetImgStr("yongjiu"));
    }

    /// <summary>Draws every day from the calendar the server sent last.</summary>
    public void InitItem()
    {
        // Without a calendar the list is empty, so the loop below switches off the button of each
        // day and the tip is blank.
        var days = GameData.instance.signData?.data ?? [];
        for (int i = 0; i < itemInfos.Count; i++)
        {
            var info = itemInfos[i];
            if (i >= days.Count)
            {
                if (info.btn != null) info.btn.interactable = false;
                continue;
            }
            var day = days[i];
            var reward = day.reward_data.Count > 0 ? day.reward_data[0] : null;
            ShowReward(info, reward, i == 6);
            if (info.btn != null)
            {
                int id = day.id;
                // InitItem runs repeatedly on the same buttons; without this removal the listeners
                // would pile up and one press would post several log entries.
                info.btn.onClick.RemoveAllListeners();
                info.btn.onClick.AddListener(() =>
                {
                    Sign(id);
                    HttpRequest.TabLogPost(TrackDay, null);
                });
                // Off by default; only the is_draw 2 branch below switches it on again.
                info.btn.interactable = false;
            }
            if (info.txt_num != null) info.txt_num.text = "x" + (reward?.num ?? "");
            FormParts.Show(info.cur, false);
            FormParts.Show(info.mark, false);
            string state = StateText(day);
            if (info.txt_state != null) info.txt_state.text = state;
            if (day.is_draw == 2)
            {
                if (info.btn != null) info.btn.interactable = true;
                FormParts.Show(info.cur, true);
            }
            else if (day.is_draw == 1) FormParts.Show(info.mark, true);
        }
        // With days marked 1, 1, 0 nothing is claimable and the done text shows; a single 2 blanks
        // it, as does an empty calendar.
        if (_tip != null && !_claiming) _tip.text = days.Count > 0 && !days.Exists(d => d.is_draw == 2) ? I18N.GetStr(TextKeys.MenuSignDone) : "";
    }

    /// <summary>The state line of a day: claimable, claimed, or the day it opens ("#" is its number).</summary>
    public static string StateText(SignData.Data day) => day.is_draw switch
    {
        2 => string.Format(CultureInfo.InvariantCulture, "<color=#FE9A3B>{0}</color>", I18N.GetStr(4)),
        1 => string.Format(CultureInfo.InvariantCulture, "<color=#4067D3>{0}</color>", I18N.GetStr(5)),
        _ => string.Format(CultureInfo.InvariantCulture, "<color=#4067D3>{0}</color>", I18N.GetStr(6).Replace("#", day.day.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)),
    };

    private static void ShowReward(ItemInfo info, SignData.Data.RewardData? reward, bool seventh)
    {
        if (info.icon == null) return;
        string? sprite = reward?.type switch
        {
            RewardTypes.Character => string.Format(CultureInfo.InvariantCulture, SpriteNames.Roles, reward.id),
            RewardTypes.Prop => string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, reward.id),
            _ => null,
        };
        // Coins, unknown types and a day without a reward end here; picture and scale are both
        // restored because an earlier draw may have changed them.
        if (sprite == null)
        {
            info.icon.sprite = info.coinSprite;
            info.icon.transform.localScale = info.iconScale;
            return;
        }
        FormParts.SetImage(info.icon, sprite, nativeSize: true);
        // Props are halved on any day, characters on all but the seventh: a character at index 2
        // gets 0.5, at index 6 it gets 1, while a prop at index 6 still gets 0.5.
        bool half = reward!.type == RewardTypes.Prop || !seventh;
        info.icon.transform.localScale = half ? new Vector3(0.5f, 0.5f, 1f) : Vector3.One;
    }

    /// <summary>Claims day record <paramref name="id"/>; the calendar is reloaded whatever the answer.</summary>
    public void Sign(int id)
    {
        if (_claiming) return;
        // Set before the request goes out, so a press during the wait returns above, even if a
        // language change has redrawn the buttons.
        _claiming = true;
        AudioMgr.instance.PlaySound(SoundNames.btn);
        foreach (var info in itemInfos) if (info.btn != null) info.btn.interactable = false;
        if (_tip != null) _tip.text = I18N.GetStr(TextKeys.MenuClaiming);
        HttpRequest.GetSignRewardPost(id, answer =>
        {
            GameLogger.Log("领取签到奖励：" + answer);
            _claiming = false;
            var parsed = ProtocolJson.TryParse<ApiAnswer<List<RewardItem>>>(answer);
            // Requested before the answer is judged, so success and failure both reload; the form
            // may be closed by then, hence the Alive check.
            GameData.instance.SignDataPost(() => { if (Alive(this)) InitItem(); });
            // An unreadable answer, missing data and an empty list all count as failure.
            if (parsed?.data is not { Count: > 0 } items)
            {
                // refused or lost: no popup; say so, and let the reloaded calendar decide what can be pressed
                if (_tip != null && Alive(this)) _tip.text = I18N.GetStr(TextKeys.MenuSignFailed);
                if (answer.Length == 0) InitItem();
                return;
            }
            ShowGot(_uiStack ?? UiStack.Instance, items[0]);
        });
    }

    /// <summary>The reward in the shared popup, then the lists it changed are reloaded.</summary>
    public static void ShowGot(UiStack? stack, RewardItem item)
    {
        // The popup may be null; the reloads below still run, so the player's data is refreshed
        // without it.
        var get = GetForm.Open(stack);
        switch (item.type)
        {
            case RewardTypes.Character:
                get?.Init(string.Format(CultureInfo.InvariantCulture, SpriteNames.Roles, item.reward_item_id), 1f, 0, "");
                GameData.instance.RoleListPost();
                break;
            case RewardTypes.Prop:
                get?.Init(string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, item.reward_item_id), 1f, 0, "");
                GameData.instance.PropListPost();
                break;
            default:
                get?.Init(SpriteNames.Jinbi, 0.6f, 1, item.reward_item_num);
                break;
        }
        GameData.instance.CheckUser();
    }
}
