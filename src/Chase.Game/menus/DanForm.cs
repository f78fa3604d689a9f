/*
 * Draws the rank screen from the rank and role data held in GameData and sends the claim for the
 * rank's character. OnCreate sets the fixed captions, pictures and clicks; OnOpen draws at once
 * from the held data, then asks for both sets again and redraws. Refresh alone derives the state
 * of the reward button, while GetReward changes that state ahead of the answer and relies on
 * Refresh to put it back when the claim fails.
 */
using System.Globalization;

namespace Chase.Game;

/// <summary>The rank ladder: the rank held, the points towards the next one and its reward, and the one-time
/// character reward for reaching Platinum.</summary>
public class DanForm : UiModel
{
    /// <summary>The character given as the rank reward.</summary>
    public int rewardId = 4;
    [NonSerialized] public Button? btn_receive;

    public override void OnCreate()
    {
        if (transform.Find("zoom") is { } zoom) ScaleAdapter(zoom);
        btn_receive = this.Part<Button>("zoom/reward");
        JourneyParts.SetLocalSprite(btn_receive?.GetComponent<Image>(), "jianglidi");
        JourneyParts.SetText(this.Part<Text>("zoom/reward/dadao"), I18N.GetStr(41));
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/reward/received"), "yilingqu");
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/nextDan/max"), "manjizi");
        JourneyParts.SetText(this.Part<Text>("zoom/title"), I18N.GetStr(JourneyTexts.Rank));
        JourneyParts.OnClick(btn_receive, GetReward);
        JourneyParts.OnClick(this.Part<Button>("btn_return"), Close);
        JourneyParts.SetText(this.Part<Text>("btn_return/Text"), I18N.GetStr(JourneyTexts.Back));
    }

    public override void OnOpen()
    {
        Refresh();
        // Fresh data: the rank may have moved since the menu loaded it.
        int n = 0;
        // Both requests share n, so only the second answer to arrive redraws, whichever it is;
        // Refresh needs rank and roles together to decide the reward. The form may be closed by
        // then, hence the Alive test.
        GameData.instance.ParagraphPost(() => { if (++n == 2 && Alive(this)) Refresh(); });
        GameData.instance.RoleListPost(() => { if (++n == 2 && Alive(this)) Refresh(); });
    }

    private void Refresh()
    {
        var rank = GameData.instance.paragraphData?.data;
        if (rank == null) return;
        // A next-rank id of 0 marks the top of the ladder, which swaps the next rank's name and
        // icon for the "max" picture.
        bool top = rank.xia_paragraph_id == 0;
        // 30 points of 120 fill a quarter of the bar; a need of 0 fills it whole and avoids
        // dividing by zero.
        if (this.Part<Slider>("zoom/Slider") is { } bar) bar.value = rank.up_need_integral > 0 ? rank.integral / (float)rank.up_need_integral : 1f;
        JourneyParts.SetText(this.Part<Text>("zoom/Slider/Text"), top ? "max" : RankBarPlan.Caption(rank.integral, rank.up_need_integral));
        JourneyParts.SetText(this.Part<Text>("zoom/Dan"), rank.paragraph_mame);
        JourneyParts.SetSprite(this.Part<Image>("zoom/icon"), string.Format(CultureInfo.InvariantCulture, SpriteNames.Paragraph, rank.paragraph_id));
        JourneyParts.SetText(this.Part<Text>("zoom/nextDan/Text"), top ? "" : I18N.GetStr(40) + rank.xia_paragraph_name);
        var nextIcon = this.Part<Image>("zoom/nextDan/icon");
        if (!top) JourneyParts.SetSprite(nextIcon, string.Format(CultureInfo.InvariantCulture, SpriteNames.Paragraph, rank.xia_paragraph_id));
        JourneyParts.Show(nextIcon, !top);
        JourneyParts.Show(this.Node("zoom/nextDan/max"), top);
        var num = this.Part<Text>("zoom/nextDan/num");
        var reward = rank.xia_paragraph_reward_data.Count > 0 ? rank.xia_paragraph_reward_data[0] : null;
        JourneyParts.Show(num, reward != null);
        JourneyParts.SetText(num, reward?.reward_num ?? "");

        var role = GameData.instance.GetRoleData(rewardId);
        // An is_use of 0 or 3 counts as not owned, and so does a role missing from the data.
        bool owned = role is { is_use: not (0 or 3) };
        // Rank id 5 is the first that can claim.
        bool claimable = !owned && rank.paragraph_id > 4;
        JourneyParts.Show(this.Node("zoom/reward/received"), owned);
        JourneyParts.Interactable(btn_receive, claimable);
        JourneyParts.Show(this.Node("zoom/reward/kuang"), claimable);
        JourneyParts.SetSprite(this.Part<Image>("zoom/reward/role"), string.Format(CultureInfo.InvariantCulture, SpriteNames.Roles, rewardId));
    }

    public void GetReward()
    {
        // Shown as received before the answer comes, so a second click cannot send another claim.
        JourneyParts.Interactable(btn_receive, false);
        JourneyParts.Show(this.Node("zoom/reward/received"), true);
        JourneyParts.Show(this.Node("zoom/reward/kuang"), false);
        HttpRequest.ParagraphGetRolePost(answer =>
        {
            GameLogger.Log("段位奖励角色：" + answer);
            // Runs before the Alive test, so the role list is reloaded even if the form was closed
            // meanwhile.
            GameData.instance.RoleListPost();
            if (!Alive(this)) return;
            if (!answer.Contains("\"code\":1", StringComparison.Ordinal))
            {
                JourneyParts.Notice(this, I18N.GetStr(JourneyTexts.RequestFailed, JourneyTexts.Reason(Chase.Protocol.ProtocolJson.TryParse<Chase.Protocol.ApiAnswer>(answer)?.msg ?? "")));
                Refresh();
                return;
            }
            Popups.Received(this, string.Format(CultureInfo.InvariantCulture, SpriteNames.Roles, rewardId), 1f, 0, "");
        });
    }
}
