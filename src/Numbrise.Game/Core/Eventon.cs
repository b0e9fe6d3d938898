namespace Numbrise.Game.Core;

/// <summary>
/// A process-wide broadcast channel per payload type. Delivery is synchronous, in subscription order,
/// over the list as it was when the trigger began: handlers added or removed meanwhile take effect at
/// the next trigger. The list is replaced whole on every change, so a delivery never sees it torn.
/// </summary>
public static class Eventon<T>
{
    public delegate void Delegate(T value);

    private static Delegate[] _handlers = Array.Empty<Delegate>();

    public static int HandlerCount => Volatile.Read(ref _handlers).Length;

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
            Append(value);
            Append(remover);
        }
        remove => RemoveLast(value);
    }

    public static void Trigger(T payload)
    {
        if (payload is null) return;
        var list = Volatile.Read(ref _handlers);
        for (var i = 0; i < list.Length; i++) list[i](payload);
    }

    /// <summary>Drops every handler (test teardown only: game code unsubscribes what it subscribed).</summary>
    public static void Clear() => Volatile.Write(ref _handlers, Array.Empty<Delegate>());

    private static void Append(Delegate? handler)
    {
        if (handler == null) return;
        while (true)
        {
            var old = Volatile.Read(ref _handlers);
            var next = new Delegate[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[^1] = handler;
            if (Interlocked.CompareExchange(ref _handlers, next, old) == old) return;
        }
    }

    private static void RemoveLast(Delegate? handler)
    {
        if (handler == null) return;
        while (true)
        {
            var old = Volatile.Read(ref _handlers);
            var index = -1;
            for (var i = old.Length - 1; i >= 0; i--)
                if (old[i].Equals(handler)) { index = i; break; }
            if (index < 0) return;
            var next = new Delegate[old.Length - 1];
            Array.Copy(old, 0, next, 0, index);
            Array.Copy(old, index + 1, next, index, old.Length - index - 1);
            if (Interlocked.CompareExchange(ref _handlers, next, old) == old) return;
        }
    }
}
