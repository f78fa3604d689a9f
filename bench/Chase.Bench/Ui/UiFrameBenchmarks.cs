using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chase.Engine;

namespace Chase.Bench.Ui;

/// <summary>
/// Main-thread cost of the UI in one frame: a battle-screen-like canvas of 60 widgets (30 labels, Chinese and
/// Latin, 20 buttons, 10 filled and sliced images) — layout, pointer events for a moving mouse, and painting
/// into a painter that only counts. "Changing" rewrites the labels every frame, as a clock and counters do.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    /// <summary>
    /// BenchmarkDotNet runs Setup and the measurements anew for each value, so the two cases do not
    /// share a world.
    /// </summary>
    [Params(false, true)]
    public bool Changing;

    private World _world = null!;
    private readonly HeadlessInputDevice _device = new();
    private readonly CountingPainter _painter = new();
    private readonly List<Text> _labels = new();
    private readonly List<Image> _bars = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new MemoryLogSink();
        _world = World.Create();
        Screen.SetSize(1280, 720);
        Input.Install(_device);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var sprite = Sprite.Create(new Texture2D(64, 64) { name = "atlas" }, new Rect(0, 0, 64, 64), new Vector2(0.5f), 100, new Vector4(12, 12, 12, 12));
        for (int i = 0; i < 20; i++)
        {
            var b = Node("btn" + i, canvas.transform, new Vector2(-800 + 80 * i, -400), new Vector2(70, 70));
            var img = b.gameObject.AddComponent<Image>();
            img.sprite = sprite;
            img.type = Image.Type.Sliced;
            b.gameObject.AddComponent<Button>();
        }
        for (int i = 0; i < 10; i++)
        {
            var n = Node("bar" + i, canvas.transform, new Vector2(-800, 400 - 40 * i), new Vector2(300, 30));
            var img = n.gameObject.AddComponent<Image>();
            img.sprite = sprite;
            img.type = Image.Type.Filled;
            img.fillMethod = i % 2 == 0 ? Image.FillMethod.Horizontal : Image.FillMethod.Radial360;
            img.fillAmount = 0.6f;
            _bars.Add(img);
        }
        for (int i = 0; i < 30; i++)
        {
            var n = Node("label" + i, canvas.transform, new Vector2(200, 400 - 30 * i), new Vector2(500, 28));
            var t = n.gameObject.AddComponent<Text>();
            t.fontSize = 22;
            t.text = i % 2 == 0 ? "剩余时间 <color=#FFD700>03:59</color>" : "Gems 3/5 escapers 4";
            t.raycastTarget = false;
            _labels.Add(t);
        }
        // Steps one unmeasured frame, so first-time work on the new widgets is not charged to the
        // benchmark.
        _world.Frame(1 / 60f);
    }

    private static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark]
    public int Frame()
    {
        _frame++;
        // x runs from 100 to 699 and then starts over, so the pointer is at a new place in each
        // call.
        _device.MoveMouse(100 + _frame % 600, 60);
        if (Changing)
        {
            string clock = $"{_frame / 60 % 4:00}:{_frame % 60:00}";
            // Steps by two because the even labels hold the clock text; the odd ones keep theirs.
            // Frame 125 gives "02:05", and the text differs from one call to the next.
            for (int i = 0; i < _labels.Count; i += 2) _labels[i].text = "剩余时间 <color=#FFD700>" + clock + "</color>";
            foreach (var b in _bars) b.fillAmount = (_frame % 100) / 100f;
        }
        _world.Frame(1 / 60f);
        UiRenderer.PaintAll(_painter);
        // Returning the count lets BenchmarkDotNet consume it, so the painting cannot be optimised
        // away as unused.
        return _painter.Items;
    }
}
