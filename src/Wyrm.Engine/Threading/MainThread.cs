namespace Wyrm.Engine.Threading;

/// <summary>
/// Queue of actions posted from any thread and run on the main loop, once per frame,
/// in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly Lock QueueLock = new();
    private static List<Action> _pending = new(16);
    private static List<Action> _running = new(16);

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (QueueLock)
        {
            _pending.Add(action);
        }
    }

    /// <summary>Runs everything posted so far. Called by the game loop on the main thread.</summary>
    public static void Drain()
    {
        lock (QueueLock)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            (_pending, _running) = (_running, _pending);
        }

        foreach (var action in _running)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"[MainThread] posted action failed: {ex.Message}");
            }
        }

        _running.Clear();
    }

    /// <summary>Drops everything pending; for tests that share the static queue.</summary>
    public static void Clear()
    {
        lock (QueueLock)
        {
            _pending.Clear();
        }
    }
}
