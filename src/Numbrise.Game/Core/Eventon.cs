namespace Numbrise.Game.Core;

/// <summary>
/// A process-wide broadcast channel per payload type. Delivery is synchronous, in subscription order,
/// over the list as it was when the trigger began: handlers added or removed meanwhile take effect at
/// the next trigger. Every change publishes a new list, so a delivery never sees a torn one; the
/// delivery array is rebuilt only at the first trigger after a change, so channels that fire every
/// frame allocate nothing while their subscribers stay put.
/// </summary>
public static class Eventon<T>
{
    public delegate void Delegate(T value);

    private static readonly object Gate = new();
    private static readonly List<Delegate> Handlers = new();
    private static Delegate[]? _snapshot = Array.Empty<Delegate>();

    public static int HandlerCount { get { lock (Gate) return Handlers.Count; } }

    public static event Delegate EventStatic
    {
        add => Append(value);
        remove => RemoveLast(value);
    }

    /// <summary>
    /// One-shot: the handler runs at the next trigger only. A remover placed right behind it takes
    /// the handler out, and itself too, so it can never strip a later subscription of the same handler.
    /// </summary>
    public static event Delegate EventDynamic
    {
        add
        {
            if (value == null) return;
            Delegate? remover = null;
            remover = _ =>
            {
                RemoveLast(value);
                RemoveLast(remover!);
            };
            lock (Gate)
            {
                Handlers.Add(value);
                Handlers.Add(remover);
                _snapshot = null;
            }
        }
        remove => RemoveLast(value);
    }

    public static void Trigger(T payload)
    {
        if (payload is null) return;
        var list = Snapshot();
        for (var i = 0; i < list.Length; i++) list[i](payload);
    }

    /// <summary>Drops every handler (test teardown only: game code unsubscribes what it subscribed).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Handlers.Clear();
            _snapshot = null;
        }
    }

    private static Delegate[] Snapshot()
    {
        var s = Volatile.Read(ref _snapshot);
        if (s != null) return s;
        lock (Gate)
        {
            _snapshot ??= Handlers.ToArray();
            return _snapshot;
        }
    }

    private static void Append(Delegate? handler)
    {
        if (handler == null) return;
        lock (Gate)
        {
            Handlers.Add(handler);
            _snapshot = null;
        }
    }

    private static void RemoveLast(Delegate? handler)
    {
        if (handler == null) return;
        lock (Gate)
        {
            for (var i = Handlers.Count - 1; i >= 0; i--)
            {
                if (!Handlers[i].Equals(handler)) continue;
                Handlers.RemoveAt(i);
                _snapshot = null;
                return;
            }
        }
    }
}
