/*
 * Tells by reflection whether the OnPopulateMesh a type ends up with is declared in a class
 * derived from the given base, and caches the answer per pair of types under a lock.
 */
using System.Reflection;

namespace Chase.Engine;

/// <summary>Whether a graphic class builds its own mesh (overrides OnPopulateMesh below a given base).</summary>
internal static class MeshOverride
{
    private static readonly Dictionary<(Type, Type), bool> s_cache = new();

    public static bool Overrides(Type type, Type below)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((type, below), out bool v)) return v;
            var m = type.GetMethod("OnPopulateMesh", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(VertexHelper)]);
            // A method declared on the base itself or above it gives false; one inherited from a
            // class between the two gives true.
            v = m != null && m.DeclaringType != below && m.DeclaringType != null && m.DeclaringType.IsSubclassOf(below);
            s_cache[(type, below)] = v;
            return v;
        }
    }
}
