/*
 * Lets a clip name its receivers as plain strings: Animator offers a fired event to the live
 * behaviours of its object, and reflection finds the method. Send asks Find for a method matching
 * the behaviour's runtime type and the event's name, builds the argument and invokes it. Find
 * fills a static cache under a lock, so the search for a type and name runs once.
 */
using System.Reflection;

namespace Chase.Engine;

/// <summary>Calls an event's method on a behaviour, with the argument its signature asks for (string, float, int, the event, or none).</summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// A null value records that the type has no usable method, so misses are remembered too.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    public static bool Send(MonoBehaviour target, AnimationEvent evt)
    {
        var m = Find(target.GetType(), evt.functionName);
        if (m == null) return false;
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            var pt = ps[0].ParameterType;
            args = new object?[]
            {
                pt == typeof(string) ? evt.stringParameter
                : pt == typeof(float) ? evt.floatParameter
                : pt == typeof(int) ? evt.intParameter
                : pt == typeof(AnimationEvent) ? evt
                : null,
            };
        }
        // Invoke wraps what the method throws, so the inner exception is logged; the event still
        // counts as received.
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        return true;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // DeclaredOnly with a walk up BaseType also reaches private methods of base classes,
            // and the most derived usable match wins.
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.GetParameters().Length > 1) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && !(ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                        || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))) continue;
                    found = m;
                    break;
                }
            s_methods[(type, name)] = found;
            return found;
        }
    }
}
