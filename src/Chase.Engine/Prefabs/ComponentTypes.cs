/*
 * Keeps one name-to-type table, filled by Register or by scanning loaded assemblies when Resolve
 * misses. A miss scans only assemblies not seen before and then looks once more, so a name that is
 * still unknown gives null. The lock on the table guards both the table and the set of scanned
 * assemblies.
 */
using System.Reflection;

namespace Chase.Engine;

/// <summary>Finds component classes by the names data files use (short class name or full name).</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();

    public static void Register(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t)) throw new ArgumentException(t.Name + " is not a component");
        lock (s_byName)
        {
            s_byName[t.FullName!] = t;
            s_byName.TryAdd(t.Name, t);
        }
    }

    public static Type? Resolve(string name)
    {
        lock (s_byName)
        {
            if (s_byName.TryGetValue(name, out var t)) return t;
            ScanNewAssemblies();
            return s_byName.GetValueOrDefault(name);
        }
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The assembly is marked before its types are read, so a scan examines it once; an
            // assembly loaded later is picked up by the next miss.
            if (asm.IsDynamic || !s_scanned.Add(asm)) continue;
            if (!ReferencesEngine(asm)) continue;
            Type[] types;
            // When some types cannot be loaded, the ones that did load are still registered.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                s_byName[t.FullName!] = t;
                s_byName.TryAdd(t.Name, t); // first one wins: full names settle clashes
            }
        }
    }

    private static bool ReferencesEngine(Assembly asm) =>
        asm == typeof(Component).Assembly
        || asm.GetReferencedAssemblies().Any(a => a.Name == typeof(Component).Assembly.GetName().Name);
}
