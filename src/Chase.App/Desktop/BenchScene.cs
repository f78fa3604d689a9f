/*
 * Build fills the current world with a fixed load for FrameBench, which attaches a fresh world,
 * calls Build once and then steps frames. Box makes the static map pieces, Character the moving
 * figures and Hud the canvas widgets. Counts, positions and the random seed are constants, so runs
 * can be compared; changing any of them changes what the benchmark measures.
 */
using Chase.Engine;

namespace Chase.App.Desktop;

/// <summary>The benchmark's reference scene: a walled map of boxes, five walking characters and a HUD.</summary>
internal static class BenchScene
{
    public static void Build()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(55f, -35f, 0f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 16, -14);
        cam.transform.LookAt(Vector3.Zero);

        // Centre -0.05 with thickness 0.1 puts the floor's top at y = 0, where walls and crates
        // stand.
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(24, 0.1f, 24), new Color(0.45f, 0.5f, 0.42f), true);
        // 150 boxes: a ring of walls and scattered crates.
        var wall = new Color(0.62f, 0.6f, 0.58f);
        int placed = 0;
        // 24 steps of four walls reach 96 exactly. The sides meet at the corners, where two boxes
        // share a place, so 96 boxes cover 92 spots.
        for (int i = 0; i < 24 && placed < 96; i++, placed += 4)
        {
            float t = -11.5f + i;
            Box("W", new Vector3(t, 0.6f, -11.5f), new Vector3(1, 1.2f, 1), wall, true);
            Box("W", new Vector3(t, 0.6f, 11.5f), new Vector3(1, 1.2f, 1), wall, true);
            Box("W", new Vector3(-11.5f, 0.6f, t), new Vector3(1, 1.2f, 1), wall, true);
            Box("W", new Vector3(11.5f, 0.6f, t), new Vector3(1, 1.2f, 1), wall, true);
        }
        // The fixed seed gives the same crate layout on each run.
        var rng = new System.Random(5);
        var crate = new Color(0.7f, 0.5f, 0.3f);
        // The remaining 54 boxes. Next excludes its upper bound, so x and z run from -10 to 10,
        // inside the walls at 11.5; crates may overlap.
        for (; placed < 150; placed++)
            Box("C", new Vector3(rng.Next(-10, 11), 0.4f, rng.Next(-10, 11)), new Vector3(0.8f, 0.8f, 0.8f), crate, true);

        for (int c = 0; c < 5; c++) Character(c);
        Hud();
    }

    private static GameObject Box(string name, Vector3 pos, Vector3 size, Color color, bool isStatic)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material { color = color };
        r.isStatic = isStatic;
        return go;
    }

    private static void Character(int index)
    {
        var root = new GameObject("Character" + index);
        root.AddComponent<Walker>().phase = index * 1.3f;
        // The float divisor spreads the five indices over 0, 0.25, 0.5, 0.75 and 1, from red to
        // blue; an integer 4 would give 0 for the first four.
        var color = Color.Lerp(new Color(0.9f, 0.3f, 0.3f), new Color(0.3f, 0.5f, 0.95f), index / 4f);
        (PrimitiveType Kind, Vector3 Pos, Vector3 Scale)[] parts =
        {
            (PrimitiveType.Capsule, new(0, 0.9f, 0), new(0.5f, 0.35f, 0.35f)),
            (PrimitiveType.Sphere, new(0, 1.65f, 0), new(0.45f, 0.45f, 0.45f)),
            (PrimitiveType.Capsule, new(-0.35f, 1.0f, 0), new(0.15f, 0.3f, 0.15f)),
            (PrimitiveType.Capsule, new(0.35f, 1.0f, 0), new(0.15f, 0.3f, 0.15f)),
            (PrimitiveType.Capsule, new(-0.13f, 0.3f, 0), new(0.17f, 0.3f, 0.17f)),
            (PrimitiveType.Capsule, new(0.13f, 0.3f, 0), new(0.17f, 0.3f, 0.17f)),
            (PrimitiveType.Cone, new(0, 1.85f, 0), new(0.4f, 0.3f, 0.4f)),
            (PrimitiveType.Cube, new(0, 1.0f, -0.25f), new(0.35f, 0.4f, 0.15f)),
        };
        foreach (var (kind, pos, scale) in parts)
        {
            var part = new GameObject(kind.ToString());
            part.transform.SetParent(root.transform, false);
            part.transform.localPosition = pos;
            part.transform.localScale = scale;
            part.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(kind);
            // Parts of one figure share a colour but not a Material instance: eight per character,
            // 40 in all.
            part.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
        }
    }

    private static void Hud()
    {
        var root = new GameObject("HUD");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        string[] words = { "追逐者", "逃跑者", "宝箱", "宝石", "装置", "迷雾", "技能", "道具", "金币", "段位" };
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("W" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(root.transform, false);
            // Anchor and pivot are both the top left corner, so positions are offsets from there
            // and y goes negative downwards.
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(180, 48);
            // Ten columns by six rows: i = 37 is column 7, row 3, at (1350, -194).
            rt.anchoredPosition = new Vector2(20 + (i % 10) * 190, -20 - (i / 10) * 58);
            // Even cells become translucent panels and odd ones labels, 30 of each.
            if (i % 2 == 0)
            {
                go.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.18f, 0.7f);
            }
            else
            {
                var t = go.AddComponent<Text>();
                // Labels have odd i, so halving it steps through the words without gaps: 1 gives
                // word 0 and number 37, 19 gives word 9, 21 gives word 0 again.
                t.text = $"{words[i / 2 % words.Length]} {i * 37}";
                t.fontSize = 26;
                t.color = Color.white;
                t.alignment = TextAnchor.MiddleCenter;
            }
        }
    }
}
