using System.Globalization;
using Chase.Protocol;

namespace Chase.Game;

/// <summary>The reward of a rank-up, shown back in the menu: claim it once, or twice over after a reward video.</summary>
public class GetParagraphForm : UiModel
{
    /// <summary>1 a normal claim, 2 a doubled one.</summary>
    public int is_double = 1;

    [NonSerialized] private bool m_claiming;

    public override void OnCreate()
    {
        if (transform.Find("zoom") is { } zoom) ScaleAdapter(zoom);
        var rank = GameData.instance.paragraphData?.data;
        var up = GameData.instance.paragraphUpData?.data;
        int id = rank?.paragraph_id ?? 0;
        JourneyParts.SetSprite(this.Part<Image>("zoom/icon"), string.Format(CultureInfo.InvariantCulture, SpriteNames.Paragraph, id));
        JourneyParts.SetText(this.Part<Text>("zoom/reward/reward/Text"), up is { Count: > 0 } ? up[0].item_num : "");
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/reward/Image/Image"), string.Format(CultureInfo.InvariantCulture, SpriteNames.ParagraphName, id));
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/Image5"), "duanweishengji");
        JourneyParts.SetText(this.Part<Text>("zoom/reward/Text"), I18N.GetStr(81, rank?.paragraph_mame ?? ""));
        var one = this.Part<Button>("zoom/btn_one");
        var two = this.Part<Button>("zoom/btn_double");
        JourneyParts.SetLocalSprite(one?.GetComponent<Image>(), "lingqu");
        JourneyParts.SetLocalSprite(two?.GetComponent<Image>(), "fanbeilingqu");
        JourneyParts.OnClick(one, () => { is_double = 1; GetReward(); });
        JourneyParts.OnClick(two, () => AdMgr.Instance?.ShowRewardVideoAd(result =>
        {
            if (result != "1" || !Alive(this)) return;
            is_double = 2;
            GetReward();
        }));
    }

    public override void OnOpen()
    {
        AdMgr.Instance?.ShowBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_lcz");
        if (this.Part<Button>("zoom/btn_one") is { } one) EventSystem.current?.SetSelectedGameObject(one.gameObject);
    }

    public void GetReward()
    {
        if (m_claiming) return;
        m_claiming = true;
        HttpRequest.ParagraphGetPost(is_double, answer =>
        {
            m_claiming = false;
            GameData.instance.CheckUser();
            if (!Alive(this)) return;
            var a = ProtocolJson.TryParse<ApiAnswer>(answer);
            if (a == null)
            {
                // No answer: the reward stays to be claimed; the player can try again.
                JourneyParts.Notice(this, I18N.GetStr(JourneyTexts.RequestFailed, JourneyTexts.Reason("")));
                return;
            }
            Close();
        });
    }

    /// <summary>Claimed (or nothing was left to claim): the popup does not come back.</summary>
    public override void OnClose() => GameData.instance.paragraphUpData = null;

    public override bool OnBack() => false; // the reward is claimed with one of the two buttons
}
