using System.Reflection;

namespace Chase.Engine;

/// <summary>
/// Declares a layer's name for the whole process: <c>[assembly: LayerName(8, "Player")]</c>. The engine names only
/// its own layers; a game names the rest on its assembly, so its data can name them too.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LayerNameAttribute(int layer, string name) : Attribute
{
    public int Layer { get; } = layer;
    public string Name { get; } = name;
}

/// <summary>Layer numbers by name: the engine's own, then those the loaded assemblies declare.</summary>
public static class Layers
{
    private static readonly string[] s_names = new string[32];
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly Lock s_lock = new();

    static Layers()
    {
        string[] builtIn = { "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI" };
        for (int i = 0; i < 32; i++) s_names[i] = i < builtIn.Length ? builtIn[i] : "";
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        // Scripts ask for the same literal every frame: the last answer is kept for that very string.
        var last = s_last;
        if (last != null && ReferenceEquals(last.Name, name)) return last.Layer;
        int layer = Find(name);
        if (layer < 0 && ScanNewAssemblies()) layer = Find(name);
        // A miss is not kept: an assembly loaded later may declare the name.
        if (layer >= 0) s_last = new Answer(name, layer);
        return layer;
    }

    private static int Find(string name)
    {
        lock (s_lock)
            for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    private sealed record Answer(string Name, int Layer);
    private static Answer? s_last;

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= 32) return "";
        if (s_names[layer].Length == 0) ScanNewAssemblies();
        return s_names[layer];
    }

    /// <summary>Names a free layer number (for engine users that need more layers).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (s_lock) s_names[layer] = name;
        s_last = null;
    }

    /// <summary>Takes the layer names declared by assemblies loaded since the last look; true when any were new.</summary>
    private static bool ScanNewAssemblies()
    {
        bool any = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            lock (s_lock) if (!s_scanned.Add(asm)) continue;
            foreach (var a in asm.GetCustomAttributes<LayerNameAttribute>())
            {
                string before = s_names[a.Layer];
                if (before.Length > 0 && before != a.Name)
                    Debug.LogError($"layer {a.Layer} is named both '{before}' and '{a.Name}' ({asm.GetName().Name})");
                else { Define(a.Layer, a.Name); any = true; }
            }
        }
        return any;
    }
}
