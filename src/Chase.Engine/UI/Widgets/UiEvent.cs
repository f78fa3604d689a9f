namespace Chase.Engine;

/// <summary>
/// A list of listeners called in order. Listener errors are logged and do not stop the others. Widgets keep
/// these out of cloning: a copy of a widget starts with no listeners.
/// </summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action call) { if (call != null) _listeners.Add(call); }
    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
