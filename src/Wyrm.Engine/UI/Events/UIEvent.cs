namespace Wyrm.Engine.UI.Events;

/// <summary>A widget's event (a click, a value change) that screens subscribe to.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that fails is logged and the others still run.</summary>
    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"[UI] listener failed: {ex}");
            }
        }
    }
}

/// <summary>A widget's event with a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i](value);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"[UI] listener failed: {ex}");
            }
        }
    }
}
