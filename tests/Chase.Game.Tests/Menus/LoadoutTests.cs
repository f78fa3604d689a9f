/*
 * Follows the trial offer that opens over the loadout form: taking it, declining it, and the cases
 * where none appears. Each test opens the menu, pushes the loadout through OpenLoadout and then
 * looks at the top of the form stack, which is either the offer or the loadout itself.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Menus;

/// <summary>The loadout's daily offer of a character to try, against the real server.</summary>
public class LoadoutTests : JourneyFixture
{
    /// <summary>
    /// The two extra frames give the offer time to open, so the caller can judge by the top of the
    /// stack whether there was one.
    /// </summary>
    private PropChoiceForm OpenLoadout()
    {
        var loadout = Push<PropChoiceForm>(nameof(PropChoiceForm));
        Frames(2);
        return loadout;
    }

    private static void Press(UiModel form, string path) => form.transform.Find(path)!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void TakingTheOfferTriesThatCharacterAndStartsTheMatch()
    {
        OpenMenu();
        var loadout = OpenLoadout();
        var offer = Assert.IsType<ExpRoleForm>(Stack.Top);
        var offered = GameData.instance.GetRoleData(offer.id)!;
        // The offered character must not be in use yet, which also makes the later wait
        // meaningful.
        Assert.Equal((0, 1), (offered.is_use, offered.role_js_time));

        Press(offer, "bg/btn_confirm");
        Assert.Equal(offer.id, loadout.lastSelectId);
        WatchUntil(() => Stack.Top is MatchingForm, "the match after the trial video");
        Assert.Equal(offer.id, Game.roleIdList[0]);
        GameData.instance.RoleListPost(() => { });
        // is_use was 0 before, so a nonzero value shows that the reloaded list has arrived.
        StepUntil(() => GameData.instance.GetRoleData(offer.id)!.is_use != 0, "the reloaded list");
        Assert.Equal(1, GameData.instance.GetRoleData(offer.id)!.is_trial);
    }

    [Fact]
    public void ADeclinedOfferChangesNothingAndComesOncePerDay()
    {
        OpenMenu();
        int inUse = Game.roleIdList[0];
        var loadout = OpenLoadout();
        Press(Assert.IsType<ExpRoleForm>(Stack.Top), "bg/btn_cancel");
        Frames(2);
        Assert.Same(loadout, Stack.Top);
        Assert.Equal(inUse, loadout.lastSelectId);
        Assert.Equal(inUse, Game.roleIdList[0]);

        Stack.Pop();
        Frames(2);
        Assert.Same(OpenLoadout(), Stack.Top); // the same day: no second offer
    }

    [Fact]
    public void NoOfferDuringTheGuidedFirstMatchOrWithNothingToTry()
    {
        OpenMenu();
        GameData.instance.is_guide = true;
        var loadout = OpenLoadout();
        Assert.Same(loadout, Stack.Top);
        Stack.Pop();

        GameData.instance.is_guide = false;
        // Marks each character as in use in the client's list only, which leaves nothing to offer.
        foreach (var r in GameData.instance.roleData!.data) r.is_use = 1;
        loadout = OpenLoadout();
        Assert.Same(loadout, Stack.Top);
        Assert.Equal("", PlayerPrefs.GetString(PrefKeys.TrialOfferDay)); // nothing offered: still due
    }
}
