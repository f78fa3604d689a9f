using System.Globalization;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// A small offer: a random character of the player's side that can be tried, played for free after a video.
/// The callback hears 0 (declined) or the character's id.
/// </summary>
public class ExpRoleForm : UiModel
{
    public int id;
    public Action<int>? Callback;

    public override void OnCreate()
    {
        if (transform.Find("bg") is { } bg) ScaleAdapter(bg);
        JourneyParts.SetLocalSprite(this.Part<Image>("bg/tip"), "biaoti");
        JourneyParts.SetLocalSprite(this.Part<Image>("bg/exp"), "huodejuesetiyan");
        var cancel = this.Part<Button>("bg/btn_cancel");
        var confirm = this.Part<Button>("bg/btn_confirm");
        JourneyParts.SetLocalSprite(cancel?.GetComponent<Image>(), "fangqitiyan");
        JourneyParts.SetLocalSprite(confirm?.GetComponent<Image>(), "tiyanyixia");
        JourneyParts.SetText(this.Part<Text>("bg/Text"), I18N.GetStr(26));
        JourneyParts.OnClick(cancel, () => Answer(0));
        JourneyParts.OnClick(confirm, () => Answer(id));
    }

    public override void OnOpen()
    {
        InitIcon();
        AdMgr.Instance?.ShowBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_lcz");
    }

    public void Init(Action<int>? callback) => Callback = callback;

    /// <summary>Picks the offered character: an escaper that may be tried once and is not owned, or a chaser not owned.</summary>
    public void InitIcon()
    {
        bool chaser = GameData.instance.lastMode == 2;
        var candidates = Candidates(GameData.instance.lastMode);
        if (candidates.Count == 0)
        {
            // Nothing to offer: say so, and leave only the way out.
            id = 0;
            JourneyParts.SetText(this.Part<Text>("bg/Text"), I18N.GetStr(JourneyTexts.NoTrialCharacter));
            JourneyParts.Show(this.Node("bg/btn_confirm"), false);
            JourneyParts.Show(this.Node("bg/icon"), false);
            JourneyParts.Show(this.Node("bg/name"), false);
            return;
        }
        var offered = candidates[Random.Range(0, candidates.Count)];
        id = offered.id;
        JourneyParts.SetText(this.Part<Text>("bg/name"), offered.name);
        JourneyParts.SetSprite(this.Part<Image>("bg/icon"), string.Format(CultureInfo.InvariantCulture, chaser ? SpriteNames.RolesZhui : SpriteNames.Roles, id));
    }

    /// <summary>The characters of <paramref name="side"/> that may be offered for a trial.</summary>
    public static List<RoleData.Data> Candidates(int side)
    {
        bool chaser = side == 2;
        var list = (chaser ? GameData.instance.roleData_zhui : GameData.instance.roleData)?.data;
        return list?.FindAll(r => r.is_use == 0 && (chaser || r.role_js_time == 1)) ?? new();
    }

    private void Answer(int choice)
    {
        Close();
        Callback?.Invoke(choice);
    }

    public override bool OnBack()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        Answer(0);
        return true;
    }
}
