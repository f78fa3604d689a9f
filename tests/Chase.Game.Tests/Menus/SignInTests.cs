/*
 * Checks the seven-day sign-in form from two sides. One test puts a hand-made calendar into
 * GameData before the form opens and reads each day's button, marks, picture and text; the other
 * loads the calendar from the embedded server and follows a claim through the popup, the coins and
 * the reloaded calendar. Both open the form over the main menu with OpenSignIn, and the form takes
 * its days from GameData.instance.signData.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Game.Data;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.Menus;

public class SignInTests : MenuFixture
{
    /// <summary>
    /// An isDraw of 1 is a day already claimed (mark shown), 2 is the day that can be claimed now
    /// (pressable and highlighted), 0 is neither. Type "4" with id "3" yields the sprite prop_3,
    /// type "2" with id "5" yields roles_5.
    /// </summary>
    private static SignData.Data Day(int day, int isDraw, string type = "1", string id = "1", string num = "100") => new()
    {
        id = day, day = day, is_draw = isDraw,
        reward_data = [new SignData.Data.RewardData { id = id, type = type, num = num }],
    };

    private SignInForm OpenSignIn()
    {
        OpenMenu();
        var form = Assert.IsType<SignInForm>(Stack.Push("SignInForm"));
        Runner.Step();
        return form;
    }

    [Fact]
    public void EachDayShowsTheStateTheServerGaveIt()
    {
        // Two placeholders, because each # must be replaced by the day number: day 4 becomes
        // 第4天，4号.
        I18N.instance.m_i18nCfg[6].zhCn = "第#天，#号";
        GameData.instance.signData = new SignData
        {
            code = 1,
            data = [Day(1, 1), Day(2, 2), Day(3, 0, "4", "3", "1"), Day(4, 0), Day(5, 0), Day(6, 0), Day(7, 0, "2", "5", "1")],
        };
        var form = OpenSignIn();
        bool[] pressable = form.itemInfos.Select(i => i.btn!.interactable).ToArray();
        Assert.Equal(new[] { false, true, false, false, false, false, false }, pressable);
        Assert.Equal(new[] { false, true, false, false, false, false, false }, form.itemInfos.Select(i => Shown(i.cur)).ToArray());
        Assert.Equal(new[] { true, false, false, false, false, false, false }, form.itemInfos.Select(i => Shown(i.mark)).ToArray());
        Assert.Equal("<color=#4067D3>" + I18N.GetStr(5) + "</color>", form.itemInfos[0].txt_state!.text);
        Assert.Equal("<color=#FE9A3B>" + I18N.GetStr(4) + "</color>", form.itemInfos[1].txt_state!.text);
        Assert.Equal("<color=#4067D3>第4天，4号</color>", form.itemInfos[3].txt_state!.text);
        Assert.Equal("x100", form.itemInfos[0].txt_num!.text);
        // a prop is shown at half size; the seventh day's character on the big button at full size
        Assert.Equal("prop_3", form.itemInfos[2].icon!.sprite!.name);
        Assert.Equal(0.5f, form.itemInfos[2].icon!.transform.localScale.X);
        Assert.Same(form.transform.Find("bg/Button")!.GetComponent<Image>(), form.itemInfos[6].icon);
        Assert.Equal("roles_5", form.itemInfos[6].icon!.sprite!.name);
        Assert.Equal(1f, form.itemInfos[6].icon!.transform.localScale.X);

        // Day 7 turns from a character into a prop while the form is open, so refilling must also
        // set the scale again, from 1 to 0.5.
        GameData.instance.signData.data[6] = Day(7, 0, "4", "2", "1");
        form.InitItem();
        Assert.Equal(0.5f, form.itemInfos[6].icon!.transform.localScale.X);
    }

    [Fact]
    public void AClaimShowsTheServersRewardOnceAndASecondClaimIsRefusedWithoutAPopup()
    {
        Await(cb => GameData.instance.SignDataPost(cb), "the calendar");
        GameData.instance.is_sign = false;
        var form = OpenSignIn();
        int day1 = GameData.instance.signData!.data[0].id;
        Press(form.transform, "bg/list/1");
        Assert.All(form.itemInfos, i => Assert.False(i.btn!.interactable)); // one request, no double claim
        StepUntil(() => Top is GetForm, "the reward popup");
        var get = (GetForm)Top!;
        Assert.Equal("x100", get.txt_num!.text);
        Assert.Equal("jinbi", get.icon!.sprite!.name);
        // A new guest owns 500 coins and day one pays 100. The same 600 at the end shows that the
        // refused claim paid nothing.
        StepUntil(() => Game.balance == 600, "the coins");
        Press(get.transform, "zoom");
        Runner.Step();
        Assert.Same(form, Top);
        // The calendar is reloaded by its own request, so closing the popup does not mean that the
        // new state has arrived.
        StepUntil(() => GameData.instance.signData!.data[0].is_draw == 1, "the reloaded calendar");
        Runner.Step();
        Assert.True(Shown(form.itemInfos[0].mark));
        Assert.All(form.itemInfos, i => Assert.False(i.btn!.interactable)); // nothing left to claim today

        // Called directly because the buttons are disabled by now and Press would fail on its own
        // interactable check.
        form.Sign(day1);
        StepUntil(() => form.transform.Find("bg/tip")!.GetComponent<Text>()!.text == I18N.GetStr(TextKeys.MenuSignFailed), "the refusal");
        Assert.Same(form, Top);
        Assert.Equal(600, Game.balance);
    }
}
