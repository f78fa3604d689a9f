using System.Numerics;
using Chase.Engine;
using Chase.Game;
using Chase.Game.Data;

namespace Chase.App.Replays;

/// <summary>Ends a replay watched in the window: a few seconds after its last frame, or at once on Esc / gamepad B.</summary>
public sealed class ReplayViewer : MonoBehaviour
{
    /// <summary>Real seconds the ending stays in view.</summary>
    public const float Linger = 3f;

    [NonSerialized] public Func<bool> over = () => false;
    [NonSerialized] public Func<bool> leave = () => false;
    private float m_after;

    /// <summary><paramref name="over"/>: the replay has run its frames; <paramref name="leave"/>: the watcher asked to go (Esc or B).</summary>
    public static ReplayViewer Add(Func<bool> over, Func<bool>? leave = null)
    {
        var v = new GameObject(nameof(ReplayViewer)).AddComponent<ReplayViewer>();
        v.over = over;
        v.leave = leave ?? (() => Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.East));
        v.AddCaption();
        return v;
    }

    /// <summary>"Replay · Esc to leave" under the clock and the gems, over the battle screen; it catches no clicks.</summary>
    private void AddCaption()
    {
        var root = new GameObject("ReplayCaption");
        root.AddComponent<RectTransform>();
        root.transform.SetParent(transform, false);
        root.AddComponent<Canvas>().sortingOrder = 1100;
        var box = new GameObject("box");
        var rt = box.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -196f);
        rt.sizeDelta = new Vector2(560f, 50f);
        var back = box.AddComponent<Image>();
        back.color = new Color(0f, 0f, 0f, 0.55f);
        back.raycastTarget = false;
        var label = new GameObject("text");
        var lt = label.AddComponent<RectTransform>();
        lt.SetParent(rt, false);
        lt.Stretch();
        var text = label.AddComponent<Text>();
        text.text = I18N.GetStr(ReplayTexts.Caption, "Esc");
        text.fontSize = 26;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
    }

    protected override void Update()
    {
        if (leave()) Application.Quit();
        if (!over()) return;
        m_after += Time.unscaledDeltaTime;
        if (m_after >= Linger) Application.Quit();
    }
}
