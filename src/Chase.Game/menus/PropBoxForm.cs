/*
 * Offers the props drawn for the player in the running battle and puts the picked one into a free
 * slot on the server. OnCreate builds one entry for each prop in the player's propBoxList, and
 * OnOpen pauses the battle and sets the entries' states. Pick finds the slot and decides between
 * free and video, Take sends the request and reloads the slots, and RefreshItem redraws from
 * Game.propIdList. Every way out provided here goes through Leave, which lets the battle run on.
 */
using System.Globalization;

namespace Chase.Game;

/// <summary>
/// The battle's prop box: it holds the battle still while open and offers the player's escaper its three props
/// of this refresh into the two slots. The battle's first pick is free, every later one costs a reward video.
/// </summary>
public class PropBoxForm : UiModel
{
    public sealed class ItemInfo
    {
        public int id;
        public Button? btn;
        /// <summary>
        /// Comes from PropSlots.EntryState: 1 makes the entry clickable, 0 shows obj_bg.
        /// </summary>
        public int state;
        public Text? txt_state;
        public Transform? obj_bg, obj_ad;
    }

    [NonSerialized] public Transform? parent, prompt;
    [NonSerialized] public List<ItemInfo> itemList = new();
    /// <summary>Seconds the "both slots are full" notice stays.</summary>
    public float promptTime = 2f;

    [NonSerialized] private Tween? m_promptTween;
    /// <summary>
    /// True from the moment Take sends its request until the slots are reloaded or the request is
    /// refused; Pick does nothing meanwhile, so two picks cannot aim at the same slot.
    /// </summary>
    [NonSerialized] private bool m_picking;

    /// <summary>
    /// Null when there is no live battle or no live player in it; callers then fall back to an
    /// empty box and no free picks.
    /// </summary>
    private static Runaway? Player => Alive(Battle.Instance) && Alive(Battle.Instance.m_player) ? Battle.Instance.m_player : null;

    public override void OnCreate()
    {
        if (transform.Find("zoom") is { } zoom) ScaleAdapter(zoom);
        parent = this.Node("zoom/propList/Viewport/Content");
        prompt = this.Node("zoom/prompt");
        JourneyParts.SetText(this.Part<Text>("zoom/prompt/Text"), I18N.GetStr(73));
        JourneyParts.Show(prompt, false);
        JourneyParts.SetText(this.Part<Text>("Text"), I18N.GetStr(29));
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/panel/title"), "daoju");
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/btn_cancel"), "quxiao");
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/btn_confirm"), "quedinganniu");
        JourneyParts.OnClick(this.Part<Button>("zoom/btn_cancel"), Leave);
        JourneyParts.OnClick(this.Part<Button>("zoom/btn_confirm"), Leave);
        var props = GameData.instance.propData?.data;
        var box = Player?.propBoxList ?? Array.Empty<int>();
        if (parent == null) return;
        for (int i = 0; i < parent.childCount; i++)
        {
            var entry = parent.GetChild(i);
            // The box holds positions in the prop list, not prop ids: with a box of 4, 0, 7 the
            // first entry shows props[4]. An entry with no box value, or with one outside the
            // list, is hidden and never joins itemList.
            if (props == null || i >= box.Length || box[i] < 0 || box[i] >= props.Count)
            {
                JourneyParts.Show(entry, false);
                continue;
            }
            var p = props[box[i]];
            var info = new ItemInfo
            {
                id = p.id, btn = entry.GetComponent<Button>(), txt_state = entry.Find("obj/Text")?.GetComponent<Text>(),
                obj_bg = entry.Find("bg"), obj_ad = entry.Find("obj/ad"),
            };
            JourneyParts.SetSprite(entry.Find("icon")?.GetComponent<Image>(), string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, p.id));
            JourneyParts.SetText(entry.Find("name")?.GetComponent<Text>(), p.prop);
            JourneyParts.SetText(entry.Find("desc")?.GetComponent<Text>(), p.effect);
            int id = p.id;
            JourneyParts.OnClick(info.btn, () => Pick(id));
            itemList.Add(info);
        }
    }

    public override void OnOpen()
    {
        // The box holds the battle still for as long as it is open.
        if (Alive(Battle.Instance)) Battle.Instance.isPause = true;
        RefreshItem();
        AdMgr.Instance?.ShowBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_yxz");
        // Gives keyboard or pad focus to the first prop that can be taken, or to the confirm
        // button when there is none. It needs the states that RefreshItem has just set.
        var first = itemList.Find(i => i.state == 1)?.btn ?? this.Part<Button>("zoom/btn_confirm");
        if (first != null) EventSystem.current?.SetSelectedGameObject(first.gameObject);
    }

    public void RefreshItem()
    {
        int free = Player?.freePropNum ?? 0;
        foreach (var item in itemList)
        {
            item.state = PropSlots.EntryState(item.id, Game.propIdList);
            JourneyParts.Interactable(item.btn, item.state == 1);
            JourneyParts.Show(item.obj_bg, item.state == 0);
            JourneyParts.Show(item.obj_ad, PropSlots.BoxVideoMarkShown(free, Game.propIdList, item.state));
            JourneyParts.SetText(item.txt_state, I18N.GetStr(item.state == 1 ? 116 : 117));
        }
    }

    /// <summary>Takes prop <paramref name="id"/> into the first empty slot: free once per battle, then for a video.</summary>
    public void Pick(int id)
    {
        if (m_picking) return;
        // Slot 0 means that both slots are filled. The number found here is carried through the
        // video into Take.
        int slot = PropSlots.TargetSlot(Game.propIdList);
        if (slot == 0)
        {
            ShowPrompt();
            return;
        }
        if (!PropSlots.BoxPickNeedsVideo(Player?.freePropNum ?? 0))
        {
            HttpRequest.TabLogPost(28, null);
            Take(id, slot);
            return;
        }
        HttpRequest.TabLogPost(18, null);
        var ads = AdMgr.Instance;
        if (ads == null) return;
        ads.ShowRewardVideoAd(result =>
        {
            // The video may end after the box has gone; then nothing is requested.
            if (result == "1" && Alive(this)) Take(id, slot);
        });
    }

    private void Take(int id, int slot)
    {
        m_picking = true;
        // Read once, so that the request and the reload after it concern the same side even if
        // lastMode changes in between.
        int side = GameData.instance.lastMode;
        HttpRequest.FreePropPost(id, 2, slot, side, answer =>
        {
            GameLogger.Log("免费道具: " + answer);
            // Only after the reload does Game.propIdList hold the new prop, so the battle form and
            // the entries are refreshed in its callback. The count lowered here is the one Pick
            // reads to choose between free and video. The box may be closed by then, hence the
            // check before RefreshItem.
            GameData.instance.UserEquipPropPost(side, () =>
            {
                m_picking = false;
                BattleForm.Live?.SendMessage("InitProp");
                if (Player is { } p) p.freePropNum -= 1;
                if (Alive(this)) RefreshItem();
            });
            // A refused or lost answer reloads nothing; the box can be used again.
            if (answer.Length == 0 || !answer.Contains("\"code\":1", StringComparison.Ordinal)) m_picking = false;
        });
    }

    private void ShowPrompt()
    {
        JourneyParts.Show(prompt, true);
        // Without this the timer of an earlier notice would hide the new one too soon: full at 0
        // and again at 1.5 seconds must hide at 3.5, not at 2.
        m_promptTween?.Kill();
        m_promptTween = Tweens.DelayedCall(promptTime, () => JourneyParts.Show(prompt, false)).SetTarget(this);
    }

    private void Leave()
    {
        Close();
        if (Alive(Battle.Instance)) Battle.Instance.isPause = false;
    }

    /// <summary>
    /// Back has to go through Leave; closing alone would leave the battle paused.
    /// </summary>
    public override bool OnBack()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        Leave();
        return true;
    }
}
