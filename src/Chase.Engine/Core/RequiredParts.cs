using System.Collections.Concurrent;
using System.Reflection;

namespace Chase.Engine;

/// <summary>
/// A part a component cannot work without: a <see cref="Part"/> component on its own object, or on the object at
/// <see cref="Path"/> below it ("Canvas/Slider"). Declared parts are checked where the component meets its object
/// (<see cref="GameObject.AddComponent(Type)"/> and prefab loading), so the component may use them without asking.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(Type part, string path = "") : Attribute
{
    public Type Part { get; } = part;
    public string Path { get; } = path;
}

/// <summary>Checks the parts that component classes declare with <see cref="RequiresAttribute"/>.</summary>
public static class RequiredParts
{
    private static readonly ConcurrentDictionary<Type, RequiresAttribute[]> s_declared = new();

    /// <summary>The parts <paramref name="component"/> declares, its base classes' included.</summary>
    public static IReadOnlyList<RequiresAttribute> Of(Type component) =>
        s_declared.GetOrAdd(component, t => t.GetCustomAttributes<RequiresAttribute>(inherit: true).ToArray());

    /// <summary>One line per declared part a <paramref name="component"/> on <paramref name="go"/> would miss; empty when none.</summary>
    public static List<string> Missing(Type component, GameObject go)
    {
        var missing = new List<string>();
        foreach (var need in Of(component))
        {
            var host = need.Path.Length == 0 ? go.transform : go.transform.Find(need.Path);
            if (host == null) missing.Add($"{component.Name} on '{go.name}' needs a child '{need.Path}' with a {need.Part.Name}");
            else if (host.GetComponent(need.Part) == null)
                missing.Add(need.Path.Length == 0
                    ? $"{component.Name} on '{go.name}' needs a {need.Part.Name} on the same object"
                    : $"{component.Name} on '{go.name}' needs a {need.Part.Name} on its child '{need.Path}'");
        }
        return missing;
    }

    /// <summary>Logs each missing part as an error, naming <paramref name="where"/>; true when nothing is missing.</summary>
    public static bool Report(Type component, GameObject go, string where)
    {
        if (Of(component).Count == 0) return true;
        var missing = Missing(component, go);
        foreach (var m in missing) Debug.LogError($"{where}: {m}");
        return missing.Count == 0;
    }

    /// <summary>Checks every component in the tree under <paramref name="root"/>.</summary>
    public static bool ReportTree(GameObject root, string where)
    {
        bool ok = true;
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (c is not Transform) ok &= Report(c.GetType(), c.gameObject, where);
        return ok;
    }
}
