/*
 * Fill asks AssetBundleMgr for the map prefab and for the figure of each listed role, plus the
 * pursuer when there is one. Where a lookup yields no GameObject, it builds one from primitives
 * and stores it in m_assets under the very path it looked up. Run it before anything loads those
 * paths for the match.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Game.Data;
using Chase.Protocol.Records;

namespace Chase.App.Dev;

/// <summary>
/// Stand-ins for content the build does not (yet) hold, so the developer entry always opens: the code-built arena
/// for a missing map and a simple figure for a missing character.
/// </summary>
public static class FallbackContent
{
    public static void Fill(int map, OpenData open)
    {
        var bundles = AssetBundleMgr.instance;
        string mapPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.MapPrefab, map);
        // An asset of another type under this path counts as missing too.
        if (bundles.LoadAsset(mapPath) is not GameObject)
        {
            Debug.LogWarning($"battle: {mapPath} is not built; using the arena");
            bundles.m_assets[mapPath] = ArenaMap.Build();
        }
        foreach (var d in open.data) Figure(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.RolePrefab, d.role_id), d.role_id, false);
        if (open.pursuer_data != null) Figure(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.ZhuiRolePrefab, open.pursuer_data.role_id), open.pursuer_data.role_id, true);
    }

    private static readonly Color[] s_colors =
    {
        new(0.95f, 0.55f, 0.25f), new(0.3f, 0.65f, 0.95f), new(0.55f, 0.85f, 0.35f), new(0.9f, 0.4f, 0.7f),
        new(0.95f, 0.85f, 0.3f), new(0.5f, 0.45f, 0.9f), new(0.35f, 0.85f, 0.8f), new(0.85f, 0.3f, 0.3f),
    };

    private static void Figure(string path, int id, bool chaser)
    {
        var bundles = AssetBundleMgr.instance;
        if (bundles.LoadAsset(path) is GameObject) return;
        var root = new GameObject("figure" + id);
        // Deactivated before the parts go on, so the stored figure stays an inactive template;
        // whatever shows a copy has to activate it.
        root.SetActive(false);
        // Role ids count from 1 and wrap over the eight colours: 1 gives index 0, 8 gives 7, 9
        // gives 0 again. Adding the length keeps id 0 valid (index 7); ids below -7 would give a
        // negative index.
        var color = chaser ? new Color(0.25f, 0.22f, 0.3f) : s_colors[(id - 1 + s_colors.Length) % s_colors.Length];
        Part(root, "body", PrimitiveType.Capsule, new Vector3(0, 0.045f, 0), new Vector3(0.045f, 0.045f, 0.045f), color);
        Part(root, "head", PrimitiveType.Sphere, new Vector3(0, 0.1f, 0), new Vector3(0.035f), new Color(0.98f, 0.86f, 0.74f));
        // The nose is the one part off the vertical axis, at +z, so the figure's facing can be
        // seen.
        Part(root, "nose", PrimitiveType.Cube, new Vector3(0, 0.1f, 0.018f), new Vector3(0.012f), chaser ? new Color(0.9f, 0.2f, 0.2f) : color);
        bundles.m_assets[path] = root;
    }

    private static void Part(GameObject root, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
    }
}
