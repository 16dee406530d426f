/*
 * Implements multicast events for handlers with zero, one or two arguments; the three classes
 * differ only in that signature. Each keeps its subscribers in an array that is never altered once
 * stored: subscribing, unsubscribing and clearing put another array in the field. EventList builds
 * those arrays for all three, and Invoke walks whichever array the field held when it started.
 */
namespace Engine;

/// <summary>
/// A multicast event. Invoking it calls the subscribers present when the invocation began, in subscription
/// order; subscribing or unsubscribing during an invocation affects only later invocations. The subscriber list is
/// copied on write, so invoking allocates nothing.
/// </summary>
public sealed class GameEvent
{
    private Action[] handlers = [];

    /// <summary>
    /// Reads the current array, so a handler that subscribes another sees the new count while the
    /// running invocation keeps its old list.
    /// </summary>
    public int Count => handlers.Length;

    public void Subscribe(Action handler) => handlers = EventList.Add(handlers, handler);
    public void Unsubscribe(Action handler) => handlers = EventList.Remove(handlers, handler);
    public void Clear() => handlers = [];

    /// <summary>Adds a handler in front of every other one.</summary>
    public void SubscribeFirst(Action handler) => handlers = EventList.Insert(handlers, 0, handler);

    public void Invoke()
    {
        // The local keeps the loop's bounds and elements consistent if a handler replaces the
        // field. An exception from a handler leaves the loop, so later subscribers are not called.
        var snapshot = handlers;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i]();
    }

    /// <summary>
    /// Returns the same instance, so += changes the event in place for everyone holding it and
    /// assigns the same reference back.
    /// </summary>
    public static GameEvent operator +(GameEvent e, Action handler) { e.Subscribe(handler); return e; }
    public static GameEvent operator -(GameEvent e, Action handler) { e.Unsubscribe(handler); return e; }
}

/// <inheritdoc cref="GameEvent"/>
public sealed class GameEvent<T>
{
    private Action<T>[] handlers = [];

    public int Count => handlers.Length;

    public void Subscribe(Action<T> handler) => handlers = EventList.Add(handlers, handler);
    public void Unsubscribe(Action<T> handler) => handlers = EventList.Remove(handlers, handler);
    public void Clear() => handlers = [];
    public void SubscribeFirst(Action<T> handler) => handlers = EventList.Insert(handlers, 0, handler);

    public void Invoke(T arg)
    {
        var snapshot = handlers;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i](arg);
    }

    public static GameEvent<T> operator +(GameEvent<T> e, Action<T> handler) { e.Subscribe(handler); return e; }
    public static GameEvent<T> operator -(GameEvent<T> e, Action<T> handler) { e.Unsubscribe(handler); return e; }
}

/// <inheritdoc cref="GameEvent"/>
public sealed class GameEvent<T1, T2>
{
    private Action<T1, T2>[] handlers = [];

    public int Count => handlers.Length;

    public void Subscribe(Action<T1, T2> handler) => handlers = EventList.Add(handlers, handler);
    public void Unsubscribe(Action<T1, T2> handler) => handlers = EventList.Remove(handlers, handler);
    public void Clear() => handlers = [];
    public void SubscribeFirst(Action<T1, T2> handler) => handlers = EventList.Insert(handlers, 0, handler);

    public void Invoke(T1 a, T2 b)
    {
        var snapshot = handlers;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i](a, b);
    }

    public static GameEvent<T1, T2> operator +(GameEvent<T1, T2> e, Action<T1, T2> handler) { e.Subscribe(handler); return e; }
    public static GameEvent<T1, T2> operator -(GameEvent<T1, T2> e, Action<T1, T2> handler) { e.Unsubscribe(handler); return e; }
}

internal static class EventList
{
    public static T[] Add<T>(T[] list, T item) where T : Delegate => Insert(list, list.Length, item);

    public static T[] Insert<T>(T[] list, int index, T item) where T : Delegate
    {
        // A null is refused here, at subscription, because Invoke calls each element without
        // checking it.
        ArgumentNullException.ThrowIfNull(item);
        var copy = new T[list.Length + 1];
        Array.Copy(list, 0, copy, 0, index);
        copy[index] = item;
        // Shifts the tail up by one: inserting X at 1 in [A, B] gives [A, X, B]. At index
        // list.Length this copies nothing.
        Array.Copy(list, index, copy, index + 1, list.Length - index);
        return copy;
    }

    /// <summary>Removes the last subscription equal to item, as delegate removal does.</summary>
    public static T[] Remove<T>(T[] list, T item) where T : Delegate
    {
        for (var i = list.Length - 1; i >= 0; i--)
        {
            // Delegate equality compares target and method, so a newly created delegate for the
            // same method matches. Searching from the end turns [A, B, A] minus A into [A, B].
            if (!list[i].Equals(item)) continue;
            var copy = new T[list.Length - 1];
            Array.Copy(list, 0, copy, 0, i);
            Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
            return copy;
        }
        // With no match, a null item included, the caller gets its own array back and nothing is
        // allocated.
        return list;
    }
}
