/*
 * Follows pointer input from the device through hit testing to the handlers on widgets. Tests
 * place widgets around the screen centre (960, 540), feed moves, presses and wheel turns, and run
 * frames so that the event system can react. They then check which handler was called and how
 * often, or how far a scroll view's content has moved. Overlapping widgets with a counter each
 * show both who got a click and who did not.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class EventSystemTests : UiFixture
{
    /// <summary>
    /// Keeps all five pointer events in one list, so a test can check their order as well as their
    /// number.
    /// </summary>
    private sealed class Journal : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    /// <summary>
    /// Accepts hits from the horizontal centre of its own rect rightwards. For a point it refuses,
    /// the search must go on to whatever lies behind.
    /// </summary>
    private sealed class RefuseLeftHalf : MonoBehaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 p, Camera? eventCamera) => p.X >= ((RectTransform)transform).worldRect.center.X;
    }

    [Fact]
    public void ClickGoesToTheTopmostInteractableButtonOnly()
    {
        int lower = 0, upper = 0;
        var under = Widget<Button>("under", Vector2.Zero, new Vector2(300, 300));
        var over = Widget<Button>("over", Vector2.Zero, new Vector2(100, 100));
        under.onClick.AddListener(() => lower++);
        over.onClick.AddListener(() => upper++);

        ClickAt(Center(over));
        Assert.Equal((0, 1), (lower, upper));
        // The upper button reaches 50 units from the shared centre and the lower one 150, so an
        // offset of 120 hits only the lower.
        ClickAt(Center(over) + new Vector2(120, 0)); // outside the upper one, inside the lower one
        Assert.Equal((1, 1), (lower, upper));
    }

    [Fact]
    public void ANonInteractableButtonNeitherClicksNorLetsClicksThroughButPassesDragsToItsScrollView()
    {
        int lower = 0, upper = 0;
        var under = Widget<Button>("under", Vector2.Zero, new Vector2(300, 300));
        under.onClick.AddListener(() => lower++);
        var scroll = BuildScrollView(out var content);
        // The position counts from the middle of the 1000 unit content, so 300 up is 200 below its
        // top, the middle of the 400 unit view.
        var locked = Widget<Button>("locked", new Vector2(0, 300), new Vector2(100, 100), content); // inside the view
        locked.onClick.AddListener(() => upper++);
        locked.interactable = false;

        ClickAt(Center(locked));
        // A locked button still takes the hit: its own listener stays silent, and so does the
        // button behind it.
        Assert.Equal((0, 0), (lower, upper));

        var before = content.anchoredPosition.Y;
        Drag(Center(locked), Center(locked) + new Vector2(0, 80));
        // Half of the 80 pixel drag is proof enough that the view got it. Exact distances are
        // checked in the drag test, which turns inertia off.
        Assert.True(content.anchoredPosition.Y > before + 40, $"content moved from {before} to {content.anchoredPosition.Y}");
        Assert.Equal(0, upper);
        Assert.True(scroll.verticalNormalizedPosition < 1f);
    }

    // A group stops the buttons under it only while it is live; switching it off or on takes effect at once.
    [Fact]
    public void ANonInteractableGroupStopsClicksBelowItOnlyWhileItIsLive()
    {
        int clicks = 0;
        var panel = Rect("panel", Canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var groupHolder = Rect("group", panel, Vector2.Zero, new Vector2(400, 400));
        var button = Widget<Button>("b", Vector2.Zero, new Vector2(100, 100), groupHolder);
        button.onClick.AddListener(() => clicks++);
        var group = groupHolder.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;

        ClickAt(Center(button));
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
        // No frame runs between the switch and the next check, so the button has to see the
        // group's new state at once.
        group.enabled = false;
        Assert.True(button.IsInteractable());
        ClickAt(Center(button));
        Assert.Equal(1, clicks);
        group.enabled = true;
        Assert.False(button.IsInteractable());
        // The second group on the same object is destroyed right away. Its going must not lift the
        // block of the first one, so the click count stays at 1.
        EngineObject.Destroy(group.gameObject.AddComponent<CanvasGroup>()); // another group coming and going changes nothing
        ClickAt(Center(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressReleasedWithinOneFrameStillClicks()
    {
        int clicks = 0;
        var b = Widget<Button>("b", Vector2.Zero, new Vector2(100, 100));
        b.onClick.AddListener(() => clicks++);
        // Press and release both arrive before the next frame. The input has to spread them over
        // two frames, or code that polls for the button going down would miss the press.
        Device.Click(Center(b));
        Runner.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        // The mouse also shows up as touch 0 and goes through the same phases: began in the first
        // frame, ended in the second, gone in the third.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Runner.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(1, clicks);
        Runner.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void EventsGoToTheNearestAncestorWithAHandlerAndEnterExitFollowThePointer()
    {
        var parent = Widget<Image>("parent", Vector2.Zero, new Vector2(200, 200));
        var journal = parent.gameObject.AddComponent<Journal>();
        // The child has no handler of its own, so its events must climb to the journal on the
        // parent.
        var child = Widget<Image>("child", Vector2.Zero, new Vector2(50, 50), parent.transform);

        Device.MoveMouse(Center(child));
        Runner.Step();
        Assert.True(EventSystem.current!.IsPointerOverGameObject());
        // The pointer already rests here, so the click brings no second enter.
        ClickAt(Center(child));
        Device.MoveMouse(new Vector2(5, 5));
        Runner.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, journal.Events);
    }

    [Fact]
    public void ReleaseElsewhereIsNoClickAndARefusingHitTestLetsThePointerThrough()
    {
        int clicks = 0, backClicks = 0;
        var back = Widget<Button>("back", Vector2.Zero, new Vector2(400, 400));
        back.onClick.AddListener(() => backClicks++);
        var b = Widget<Button>("b", Vector2.Zero, new Vector2(200, 100));
        b.gameObject.AddComponent<RefuseLeftHalf>();
        b.onClick.AddListener(() => clicks++);

        // Starts on the right half, the one that the filter accepts.
        Device.MoveMouse(Center(b) + new Vector2(50, 0));
        Runner.Step();
        Device.PressMouse();
        Runner.Step();
        // Leaves both buttons before the release. A click needs press and release on the same
        // target, so neither button may count one. The back button's total is checked after the
        // next click.
        Device.MoveMouse(new Vector2(5, 5));
        Runner.Step();
        Device.ReleaseMouse();
        Runner.Step();
        Assert.Equal(0, clicks);

        ClickAt(Center(b) - new Vector2(50, 0)); // refused half: the button behind takes it
        Assert.Equal((0, 1), (clicks, backClicks));
        ClickAt(Center(b) + new Vector2(50, 0));
        Assert.Equal((1, 1), (clicks, backClicks));
    }

    /// <summary>An image whose hit area is the polygon beside it.</summary>
    private sealed class PolygonImage : Image
    {
        /// <summary>
        /// Replaces the image's own hit test. With no polygon on the object every point is refused.
        /// </summary>
        public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            GetComponent<PolygonCollider2D>() is { } poly && poly.OverlapPoint(screenPoint);
    }

    [Fact]
    public void APolygonHitAreaTakesOnlyThePressesInsideIt()
    {
        var go = Rect("diamond", null, Vector2.Zero, new Vector2(200, 200)).gameObject;
        go.AddComponent<PolygonImage>();
        // Corners 100 units from the centre along each axis, so a point is inside while |x| + |y|
        // stays below 100. The first click has 90 + 90 = 180 and misses, the second 40 + 40 = 80
        // and hits.
        go.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(0, -100), new Vector2(100, 0), new Vector2(0, 100), new Vector2(-100, 0) };
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        ClickAt(new Vector2(960 + 90, 540 + 90)); // a corner of the rect, outside the diamond
        Assert.Equal(0, clicks);
        ClickAt(new Vector2(960 + 40, 540 + 40));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MouseWheelScrollsTheViewUnderThePointer()
    {
        var scroll = BuildScrollView(out var content);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        Runner.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Device.MoveMouse(Center(scroll));
        Device.Scroll(-2);
        Runner.Step();
        // Two notches down move the content up by 80, so one notch is worth 40 units.
        Assert.Equal(80f, content.anchoredPosition.Y, 2);
        // Far more than the way back to the top. Clamping must hold the content there, where the
        // normalised position is 1.
        Device.Scroll(100);
        Runner.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void DraggingTheScrollViewMovesItsContentAndClampsAtTheEnd()
    {
        var scroll = BuildScrollView(out var content);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Without inertia the content rests where the drag ends, so exact distances can be
        // compared.
        scroll.inertia = false;
        Runner.Step();
        var start = Center(scroll);
        Drag(start, start + new Vector2(0, 150));
        Assert.Equal(150f, content.anchoredPosition.Y, 1);
        // Of the 1000 unit content 400 are visible, which leaves 600 to scroll. Position 1 is the
        // top and 0 the end, so 150 units down gives 0.75.
        Assert.Equal(1f - 150f / 600f, scroll.verticalNormalizedPosition, 3);
        Drag(start, start + new Vector2(0, 2000));
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // Setting the position moves the content without waiting for a frame: half of 600 is 300.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void ACanvasWithAHigherSortingOrderIsDrawnLastAndHitFirst()
    {
        var top = new GameObject("Popup").AddComponent<Canvas>();
        top.sortingOrder = 10;
        Canvas.sortingOrder = 0;
        int lower = 0, upper = 0;
        var upperButton = Widget<Button>("upper", Vector2.Zero, new Vector2(100, 100), top.transform);
        upperButton.onClick.AddListener(() => upper++);
        // Stops the button from tinting its image by state, so the painted quad keeps the plain
        // red that the test looks for.
        upperButton.transition = Selectable.Transition.None;
        upperButton.image!.color = Color.red;
        // Made after the upper button, so being newer must not win against the canvas order.
        Widget<Button>("lower", Vector2.Zero, new Vector2(100, 100)).onClick.AddListener(() => lower++);
        ClickAt(new Vector2(960, 540));
        Assert.Equal((0, 1), (lower, upper));
        Paint();
        // What is painted last ends up on top, so the hit order and the paint order have to agree.
        Assert.Equal(Color.red, Painter.Quads.Last().Quad.Color);

        top.gameObject.SetActive(false);
        ClickAt(new Vector2(960, 540));
        Assert.Equal((1, 1), (lower, upper));
    }

    [Fact]
    public void AButtonThatDestroysItsPanelOnClickLeavesTheEventSystemWorking()
    {
        var panel = Widget<Image>("panel", Vector2.Zero, new Vector2(400, 400));
        var close = Widget<Button>("close", Vector2.Zero, new Vector2(100, 100), panel.transform);
        // Destroys the pressed button along with its panel while the click is still being handled,
        // so the event system is left with a press target that is going away.
        close.onClick.AddListener(() => EngineObject.Destroy(panel.gameObject));
        int behind = 0;
        var back = Widget<Button>("back", Vector2.Zero, new Vector2(100, 100));
        // As the youngest sibling it would lie over the panel. Moved to the front of the list it
        // is covered, and can only be clicked once the panel is gone.
        back.transform.SetAsFirstSibling();
        back.onClick.AddListener(() => behind++);

        ClickAt(new Vector2(960, 540));
        Assert.False(panel.IsAlive);
        // Same spot as before: the dead panel must neither take this hit nor cause an error in the
        // log.
        ClickAt(new Vector2(960, 540));
        Assert.Equal(1, behind);
        Assert.DoesNotContain(Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void HorizontalNormalisedPositionRunsFromTheLeftEdgeToTheRightEdge()
    {
        var scroll = Widget<ScrollRect>("hscroll", Vector2.Zero, new Vector2(400, 100));
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var c = Rect("content", scroll.transform, Vector2.Zero, Vector2.Zero);
        // Tied to the view's left edge, 1200 wide and as high as the view. With 400 visible, 800
        // remain to scroll, so position 1 puts the content at x = -800.
        c.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1200, 0));
        scroll.content = c;
        Runner.Step();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        scroll.horizontalNormalizedPosition = 1f;
        Assert.Equal(-800f, c.anchoredPosition.X, 2);
        Assert.Equal(scroll.rectTransform.worldRect.xMax, c.worldRect.xMax, 2);
        Script.Scroll(Center(scroll), 1); // wheel up on a horizontal view moves back towards the start
        // One notch is 40 units here too: -800 + 40 = -760.
        Assert.Equal(-760f, c.anchoredPosition.X, 2);
    }

    /// <summary>A 400×400 view with a 400×1000 content anchored at its top.</summary>
    private ScrollRect BuildScrollView(out RectTransform content)
    {
        var scroll = Widget<ScrollRect>("scroll", Vector2.Zero, new Vector2(400, 400));
        scroll.gameObject.AddComponent<Mask>();
        scroll.horizontal = false;
        var c = Rect("content", scroll.transform, Vector2.Zero, Vector2.Zero);
        // Anchors and pivot sit at the top edge, so the content's y position is the distance
        // scrolled: 0 at the top and 600 at the end. The width stretches with the view, hence the
        // 0 in the size.
        c.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
        scroll.content = c;
        content = c;
        return scroll;
    }
}
