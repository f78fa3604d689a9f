/*
 * Shows the props of two sides through one set of widgets: the open tab sets type, and the private
 * accessors use it to pick the list, the slots, the record and the remembered selection. OnCreate
 * binds nodes, buttons and the balance event, OnOpen fills in missing selections and opens the
 * tabs, and OnTab rebuilds the list with InitItem before SelectProp draws the details. Using,
 * buying and the free prop are requests answered through callbacks, which may run after the form
 * is closed or the tab changed, so they test Alive, and where it matters the tab, before drawing.
 */
using System.Globalization;
using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The prop shop: escaper and chaser props with how many the player holds and their price; buy with coins, take
/// one free through a reward video, or equip into slot 1. A refused purchase offers the prop through a video.
/// </summary>
public class PropForm : UiModel
{
    public enum Type { tao = 0, zhui = 1 }

    public sealed class ItemInfo
    {
        public int id;
        public Transform obj = null!;
        public Transform? bg, used;
        public Image? icon;
        public Text? state;
    }

    public Type type;
    [NonSerialized] public Transform? itemParent, item;
    /// <summary>
    /// One selection per side, so switching tabs returns to the prop last looked at there; 0 means
    /// none has been chosen yet.
    /// </summary>
    public int lastSelectTaoId, lastSelectZhuiId;
    [NonSerialized] public List<ItemInfo> itemInfoList = new();
    [NonSerialized] public Text? txt_name, txt_hp, txt_mp, txt_content, txt_coins;
    [NonSerialized] public Transform? info_state, prop_using;
    [NonSerialized] public Button? btn_ad, btn_buy, btn_use;
    [NonSerialized] public Image? img_prop;

    [NonSerialized] private ShopTabs? m_tabs;
    [NonSerialized] private MyEventHandler? m_onBalance;

    /// <summary>
    /// The side as the requests carry it, 1 or 2, which is one more than the value of Type.
    /// </summary>
    private int RoleMode => type == Type.zhui ? 2 : 1;
    private PropData? Data => type == Type.zhui ? GameData.instance.propData_zhui : GameData.instance.propData;
    /// <summary>
    /// Index 0 is slot 1; InitItem and SelectProp read it unchecked, so the array must hold at
    /// least one element.
    /// </summary>
    private int[] Slots => type == Type.zhui ? GameData.instance.propList_zhui : GameData.instance.propList;
    private PropData.Data? Record(int id) => type == Type.zhui ? GameData.instance.GetZhuiPropData(id) : GameData.instance.GetPropData(id);
    private int Selected { get => type == Type.zhui ? lastSelectZhuiId : lastSelectTaoId; set { if (type == Type.zhui) lastSelectZhuiId = value; else lastSelectTaoId = value; } }

    public override void OnCreate()
    {
        JourneyParts.FitDesignBox(transform.Find("zoom"));
        itemParent = this.Node("zoom/list/Viewport/Content");
        item = itemParent != null && itemParent.childCount > 0 ? itemParent.GetChild(0) : null;
        txt_name = this.Part<Text>("zoom/info/name/Text");
        txt_hp = this.Part<Text>("zoom/info/hp");
        txt_mp = this.Part<Text>("zoom/info/movespeed");
        txt_content = this.Part<Text>("zoom/info/content");
        info_state = this.Node("zoom/info/btnstate");
        btn_ad = this.Part<Button>("zoom/info/btnstate/btn_ad");
        btn_buy = this.Part<Button>("zoom/info/btnstate/btn_buy");
        btn_use = this.Part<Button>("zoom/info/btnstate/btn_use");
        prop_using = this.Node("zoom/info/btnstate/using");
        img_prop = this.Part<Image>("zoom/prop/prop");
        txt_coins = this.Part<Text>("zoom/coins/Text");
        JourneyParts.SetText(this.Part<Text>("zoom/info/talent/Text"), I18N.GetStr(61));
        JourneyParts.SetText(this.Part<Text>("zoom/info/btnstate/using/Text"), I18N.GetStr(46));
        JourneyParts.SetText(this.Part<Text>("btn_return/Text"), I18N.GetStr(JourneyTexts.Back));
        JourneyParts.SetLocalSprite(btn_ad?.GetComponent<Image>(), "mianfeihuode");
        JourneyParts.SetLocalSprite(btn_buy?.GetComponent<Image>(), "goumaianniu");
        JourneyParts.SetLocalSprite(btn_use?.GetComponent<Image>(), "shiyonganniu");
        JourneyParts.OnClick(btn_use, () => { HttpRequest.TabLogPost(11, null); UseProp(Selected); });
        JourneyParts.OnClick(btn_ad, () => { HttpRequest.TabLogPost(22, null); FreeProp(Selected); });
        JourneyParts.OnClick(btn_buy, () => { HttpRequest.TabLogPost(10, null); BuyProp(Selected); });
        JourneyParts.OnClick(this.Part<Button>("btn_return"), Close);
        m_tabs = new ShopTabs(this, "zoom/tabs/tao", "zoom/tabs/zhui", "zoom/prompt", 54, 55, on => OnTab(Type.tao, on), on => OnTab(Type.zhui, on));
        // Kept in a field because OnRelease has to hand the same delegate to UnRegist; a fresh
        // lambda would not match it.
        m_onBalance = _ => ShowCoins();
        EventDispatcher.instance.Regist(EventNameDef.Balance_Change, m_onBalance);
    }

    public override void OnOpen()
    {
        // A selection still at 0 becomes the first record of its side. With no records loaded it
        // stays 0, and SelectProp then hides the picture and the button row.
        if (lastSelectTaoId == 0 && GameData.instance.propData?.data is { Count: > 0 } t) lastSelectTaoId = t[0].id;
        if (lastSelectZhuiId == 0 && GameData.instance.propData_zhui?.data is { Count: > 0 } z) lastSelectZhuiId = z[0].id;
        m_tabs?.Open(GameData.instance.lastMode);
        ShowCoins();
        AdMgr.Instance?.HideBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_lcz");
        if (btn_buy != null && btn_buy.gameObject.activeInHierarchy) EventSystem.current?.SetSelectedGameObject(btn_buy.gameObject);
    }

    public override void OnRelease()
    {
        if (m_onBalance != null) EventDispatcher.instance.UnRegist(EventNameDef.Balance_Change, m_onBalance);
    }

    private void ShowCoins() => JourneyParts.SetText(txt_coins, Game.balance.ToString(CultureInfo.InvariantCulture));

    private void OnTab(Type tab, bool on)
    {
        ShopTabs.Look(tab == Type.tao ? m_tabs?.tao : m_tabs?.zhui, on);
        if (!on) return;
        // Set before the next two calls, because Data and Selected choose their side by it.
        type = tab;
        InitItem(Data);
        SelectProp(Selected);
        HttpRequest.TabLogPost(tab == Type.tao ? 25 : 26, null);
    }

    public void InitItem(PropData? propData)
    {
        itemInfoList.Clear();
        if (itemParent == null || item == null) return;
        var records = propData?.data ?? new List<PropData.Data>();
        // Entries are reused by position and the surplus is hidden, not destroyed: with 3 records
        // and 5 children, those at index 3 and 4 disappear. With no records every child is hidden,
        // the template included.
        for (int i = records.Count; i < itemParent.childCount; i++) JourneyParts.Show(itemParent.GetChild(i), false);
        for (int k = 0; k < records.Count; k++)
        {
            var r = records[k];
            Transform entry;
            // A clone is appended as the last child, so childCount keeps pace with k: with 1 child
            // and 3 records, k = 1 and k = 2 each make one clone, and the next build reuses them.
            if (k < itemParent.childCount) entry = itemParent.GetChild(k);
            else
            {
                entry = Instantiate(item.gameObject, itemParent).transform;
                entry.localPosition = Vector3.Zero;
                entry.localScale = Vector3.One;
            }
            entry.name = "prop" + r.id.ToString(CultureInfo.InvariantCulture); // one path per prop
            JourneyParts.Show(entry, true);
            var info = new ItemInfo { id = r.id, obj = entry, bg = entry.Find("bg"), used = entry.Find("used"), icon = entry.Find("icon")?.GetComponent<Image>(), state = entry.Find("state")?.GetComponent<Text>() };
            int id = r.id;
            // The handler holds the id, not the record, so after a reload the click looks up the
            // current record.
            JourneyParts.OnClick(entry.GetComponent<Button>(), () => SelectProp(id));
            JourneyParts.SetSprite(info.icon, string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, r.id));
            JourneyParts.Show(info.bg, false);
            if (r.id == Slots[0]) r.status = 2; // slot 1 is shown as equipped whatever the list says
            JourneyParts.Show(info.used, r.status == 2);
            JourneyParts.SetText(info.state, Caption(r.status));
            JourneyParts.SetText(entry.Find("count")?.GetComponent<Text>(), "×" + r.hava_num.ToString(CultureInfo.InvariantCulture));
            itemInfoList.Add(info);
        }
    }

    /// <summary>
    /// 2 is equipped, 1 owned, and any other value reads as not owned. SelectProp is stricter: a
    /// status outside 0 to 2 gets no button at all.
    /// </summary>
    private static string Caption(int status) => I18N.GetStr(status switch { 2 => 46, 1 => 56, _ => 57 });

    /// <summary>
    /// Searches the open tab's entries only, since InitItem refills the one list at each tab
    /// change; null when the id is not among them.
    /// </summary>
    public ItemInfo? GetItem(int id) => itemInfoList.Find(i => i.id == id);

    public void RefreshItemState(int id) { }

    /// <summary>
    /// Moves the highlight, remembers the id and fills the details from the side's record. An id of
    /// 0, an empty list or an unknown id leaves the remembered selection as it was.
    /// </summary>
    public void SelectProp(int id)
    {
        JourneyParts.Show(img_prop, id != 0);
        JourneyParts.Show(info_state, id != 0);
        if (id == 0 || itemInfoList.Count == 0) return;
        var r = Record(id);
        if (r == null) return;
        // Has to come before Selected is overwritten, or the old entry could no longer be found.
        // Choosing the same prop again hides and then shows its highlight.
        if (GetItem(Selected) is { } old) JourneyParts.Show(old.bg, false);
        if (GetItem(id) is { } cur) JourneyParts.Show(cur.bg, true);
        Selected = id;
        JourneyParts.SetText(txt_name, r.prop);
        // Despite their names, txt_hp shows how many are held and txt_mp the price.
        JourneyParts.SetText(txt_hp, I18N.GetStr(59) + "：" + r.hava_num.ToString(CultureInfo.InvariantCulture));
        JourneyParts.SetText(txt_mp, I18N.GetStr(60) + "：" + r.price.ToString(CultureInfo.InvariantCulture));
        JourneyParts.SetText(txt_content, r.effect);
        if (id == Slots[0]) r.status = 2;
        JourneyParts.Show(btn_buy, r.status == 0);
        JourneyParts.Show(btn_use, r.status == 1);
        JourneyParts.Show(prop_using, r.status == 2);
        JourneyParts.SetSprite(img_prop, string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, id));
    }

    /// <summary>Puts the prop into slot 1 of its side; the previous slot-1 prop goes back to "owned".</summary>
    public void UseProp(int id)
    {
        if (id == 0) return;
        var entry = GetItem(id);
        JourneyParts.Show(entry?.used, true);
        JourneyParts.SetText(entry?.state, I18N.GetStr(46));
        // Mode, tab and slot content are fixed now, because the player may change tabs before the
        // answer arrives.
        int mode = RoleMode;
        var tab = type;
        int previous = Slots[0];
        HttpRequest.EquipPropPost(id, 1, mode, answer =>
        {
            GameLogger.Log("装备道具：" + answer);
            // A refusal ends here. After an accepted answer the game data below is updated even if
            // the form is gone; just the widget changes ask Alive.
            if (!Accepted(answer)) { if (Alive(this)) Refused(answer); return; }
            if (previous != 0 && previous != id)
            {
                if (Alive(this) && GetItem(previous) is { } old)
                {
                    JourneyParts.Show(old.used, false);
                    JourneyParts.SetText(old.state, I18N.GetStr(56));
                }
                GameData.instance.UserEquipPropPost(mode);
            }
            if (tab == Type.zhui) GameData.instance.PropZhuiListPost(); else GameData.instance.PropListPost();
            // The slot arrays are set locally at once, so SelectProp below finds id in Slots[0]
            // and shows the prop as equipped without waiting for the list request.
            Game.propIdList[0] = id;
            (mode == 2 ? GameData.instance.propList_zhui : GameData.instance.propList)[0] = id;
            if (Alive(this) && type == tab) SelectProp(id);
        });
    }

    /// <summary>A free prop through a reward video.</summary>
    public void FreeProp(int id)
    {
        var ads = AdMgr.Instance;
        if (id == 0 || ads == null) return;
        int mode = RoleMode;
        ads.ShowRewardVideoAd(result =>
        {
            // No prop is requested unless the video reports "1"; other results end quietly.
            if (result != "1") return;
            HttpRequest.FreePropPost(id, 1, 1, mode, answer =>
            {
                GameLogger.Log("免费道具: " + answer);
                if (!Alive(this)) return;
                if (!Accepted(answer)) { Refused(answer); return; }
                Reload(id);
                Popups.Received(this, string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, id), 1f, 0, "");
            });
        });
    }

    public void BuyProp(int id)
    {
        if (id == 0) return;
        HttpRequest.BuyPropPost(id, RoleMode, answer =>
        {
            GameLogger.Log("购买道具：" + answer);
            if (!Alive(this)) return;
            if (Accepted(answer))
            {
                GameData.instance.CheckUser();
                Reload(id);
                Popups.Received(this, string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, id), 1f, 0, "");
                return;
            }
            // An empty answer says nothing about the purchase, so the player gets a notice. Any
            // other answer without the Ok code, one that does not parse included, leads to the
            // video offer.
            if (answer.Length == 0) { Refused(answer); return; }
            HttpRequest.TabLogPost(16, null);
            Popups.Confirm(this, PopupType.getProp, I18N.GetStr(101), "suanle", "mianfeihuode", choice => { if (choice == 1 && Alive(this)) FreeProp(id); });
        });
    }

    /// <summary>Both sides' lists again; the open tab shows <paramref name="id"/> once its list is back.</summary>
    private void Reload(int id)
    {
        var tab = type;
        // Runs when the list is back and draws only if the tab open at the request is still open;
        // otherwise id would be looked up on the wrong side.
        void Show() { if (Alive(this) && type == tab) { InitItem(Data); SelectProp(id); } }
        // The side in view gets the callback, the other is requested just to renew its data.
        GameData.instance.PropListPost(tab == Type.tao ? Show : null);
        GameData.instance.PropZhuiListPost(tab == Type.zhui ? Show : null);
    }

    /// <summary>
    /// The pattern also fails on null, so an answer that yields no ApiAnswer counts as refused.
    /// </summary>
    private static bool Accepted(string answer) => ProtocolJson.TryParse<ApiAnswer>(answer) is { code: AnswerCodes.Ok };

    /// <summary>A request that failed: the reason where the coins are shown, so the player sees what happened.</summary>
    private void Refused(string answer) =>
        JourneyParts.Notice(this, I18N.GetStr(JourneyTexts.RequestFailed, JourneyTexts.Reason(ProtocolJson.TryParse<ApiAnswer>(answer)?.msg ?? "")));
}
