namespace Numbrise.Game.Core;

/// <summary>
/// A process-wide broadcast channel per payload type. Delivery is synchronous, in subscription order,
/// over the list as it was when the trigger began: handlers added or removed meanwhile take effect at
/// the next trigger. Every change publishes a new list, so a delivery never sees a torn one; the
/// delivery array is rebuilt only at the first trigger after a change, so channels that fire every
/// frame allocate nothing.
/// </summary>
public static class Eventon<T>
{
    public delegate void Delegate(T value);

    private static readonly object Gate = new();
    // Sized for a full field of blocks, each listening, so play never grows the lists.
    private const int Capacity = 512;
    // Subscriptions in order, with holes where one was removed; the holes are squeezed out once they
    // outnumber the live ones. Each slot links to the previous slot holding an equal handler, and
    // _latest maps a handler to its newest slot, so removing the newest copy is O(1) however many
    // blocks listen (leaving a screen unsubscribes them all at once).
    private static Delegate?[] _slots = new Delegate?[Capacity];
    private static int[] _prev = new int[Capacity];
    private static int _end, _live;
    private static readonly Dictionary<Delegate, int> Latest = new(Capacity);
    // The delivery list: _buffer[0.._count). Rebuilt at the first trigger after a change, in place
    // unless a delivery of this channel is still walking it.
    private static Delegate[] _buffer = new Delegate[Capacity];
    private static int _count;
    private static bool _stale;
    private static int _delivering;
    // Trigger numbers: the latest begun, and the one whose delivery is running now (innermost).
    private static long _serial, _current;

    /// <summary>
    /// True inside a handler when a newer trigger of this channel has begun since the payload being
    /// delivered was triggered (a handler before this one raised it): that payload is already out of date.
    /// </summary>
    public static bool Superseded => _delivering > 0 && _current != _serial;

    public static int HandlerCount { get { lock (Gate) return _live; } }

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
            lock (Gate)
            {
                var remover = Spare.Count > 0 ? Spare.Pop() : new Remover();
                remover.Handler = value;
                Add(value);
                Add(remover.Run);
            }
        }
        remove => RemoveLast(value);
    }

    // Removers are kept for the next one-shot handler, so a subscription per ad or per screen allocates nothing.
    private static readonly Stack<Remover> Spare = MakeSpare(4);

    private static Stack<Remover> MakeSpare(int n)
    {
        var s = new Stack<Remover>(n * 2);
        for (var i = 0; i < n; i++) s.Push(new Remover());
        return s;
    }

    private sealed class Remover
    {
        public Delegate? Handler;
        public readonly Delegate Run;

        public Remover() => Run = OnTrigger;

        private void OnTrigger(T _)
        {
            RemoveLast(Handler);
            RemoveLast(Run);
            Handler = null;
            // Only outside nested deliveries: an outer one may still hold this remover further on in its
            // list, and must find it doing what it did, not serving a later handler.
            if (_delivering <= 1) lock (Gate) Spare.Push(this);
        }
    }

    public static void Trigger(T payload)
    {
        if (payload is null) return;
        // Triggers run on the frame thread only; the lock is taken just when the list changed.
        if (Volatile.Read(ref _stale)) lock (Gate) { if (_stale) Rebuild(); }
        var list = _buffer;
        var count = _count;
        _delivering++;
        var outer = _current;
        var serial = ++_serial;
        try
        {
            for (var i = 0; i < count; i++)
            {
                _current = serial;
                list[i](payload);
            }
        }
        finally
        {
            _current = outer;
            _delivering--;
        }
    }

    /// <summary>Drops every handler (test teardown only: game code unsubscribes what it subscribed).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Array.Clear(_slots, 0, _end);
            Latest.Clear();
            _end = _live = 0;
            _stale = true;
        }
    }

    private static void Rebuild()
    {
        var n = _live;
        if (_delivering > 0 || _buffer.Length < n)
            _buffer = new Delegate[Math.Max(n, _buffer.Length * 2)];
        var k = 0;
        for (var i = 0; i < _end; i++)
            if (_slots[i] is { } h) _buffer[k++] = h;
        // Drop references past the end so unsubscribed handlers can be collected.
        Array.Clear(_buffer, n, _buffer.Length - n);
        _count = n;
        _stale = false;
    }

    private static void Append(Delegate? handler)
    {
        if (handler == null) return;
        lock (Gate) Add(handler);
    }

    // Under the gate.
    private static void Add(Delegate handler)
    {
        if (_end == _slots.Length)
        {
            if (_live < _end) Compact();
            else
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _prev, _prev.Length * 2);
            }
        }
        _prev[_end] = Latest.TryGetValue(handler, out var before) ? before : -1;
        Latest[handler] = _end;
        _slots[_end++] = handler;
        _live++;
        _stale = true;
    }

    private static void RemoveLast(Delegate? handler)
    {
        if (handler == null) return;
        lock (Gate)
        {
            if (!Latest.TryGetValue(handler, out var i)) return;
            _slots[i] = null;
            if (_prev[i] >= 0) Latest[handler] = _prev[i];
            else Latest.Remove(handler);
            _live--;
            _stale = true;
            if (_end - _live > Math.Max(64, _live)) Compact();
        }
    }

    // Squeezes out the holes, keeping the order, and remakes every copy's link to the one before it.
    private static void Compact()
    {
        for (var i = 0; i < _end; i++)
            if (_slots[i] is { } h) Latest[h] = -1;
        var k = 0;
        for (var i = 0; i < _end; i++)
        {
            if (_slots[i] is not { } h) continue;
            _slots[k] = h;
            _prev[k] = Latest[h];
            Latest[h] = k;
            k++;
        }
        Array.Clear(_slots, k, _end - k);
        _end = k;
    }
}
