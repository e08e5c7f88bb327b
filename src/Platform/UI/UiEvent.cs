using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// A list of handlers run in the order they were added. A handler that throws is logged and the others
/// still run, so one broken screen cannot swallow a button press for the rest.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Iterate over a count taken up front: a handler may add or remove handlers.
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"UI handler: {e}"); }
        }
    }
}

/// <summary>A handler list with one argument (a toggle's state, a slider's value, a text field's text).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error($"UI handler: {e}"); }
        }
    }
}
