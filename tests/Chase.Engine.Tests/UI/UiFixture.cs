/*
 * Sets up the shared world for the UI tests and offers shortcuts to create rects and widgets,
 * click, drag and paint. The constructor fixes the screen size and the text measurer, then
 * installs the input script and creates the canvas that parentless rects are put under. Screen
 * size and measurer are static state, so what a test sets there outlives it unless it is put back.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

/// <summary>A world with a screen, a scripted input device, a canvas and helpers to build and poke widgets.</summary>
public abstract class UiFixture : EngineFixture
{
    protected readonly HeadlessInputDevice Device;
    protected readonly InputScript Script;
    protected readonly RecordingPainter Painter = new();
    protected Canvas Canvas = null!;

    protected UiFixture(int width = 1920, int height = 1080)
    {
        Screen.SetSize(width, height);
        // Built-in metrics give the tests character widths they can work out by hand.
        TextMeasurer.Current = BuiltInTextMeasurer.Instance;
        Script = InputScript.Install(Runner);
        Device = Script.Device;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        // Tests resize the screen freely, so the default is restored for whichever runs next.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    /// <summary>A child with a rect: anchored at the parent's centre by default.</summary>
    protected RectTransform Rect(string name, Transform? parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    /// <summary>
    /// Selectables and scroll rects get an Image before the component itself, so there is something
    /// to hit and tint; a Button made here has it as its targetGraphic.
    /// </summary>
    protected T Widget<T>(string name, Vector2 pos, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var rt = Rect(name, parent, pos, size);
        if (typeof(Selectable).IsAssignableFrom(typeof(T)) || typeof(ScrollRect) == typeof(T)) rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>The screen point of a rect's centre.</summary>
    protected static Vector2 Center(Component c)
    {
        // The cast requires a component on an object with a RectTransform.
        var r = ((RectTransform)c.transform).worldRect;
        return r.center;
    }

    protected void ClickAt(Vector2 p) => Script.Click(p);

    protected void Drag(Vector2 from, Vector2 to, int steps = 5) => Script.Drag(from, to, steps);

    /// <summary>
    /// Paints the current state without advancing a frame, so step first when layout must run.
    /// </summary>
    protected void Paint() => UiRenderer.PaintAll(Painter);
}
