/*
 * Plays the collection, shop and prop box forms against the embedded server and checks coins,
 * chips and prop counts after each action. Requests are answered some frames later, so each action
 * is followed by StepUntil, or WatchUntil where a video is involved, before anything is asserted.
 * Several tests fetch the data again at the end to compare with the server's state and not just
 * the local copy. The "received" popup is closed after a purchase so that the form is on top again
 * for the next one.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Menus;

/// <summary>The character collection, the prop shop and the battle's prop box against the real embedded server.</summary>
public class CollectionAndShopTests : JourneyFixture
{
    private int Balance()
    {
        // Marks the balance as unknown, so the wait can end only with a newly received value and
        // not with the one left from before.
        Game.m_balance = -1;
        GameData.instance.CheckUser();
        StepUntil(() => Game.balance >= 0, "the balance");
        return Game.balance;
    }

    /// <summary>Earns coins the way a match does: open it, settle it.</summary>
    private void EarnCoins(int coins)
    {
        // The match has to be opened before it can be settled. A refused report fails the test at
        // once with its reason and doesn't let the wait run out.
        bool paid = false;
        OpenMatchAndPlay();
        new SettlementReport(coins / 20, coins, true, "A").Send(() => paid = true, why => Assert.Fail(why));
        StepUntil(() => paid, "the settlement");
    }

    /// <summary>
    /// A status entry of 1 is a chip the player holds, so the array's length is the number of chips
    /// the character needs.
    /// </summary>
    private static int ChipsHeld(int role) => GameData.instance.GetRoleData(role)!.status.Count(s => s == 1);

    /// <summary>Closes whatever opened above <paramref name="form"/> (the "you received" popup).</summary>
    private void CloseAbove(UiModel form)
    {
        while (Stack.Top != form && Stack.Count > 0) Stack.Pop();
        Runner.Step();
    }

    [Fact]
    public void BuyingEveryChipThenSynthesisGivesTheCharacterForExactlyItsPrice()
    {
        OpenMenu();
        EarnCoins(600);
        // Read after the coins are earned, so the final comparison covers the purchases alone.
        int before = Balance();
        var role = GameData.instance.GetRoleData(2)!;
        int price = (int)role.price;
        var form = Push<RoleForm>("RoleForm");
        form.SelectRole(2);
        Assert.True(Shown(form, "zoom/chip"));
        for (int bought = 1; bought <= role.status.Length; bought++)
        {
            form.BuyRole();
            // A lambda captures a for variable itself and not its value, so each pass keeps its
            // own copy of the target.
            int want = bought;
            StepUntil(() => ChipsHeld(2) == want, "chip " + want);
            Assert.IsType<GetForm>(Stack.Top); // each chip is shown as received
            CloseAbove(form);
        }
        StepUntil(() => Shown(form, "zoom/chip/hecheng"), "the synthesis button");
        Assert.Equal(-1, form.GetRandomChip(2)); // nothing left to buy
        form.transform.Find("zoom/chip/hecheng/btn_synthetic")!.GetComponent<Button>()!.onClick.Invoke();
        StepUntil(() => GameData.instance.GetRoleData(2)!.is_use == 1, "the synthesised character");
        // The price is per chip and synthesis must cost nothing more: the balance drops by price
        // times the number of chips.
        Assert.Equal(before - price * role.status.Length, Balance());
        StepUntil(() => Shown(form, "zoom/role"), "the character's picture");
        Assert.False(Shown(form, "zoom/chip"));
    }

    [Fact]
    public void AChipPurchaseWithoutCoinsOpensTheOfferAndChangesNothing()
    {
        OpenMenu();
        var form = Push<RoleForm>("RoleForm");
        form.SelectRole(4); // 250 a chip: two of them take the starting coins
        form.BuyRole();
        StepUntil(() => ChipsHeld(4) == 1, "the first chip");
        CloseAbove(form);
        form.BuyRole();
        StepUntil(() => ChipsHeld(4) == 2, "the second chip");
        CloseAbove(form);
        int coins = Balance();
        // Any other kind would do here: it makes sure that the wait below ends through this
        // refusal and not through an older value.
        Stack.popupType = PopupType.revive; // the refusal sets it to its own kind
        form.BuyRole();
        // The offer is the shared dialog; until its layout exists its opening is a logged miss.
        bool dialogBuilt = ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + "PopupForm") != null;
        StepUntil(() => Stack.popupType == PopupType.exRole && (!dialogBuilt || Stack.Top is PopupForm), "the free-coins offer");
        // Gives a late answer time to arrive before the balance is said to be unchanged.
        Frames(5);
        Assert.Equal(coins, Balance());
        // The list is loaded again so that the count of 2 is the server's and not just what the
        // form remembers.
        bool reloaded = false;
        GameData.instance.RoleListPost(() => reloaded = true);
        StepUntil(() => reloaded, "the list");
        Assert.Equal(2, ChipsHeld(4));
    }

    [Fact]
    public void TheShopBuysTakesForFreeAndEquipsWithTheServersCounts()
    {
        OpenMenu();
        var form = Push<PropForm>("PropForm");
        var shoes = GameData.instance.GetPropData(3)!;
        // Both numbers are copied before buying, since the purchase changes the stock and the
        // balance they are compared with.
        int held = shoes.hava_num, coins = Balance();
        form.SelectProp(3);
        form.BuyProp(3);
        StepUntil(() => GameData.instance.GetPropData(3)!.hava_num == held + 1, "the bought prop");
        Assert.Equal(coins - shoes.price, Balance());
        CloseAbove(form);
        Assert.Contains((held + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), form.txt_hp!.text);

        form.FreeProp(3);
        WatchUntil(() => GameData.instance.GetPropData(3)!.hava_num == held + 2, "the free prop after a video");
        CloseAbove(form);

        form.UseProp(3);
        StepUntil(() => GameData.instance.propList[0] == 3, "slot 1");
        // The slots are fetched again, so the check below shows that the server kept the choice.
        bool slots = false;
        GameData.instance.UserEquipPropPost(1, () => slots = true);
        StepUntil(() => slots, "the slots");
        Assert.Equal(3, GameData.instance.propList[0]);
        Assert.True(Shown(form, "zoom/info/btnstate/using"));
    }

    [Fact]
    public void TheBoxsFirstPickIsFreeAndTheSecondAsksForAVideo()
    {
        OpenMenu();
        // Empty both slots on the server: use up what they hold.
        foreach (int field in new[] { 1, 2 })
        {
            // The server counts slots from 1, while propList starts at 0.
            int prop = GameData.instance.propList[field - 1];
            // The count is read once before the loop, because each use may lower hava_num and
            // would otherwise shorten the loop.
            int count = GameData.instance.GetPropData(prop)!.hava_num;
            for (int i = 0; i < count; i++)
            {
                string? a = null;
                HttpRequest.UsePropPost(prop, field, 1, x => a = x);
                // Each use waits for its answer before the next is sent.
                StepUntil(() => a != null, "a used prop");
            }
        }
        bool slots = false;
        GameData.instance.UserEquipPropPost(1, () => slots = true);
        StepUntil(() => slots, "the empty slots");
        // An id of 0 means an empty slot, and the free pick below relies on slot 1 being one.
        Assert.Equal(new[] { 0, 0 }, Game.propIdList);
        OpenMatchAndPlay(); // the box is a thing of a running match

        var battle = new GameObject("Battle");
        // The battle stays inactive and is wired by hand: the test sets Instance, the player, the
        // box's list and the single free pick itself.
        battle.SetActive(false);
        var b = battle.AddComponent<Battle>();
        Battle.Instance = b;
        b.m_player = BuiltIn.Seat().AddComponent<Runaway>();
        b.m_player.propBoxList = new[] { 2, 3, 4 };
        b.m_player.freePropNum = 1;
        var props = GameData.instance.propData!.data;
        var box = Push<PropBoxForm>("PropBoxForm");
        Assert.True(b.isPause);
        // While a free pick is left, no item may show its video badge.
        Assert.All(box.itemList, i => Assert.False(Shown(box, "zoom/propList/Viewport/Content/item" + box.itemList.IndexOf(i) + "/obj/ad")));

        box.Pick(props[2].id);
        // A null Callback means that no video is being waited for.
        Assert.Null(AdMgr.Instance!.Callback); // no video for the first pick
        StepUntil(() => Game.propIdList[0] == props[2].id, "the free pick in slot 1");
        Assert.Equal(0, b.m_player.freePropNum);
        Assert.Equal(0, box.itemList[0].state);

        box.Pick(props[3].id);
        Assert.NotNull(AdMgr.Instance.Callback); // the second pick waits for a video
        // With the video still unwatched, some frames pass to show that slot 2 is not filled
        // early.
        Frames(5);
        Assert.Equal(0, Game.propIdList[1]);
        WatchUntil(() => Game.propIdList[1] == props[3].id, "the second pick in slot 2 after a video");

        // both slots full: the third pick shows the notice and sends nothing
        box.Pick(props[4].id);
        Assert.True(Shown(box, "zoom/prompt"));
        box.OnBack();
        Runner.Step();
        // Opening the box paused the battle, so leaving it has to let the battle run again.
        Assert.False(b.isPause);
    }
}
