namespace Chase.Game;

/// <summary>
/// Names over the heads of the escaper player's mates, so the player knows who is who at a glance. A tag shows only
/// while its mate is drawn (the fog hides both alike) and follows it on the screen.
/// </summary>
public class MateNameTags : MonoBehaviour
{
    public int fontSize = 26;
    /// <summary>Height of the tag above the character's feet, in world units.</summary>
    public float headroom = 0.55f;
    [NonSerialized] private Canvas? m_canvas;
    [NonSerialized] private readonly List<(Runaway Mate, Text Tag, FowObservable? Fog)> m_tags = new();

    protected override void LateUpdate()
    {
        var b = Battle.Instance;
        var cam = Camera.main;
        if (b == null || !Alive(b) || cam == null || Battle.Mode != 1)
        {
            Show(false);
            return;
        }
        if (m_tags.Count == 0) Build(b);
        float scale = m_canvas != null ? m_canvas.scaleFactor : 1f;
        foreach (var (mate, tag, fog) in m_tags)
        {
            bool shown = Alive(mate) && mate.gameObject.activeInHierarchy && (fog == null || fog.state);
            var at = shown ? cam.WorldToScreenPoint(mate.transform.position + new Vector3(0f, headroom, 0f)) : default;
            shown &= at.Z > 0f;
            if (tag.gameObject.activeSelf != shown) tag.gameObject.SetActive(shown);
            if (shown) tag.rectTransform.anchoredPosition = new Vector2(at.X, at.Y) / MathF.Max(scale, 0.01f);
        }
    }

    private void Build(Battle b)
    {
        if (m_canvas == null)
        {
            var go = new GameObject("MateNameTags");
            go.AddComponent<RectTransform>();
            m_canvas = go.AddComponent<Canvas>();
            m_canvas.sortingOrder = -10; // under the battle screen
        }
        foreach (var r in b.PlayerList)
        {
            if (!Alive(r) || r == b.m_player || string.IsNullOrEmpty(r.nickname)) continue;
            var go = new GameObject("tag_" + r.id);
            go.transform.SetParent(m_canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = new Vector2(0.5f, 0f);
            rt.sizeDelta = new Vector2(300f, fontSize + 10f);
            var text = go.AddComponent<Text>();
            text.text = r.nickname;
            text.fontSize = fontSize;
            text.alignment = TextAnchor.LowerCenter;
            text.color = new Color(1f, 0.93f, 0.8f, 1f);
            text.raycastTarget = false;
            var outline = go.AddComponent<Outline>();
            outline.effectColor = new Color(0.25f, 0.12f, 0.02f, 0.9f);
            outline.effectDistance = new Vector2(2f, -2f);
            m_tags.Add((r, text, r.GetComponent<FowObservable>()));
        }
    }

    private void Show(bool on)
    {
        foreach (var (_, tag, _) in m_tags) if (Alive(tag) && tag.gameObject.activeSelf != on) tag.gameObject.SetActive(on);
    }
}
