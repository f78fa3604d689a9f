namespace Chase.Game;

/// <summary>A handler of the bus: bound to a target and a method; two handlers are equal when both are.</summary>
public delegate void MyEventHandler(object[] args);

/// <summary>String-keyed publish/subscribe bus, one per process. Main thread only.</summary>
public sealed class EventDispatcher
{
    private static EventDispatcher? s_instance;
    public static EventDispatcher instance => s_instance ??= new EventDispatcher();

    public readonly Dictionary<string, List<MyEventHandler>> listeners = new(StringComparer.Ordinal);
    public readonly string szErrorMessage;

    public EventDispatcher() => szErrorMessage = "DispatchEvent Error, Event:{0}, Error:{1}, {2}";

    public void Regist(string evt, MyEventHandler? handler)
    {
        if (handler == null) return;
        if (listeners.TryGetValue(evt, out var list)) list.Add(handler);
        else listeners[evt] = new List<MyEventHandler> { handler };
    }

    public void UnRegist(string evt, MyEventHandler? handler)
    {
        if (handler == null || !listeners.TryGetValue(evt, out var list)) return;
        int last = list.FindLastIndex(h => h.Equals(handler));
        if (last >= 0) list.RemoveAt(last);
        if (list.Count == 0) listeners.Remove(evt);
    }

    /// <summary>Calls the handlers registered when the dispatch begins, in order. A failing handler ends the dispatch.</summary>
    public void DispatchEvent(string evt, object[]? args = null)
    {
        if (!listeners.TryGetValue(evt, out var list) || list.Count == 0) return;
        var snapshot = list.ToArray();
        args ??= Array.Empty<object>();
        foreach (var h in snapshot)
        {
            try { h(args); }
            catch (Exception e)
            {
                GameLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, szErrorMessage, evt, e.Message, e.StackTrace));
                return;
            }
        }
    }

    public void ClearEvents(string key) => listeners.Remove(key);

    /// <summary>A fresh bus (a new process, for tests).</summary>
    public static void Reset() => s_instance = null;
}
