/*
 * Calls its listeners in the order they were added, logging what one throws and going on to the
 * next.
 */
namespace Chase.Engine;

/// <summary>Listeners taking one value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> call) { if (call != null) _listeners.Add(call); }
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        // Runs over a copy, so a listener may add or remove listeners during the call.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
