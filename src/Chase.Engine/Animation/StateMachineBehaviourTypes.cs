using System.Reflection;

namespace Chase.Engine;

/// <summary>Finds state behaviour classes by the names controllers give (short or full class name).</summary>
internal static class StateMachineBehaviourTypes
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();

    public static StateMachineBehaviour? Create(string typeName)
    {
        Type? t;
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(typeName, out t))
            {
                Scan();
                s_byName.TryGetValue(typeName, out t);
            }
        }
        if (t == null)
        {
            Debug.LogError("Animator: no state behaviour class named '" + typeName + "'");
            return null;
        }
        return (StateMachineBehaviour?)Activator.CreateInstance(t, nonPublic: true);
    }

    private static bool MayHoldBehaviours(Assembly asm)
    {
        var engine = typeof(StateMachineBehaviour).Assembly;
        if (asm == engine) return true;
        string name = engine.GetName().Name!;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == name) return true;
        return false;
    }

    private static void Scan()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !s_scanned.Add(asm)) continue;
            // Only an assembly built against the engine can hold state behaviours; reading the types of every
            // framework assembly loaded costs a tenth of a second.
            if (!MayHoldBehaviours(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(StateMachineBehaviour).IsAssignableFrom(t)) continue;
                s_byName[t.FullName!] = t;
                s_byName.TryAdd(t.Name, t);
            }
        }
    }
}
