/*
 * Opens a confirmation popup over a running battle and checks that the battle is paused while it
 * is up and resumed once it is answered. The popup is assembled by hand as an inactive template,
 * pushed on the UI stack, and given its texts and an answer callback through Init. The callback
 * collects numbers, 0 for cancel and 1 for confirm, so a test sees which answer came and that it
 * came once.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Game.Tests.BattleWorld;

namespace Chase.Game.Tests.Ui;

public class PopupFormTests : BattleFixture
{
    /// <summary>
    /// The child names and their nesting matter, since the button test looks them up by the path
    /// bg/buttons/. The root stays inactive until the tree is complete, so nothing in it wakes half
    /// built.
    /// </summary>
    private static GameObject PopupTemplate()
    {
        var root = Node("PopupForm", null);
        root.SetActive(false);
        var bg = Node("bg", root.transform);
        Node("Text", bg.transform).AddComponent<Text>();
        Node("tip", bg.transform).AddComponent<Image>();
        var view = Node("Scroll View", bg.transform);
        view.AddComponent<ScrollRect>();
        Node("Content", Node("Viewport", view.transform).transform).AddComponent<Text>();
        var row = Node("buttons", bg.transform);
        foreach (var name in new[] { "btn_cancel", "btn_confirm" })
        {
            var b = Node(name, row.transform);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }
        root.AddComponent<PopupForm>();
        return root;
    }

    /// <summary>
    /// Reuses the stack that is already there and builds a form canvas only when there is none.
    /// </summary>
    private static UiStack Stack() => UiStack.Instance ?? GameScenes.BuildFormCanvas();

    private static GameObject Node(string name, Transform? parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().SetParent(parent, false);
        return go;
    }

    [Theory]
    [InlineData("btn_cancel", 0)]
    [InlineData("btn_confirm", 1)]
    public void APopupInABattlePausesItAndEitherButtonResumesItAndAnswers(string button, int answer)
    {
        StartBattle();
        var stack = Stack();
        var answers = new List<int>();
        var popup = stack.Push<PopupForm>(PopupTemplate())!;
        popup.Init(I18N.GetStr(27), "suanle", "fuhuozaizhan", answers.Add, TextAnchor.MiddleCenter);
        Runner.Step();
        Assert.True(B.isPause);
        Assert.True(popup.prompt!.gameObject.activeSelf);

        popup.transform.Find("bg/buttons/" + button)!.GetComponent<Button>()!.onClick.Invoke();
        Runner.Step();
        Assert.False(B.isPause);
        // Comparing the whole list also catches a button that answers twice.
        Assert.Equal(new[] { answer }, answers);
        Assert.False(EngineObject.Alive(popup));
    }

    [Fact]
    public void AnEmptyCancelNameHidesCancelAndBackThenAnswersConfirm()
    {
        StartBattle();
        var answers = new List<int>();
        var popup = Stack().Push<PopupForm>(PopupTemplate())!;
        popup.Init("?", "", "quedinganniu", answers.Add, TextAnchor.MiddleLeft);
        Runner.Step();
        Assert.False(popup.img_cancel!.gameObject.activeSelf);
        Assert.True(popup.img_confirm!.gameObject.activeSelf);
        // With no cancel button to fall back on, going back counts as confirming. The pause is
        // lifted within this call, as no step runs before the check.
        Assert.True(popup.OnBack());
        Assert.Equal(new[] { 1 }, answers);
        Assert.False(B.isPause);
    }
}
