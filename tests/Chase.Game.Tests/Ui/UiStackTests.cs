/*
 * Checks the UI stack by letting journal forms write each lifecycle call into one shared list. The
 * constructor builds a canvas with a stack, lets it open its first form, Battle, and then empties
 * the list, so each test starts with Battle on the stack and a clean journal. Tests push inactive
 * templates, pop or destroy, and compare the journal with the expected order; the last test is
 * separate and checks the scale for various screen shapes.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Ui;

public class UiStackTests : GameFixture
{
    /// <summary>
    /// Static because the stack makes the form instances itself and they need a place to write that
    /// the test can also reach. It is shared, so the constructor clears it before each test.
    /// </summary>
    public static readonly List<string> Calls = new();

    public class JournalForm : UiModel
    {
        public UiModel? pushedFromCreate;
        public GameObject? pushOnCreate;
        /// <summary>
        /// The nested push happens while the outer Push is still running, and its result is kept
        /// for the test to look at afterwards.
        /// </summary>
        public override void OnCreate() { Calls.Add(name + ".OnCreate"); if (pushOnCreate != null) pushedFromCreate = PushUI(pushOnCreate); }
        public override void OnOpen() => Calls.Add(name + ".OnOpen");
        public override void OnOpenAction() => Calls.Add(name + ".OnOpenAction");
        public override void OnPause() => Calls.Add(name + ".OnPause");
        public override void OnResume() => Calls.Add(name + ".OnResume");
        public override float OnCloseAction() { Calls.Add(name + ".OnCloseAction"); return 0f; }
        public override void OnClose() => Calls.Add(name + ".OnClose");
        public override void OnRelease() => Calls.Add(name + ".OnRelease");
    }

    private readonly UiStack _stack;

    public UiStackTests()
    {
        Calls.Clear();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _stack = canvas.AddComponent<UiStack>();
        // Has to be set before the first step, because that step is when the stack opens it.
        _stack.battleForm = Template("Battle");
        Runner.Step(); // the stack opens its scene's first form
        Calls.Clear();
    }

    /// <summary>
    /// Inactive, so that the template's own form does not run, and carrying a UiModel, without
    /// which Push refuses it.
    /// </summary>
    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        t.AddComponent<RectTransform>();
        t.AddComponent<JournalForm>();
        return t;
    }

    [Fact]
    public void PushingAndPoppingCallTheLifecycleInOrder()
    {
        var a = _stack.Push(Template("A"))!;
        Runner.Step();
        var b = _stack.Push(Template("B"))!;
        Runner.Step();
        _stack.Pop();
        Runner.Step();
        // On the way in, the old top is paused before the new form is created. On the way out, the
        // form below resumes between the close action and OnClose of the popped form.
        Assert.Equal(new[]
        {
            "Battle.OnPause", "A.OnCreate", "A.OnOpen", "A.OnOpenAction",
            "A.OnPause", "B.OnCreate", "B.OnOpen", "B.OnOpenAction",
            "B.OnCloseAction", "A.OnResume", "B.OnClose", "B.OnRelease",
        }, Calls);
        Assert.Same(a, _stack.Top);
        Assert.False(EngineObject.Alive(b));
        Assert.Equal(Vector3.One, a.transform.localScale);
    }

    [Fact]
    public void PushFromOnCreateFailsBecauseTheFormIsNotBoundYet()
    {
        var t = Template("Outer");
        t.GetComponent<JournalForm>()!.pushOnCreate = Template("Inner");
        var outer = (JournalForm)_stack.Push(t)!;
        Assert.Null(outer.pushedFromCreate);
        // The same form can push once its own Push has returned, so the earlier null came from the
        // moment of the call and not from the template.
        Assert.NotNull(outer.PushUI(Template("Later")));
    }

    [Fact]
    public void SameTemplateTwiceGivesTwoCopies()
    {
        var t = Template("Twin");
        var first = _stack.Push(t)!;
        var second = _stack.Push(t)!;
        Assert.NotSame(first, second);
        // A copy keeps the bare name of its template, which the journal entries depend on.
        Assert.Equal("Twin", second.name);
        second.Close();
        Assert.Same(first, _stack.Top);
        Assert.Contains("Twin.OnResume", Calls);
    }

    [Fact]
    public void BadTemplatesLogAndChangeNothing()
    {
        var a = _stack.Push(Template("A"))!;
        Calls.Clear();
        Assert.Null(_stack.Push((GameObject?)null));
        Assert.Null(_stack.Push(new GameObject("plain")));
        Assert.Contains(Log.Lines, l => l.Text == "The prefab is null!");
        Assert.Contains(Log.Lines, l => l.Text == "It's not a UiModel object!");
        // A refused template must be noticed before the current top is paused, otherwise that form
        // would stay paused with nothing above it.
        Assert.Empty(Calls); // nothing paused
        Assert.Same(a, _stack.Top);
        // The stack holds Battle and A, so two pops empty it and the third meets an empty stack.
        _stack.Pop();
        _stack.Pop();
        _stack.Pop(); // empty: nothing happens
    }

    [Fact]
    public void DestroyingTheStackClosesFormsFromTheTopDown()
    {
        _stack.Push(Template("A"));
        _stack.Push(Template("B"));
        Runner.Step();
        Calls.Clear();
        EngineObject.Destroy(_stack.gameObject);
        Runner.Step();
        // Each form below is resumed before it is closed in its turn, and Battle, the lowest, has
        // none to resume. OnRelease is filtered out, so its position is left open and only its
        // count of three is checked.
        Assert.Equal(new[] { "B.OnCloseAction", "A.OnResume", "B.OnClose", "A.OnCloseAction", "Battle.OnResume", "A.OnClose", "Battle.OnCloseAction", "Battle.OnClose" },
            Calls.Where(c => !c.EndsWith("OnRelease", StringComparison.Ordinal)));
        Assert.Equal(3, Calls.Count(c => c.EndsWith("OnRelease", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2000, 1000, 16f / 9f / 2f)]
    [InlineData(2560, 1080, 16f / 9f / (2560f / 1080f))]
    [InlineData(1440, 1080, 1f)] // narrower: the width-matched canvas only grows taller
    [InlineData(1280, 800, 1f)]
    public void ScaleAdapterFollowsTheScreenShape(int w, int h, float expected)
    {
        // A screen wider than 16:9 shrinks the content by 16/9 over its own ratio: 2000x1000 gives
        // 1.778 / 2 = 0.889 and 2560x1080 gives 0.75. At 16:9 or narrower the scale stays 1.
        Screen.SetSize(w, h);
        var t = new GameObject("content").transform;
        UiModel.ScaleAdapter(t);
        Assert.Equal(expected, t.localScale.X, 4);
        Assert.Equal(expected, t.localScale.Y, 4);
        Assert.Equal(1f, t.localScale.Z);
    }
}
