using System.Reflection;

namespace Chase.Engine;

/// <summary>Finds state behaviour classes by the names controllers give (short or full class name).</summary>
internal static class StateMachineBehaviourTypes
{
    static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> s_scanned = new();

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

    static void Scan()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !s_scanned.Add(asm)) continue;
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
