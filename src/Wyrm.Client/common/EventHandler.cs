namespace Wyrm.Client.Common;

/// <summary>A callback that is told who raised it.</summary>
public delegate void EventHandler<in T>(T sender);

/// <summary>A callback that is told who raised it and with what value.</summary>
public delegate void EventHandler<in T, in V>(T sender, V value);

/// <summary>Raises the client's callbacks only when one is set, so callers need no null checks.</summary>
public static class EventHandlerExtended
{
    public static void Raise<T>(EventHandler<T>? handler, T sender) => handler?.Invoke(sender);

    public static void Raise<T, V>(EventHandler<T, V>? handler, T sender, V value) => handler?.Invoke(sender, value);
}
