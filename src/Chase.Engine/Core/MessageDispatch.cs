/*
 * Finds a method by name through reflection, remembers the result per class and name, and invokes
 * it on the behaviour, logging what it throws.
 */
using System.Reflection;

namespace Chase.Engine;

/// <summary>Calls behaviour methods by name (animation events, SendMessage). Method look-ups are cached per class.</summary>
internal static class MessageDispatch
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>
    /// True means a method was found, even if it threw or rejected the argument.
    /// </summary>
    public static bool Send(MonoBehaviour target, string methodName, object? argument)
    {
        var m = Find(target.GetType(), methodName, argument);
        if (m == null) return false;
        var ps = m.GetParameters();
        try
        {
            m.Invoke(target, ps.Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        catch (ArgumentException e) { Debug.LogError($"SendMessage {methodName}: {e.Message}"); }
        return true;
    }

    private static MethodInfo? Find(Type type, string name, object? argument)
    {
        lock (s_methods)
        {
            // Misses are stored as null, so they are not searched for again.
            if (s_methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Walks from the class towards its bases, so the nearest declaration wins and private
            // base methods are reachable too.
            for (var t = type; t != null && found == null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.GetParameters().Length > 1) continue;
                    found = m;
                    // An exact parameter count ends the search in this class; with a null
                    // argument, Hit() is preferred to Hit(int).
                    if (m.GetParameters().Length == (argument == null ? 0 : 1)) break;
                }
            }
            s_methods[(type, name)] = found;
            return found;
        }
    }
}
