using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Numbrise.Engine;

/// <summary>
/// An axis-aligned box collider. Contacts (solid with solid) and triggers (either one a trigger) are
/// reported as enter and leave calls to every component of both objects. Boxes that only share an edge
/// do not overlap, so a grid of cells does not touch itself.
/// </summary>
public class Collider : Component
{
    internal int Slot = -1;
    internal float MinX, MinY, MaxX, MaxY;
    internal int GX0, GY0, GX1, GY1;
    internal bool InGrid;
    internal bool Queued;
    private Vector2 _size = new(100, 100);
    private Vector2 _offset;

    /// <summary>Size in local units (scaled by the object's world scale).</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; Moved(); }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Moved(); }
    }

    public bool IsTrigger { get; set; }

    /// <summary>
    /// Only moving bodies look for contacts; two static colliders never report one. Walls and metal
    /// frames stay static so a full field costs nothing while at rest.
    /// </summary>
    public bool IsDynamic
    {
        get => _dynamic;
        set
        {
            _dynamic = value;
            if (Slot >= 0) Scene.Physics.KindChanged(this);
        }
    }
    private bool _dynamic = true;

    public int Layer => GameObject.Layer;

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    private void Moved()
    {
        if (Slot >= 0) Scene.Physics.MarkMoved(this);
    }

    internal void UpdateBounds()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = _offset == Vector2.Zero ? t.Position : t.TransformPoint(new Vector3(_offset, 0));
        var hx = MathF.Abs(_size.X * s.X) * 0.5f;
        var hy = MathF.Abs(_size.Y * s.Y) * 0.5f;
        MinX = c.X - hx; MaxX = c.X + hx; MinY = c.Y - hy; MaxY = c.Y + hy;
    }

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get { UpdateBounds(); return (new Vector2(MinX, MinY), new Vector2(MaxX, MaxY)); }
    }
}

/// <summary>
/// Box colliders in a uniform hashed grid, kept up to date incrementally: only colliders whose
/// transform moved are looked at again, and only those that changed cells are moved between buckets.
/// Queries and the contact step allocate nothing once warm.
/// </summary>
public sealed class PhysicsWorld
{
    private const float Epsilon = 0.01f;
    private const int BucketCount = 4096;
    // A huge box would visit very many cells: it is clamped to this many cells a side.
    private const int MaxSpan = 64;

    private readonly List<Collider?> _slots = new(1024);
    // The boxes by slot, beside the colliders: a query reads one small array instead of chasing objects.
    private Box[] _boxes = new Box[1024];
    private readonly Stack<int> _freeSlots = new(1024);
    // For each layer, the bits of the layers it touches: the contact step tests one bit per candidate.
    private readonly int[] _layerCollides = new int[32];
    // All buckets in one array, each a run of _bucketStride ints: its count, then its slots. A query
    // reads the count and the slots from one cache line instead of chasing a per-bucket array.
    private int _bucketStride = 16;
    private int[] _bucketData = new int[BucketCount * 16];
    private readonly List<Collider> _moved = new(1024);
    // Registered dynamic colliders by slot, with each one's place in the list: the contact step starts
    // only from these, not from every slot of a field of static cells. Order is free (the pairs are a set).
    private readonly List<int> _dynamicSlots = new(64);
    private int[] _dynamicIndex = new int[1024];

    private HashSet<long> _contacts = new(1024);
    private HashSet<long> _nextContacts = new(1024);
    private readonly List<long> _scratchPairs = new(1024);
    private readonly Dictionary<long, (Collider A, Collider B)> _pairObjects = new(1024);
    private float _cellSize = 256f;
    private float _invCellSize = 1f / 256f;

    // Half a cache line: a query's box never straddles two. The grid cells a box covers stay on its
    // collider, read only by the contact step for the few dynamic ones.
    [StructLayout(LayoutKind.Sequential, Size = 32)]
    private struct Box
    {
        public float MinX, MinY, MaxX, MaxY;
        // 0 while the slot is free, so a stale entry matches no mask.
        public int LayerBit;
        public int Layer;
        public bool Dynamic;
    }

    internal PhysicsWorld(Scene scene)
    {
        _ = scene;
        // Every bucket exists from the start: a field that drifts into new cells allocates nothing.
        for (var a = 0; a < 32; a++) _layerCollides[a] = ~0;
        // The runtime makes its sorter for a key type on the first sort of two or more keys (24 bytes):
        // make it with the world, not on the first frame in which two contacts change at once.
        _scratchPairs.Add(1);
        _scratchPairs.Add(0);
        _scratchPairs.Sort();
        _scratchPairs.Clear();
    }

    /// <summary>Edge of one grid cell in world units. Changing it rebuilds the grid.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value));
            _cellSize = value;
            _invCellSize = 1f / value;
            foreach (var c in _slots) if (c != null) { RemoveFromGrid(c); MarkMoved(c); }
        }
    }

    public int ColliderCount => _slots.Count - _freeSlots.Count;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= 32) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(b));
        if (collide) { _layerCollides[a] |= 1 << b; _layerCollides[b] |= 1 << a; }
        else { _layerCollides[a] &= ~(1 << b); _layerCollides[b] &= ~(1 << a); }
    }

    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        if (_freeSlots.Count > 0) { c.Slot = _freeSlots.Pop(); _slots[c.Slot] = c; }
        else { c.Slot = _slots.Count; _slots.Add(c); }
        if (c.Slot >= _boxes.Length) Array.Resize(ref _boxes, _boxes.Length * 2);
        if (c.Slot >= _dynamicIndex.Length) Array.Resize(ref _dynamicIndex, _dynamicIndex.Length * 2);
        _boxes[c.Slot] = default;
        _dynamicIndex[c.Slot] = -1;
        KindChanged(c);
        (c.GameObject.Colliders ??= new List<Collider>(1)).Add(c);
        MarkMoved(c);
    }

    internal void Unregister(Component component)
    {
        if (component is not Collider c || c.Slot < 0) return;
        RemoveFromGrid(c);
        c.GameObject.Colliders?.Remove(c);
        SetDynamicSlot(c.Slot, false);
        _slots[c.Slot] = null;
        _boxes[c.Slot] = default;
        _freeSlots.Push(c.Slot);
        c.Slot = -1;
    }

    // Layer and dynamic flag are kept beside the box; their owners call this when they change.
    internal void KindChanged(Collider c)
    {
        if (c.Slot < 0) return;
        ref var box = ref _boxes[c.Slot];
        box.Layer = c.GameObject.Layer;
        box.LayerBit = 1 << box.Layer;
        box.Dynamic = c.IsDynamic;
        SetDynamicSlot(c.Slot, box.Dynamic);
    }

    private void SetDynamicSlot(int slot, bool dynamic)
    {
        var at = _dynamicIndex[slot];
        if (dynamic == (at >= 0)) return;
        if (dynamic)
        {
            _dynamicIndex[slot] = _dynamicSlots.Count;
            _dynamicSlots.Add(slot);
            return;
        }
        var last = _dynamicSlots[^1];
        _dynamicSlots[at] = last;
        _dynamicIndex[last] = at;
        _dynamicSlots.RemoveAt(_dynamicSlots.Count - 1);
        _dynamicIndex[slot] = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkMoved(Collider c)
    {
        if (c.Queued || c.Slot < 0) return;
        c.Queued = true;
        _moved.Add(c);
    }

    /// <summary>The first enabled collider on the layers of <paramref name="layerMask"/> that a circle overlaps, or null.</summary>
    public Collider? OverlapCircle(Vector2 point, float radius, int layerMask = ~0)
    {
        if (_moved.Count > 0) Sync();
        var r2 = radius * radius;
        Range(point.X - radius, point.Y - radius, point.X + radius, point.Y + radius, out var x0, out var y0, out var x1, out var y1);
        var boxes = _boxes;
        var best = int.MaxValue;
        for (var gy = y0; gy <= y1; gy++)
        for (var gx = x0; gx <= x1; gx++)
        {
            var bucket = BucketSlots(Bucket(gx, gy));
            for (var i = 0; i < bucket.Length; i++)
            {
                // Lowest slot wins, so the answer does not depend on bucket order.
                var slot = bucket[i];
                if (slot >= best) continue;
                ref readonly var b = ref boxes[slot];
                if ((layerMask & b.LayerBit) == 0) continue;
                var dx = point.X - Math.Clamp(point.X, b.MinX, b.MaxX);
                var dy = point.Y - Math.Clamp(point.Y, b.MinY, b.MaxY);
                if (dx * dx + dy * dy <= r2) best = slot;
            }
        }
        return best == int.MaxValue ? null : _slots[best];
    }

    /// <summary>Finds overlapping pairs and calls enter and leave. Runs once a frame after the routines.</summary>
    internal void Step()
    {
        Sync();
        _nextContacts.Clear();
        var boxes = _boxes;
        for (var d = 0; d < _dynamicSlots.Count; d++)
        {
            var s = _dynamicSlots[d];
            ref readonly var a = ref boxes[s];
            if (a.LayerBit == 0) continue;
            var touches = _layerCollides[a.Layer];
            var cells = _slots[s]!;
            for (var gy = cells.GY0; gy <= cells.GY1; gy++)
            for (var gx = cells.GX0; gx <= cells.GX1; gx++)
            {
                var bucket = BucketSlots(Bucket(gx, gy));
                for (var i = 0; i < bucket.Length; i++)
                {
                    var os = bucket[i];
                    if (os == s) continue;
                    ref readonly var o = ref boxes[os];
                    if (o.Dynamic && os < s) continue; // each dynamic pair once
                    if ((touches & o.LayerBit) == 0) continue;
                    if (a.MaxX - o.MinX <= Epsilon || o.MaxX - a.MinX <= Epsilon) continue;
                    if (a.MaxY - o.MinY <= Epsilon || o.MaxY - a.MinY <= Epsilon) continue;
                    if (_slots[s]!.GameObject == _slots[os]!.GameObject) continue;
                    _nextContacts.Add(PairKey(s, os));
                }
            }
        }

        // Leaves first, then enters, each in a stable order.
        _scratchPairs.Clear();
        foreach (var key in _contacts) if (!_nextContacts.Contains(key)) _scratchPairs.Add(key);
        _scratchPairs.Sort();
        foreach (var key in _scratchPairs) Notify(key, enter: false);
        _scratchPairs.Clear();
        foreach (var key in _nextContacts) if (!_contacts.Contains(key)) _scratchPairs.Add(key);
        _scratchPairs.Sort();
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        foreach (var key in _scratchPairs) Notify(key, enter: true);
    }

    private void Notify(long key, bool enter)
    {
        Collider? a, b;
        if (enter)
        {
            a = _slots[(int)(key >> 32)];
            b = _slots[(int)(key & 0xFFFFFFFF)];
            if (a == null || b == null) return;
            _pairObjects[key] = (a, b);
        }
        else
        {
            // The pair may have lost its slots (disabled): leave still goes to the colliders that entered.
            if (!_pairObjects.Remove(key, out var pair)) return;
            (a, b) = pair;
        }
        var trigger = a.IsTrigger || b.IsTrigger;
        Send(a, b, enter, trigger);
        Send(b, a, enter, trigger);
    }

    private static void Send(Collider self, Collider other, bool enter, bool trigger)
    {
        var list = self.GameObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled && enter) continue;
            if (trigger) { if (enter) c.OnTriggerEnter(other); else c.OnTriggerLeave(other); }
            else { if (enter) c.OnContactEnter(other); else c.OnContactLeave(other); }
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Brings moved colliders' bounds and buckets up to date.
    private void Sync()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.Queued = false;
            if (c.Slot < 0) continue;
            c.UpdateBounds();
            ref var box = ref _boxes[c.Slot];
            box.MinX = c.MinX; box.MinY = c.MinY; box.MaxX = c.MaxX; box.MaxY = c.MaxY;
            Range(c.MinX, c.MinY, c.MaxX, c.MaxY, out var x0, out var y0, out var x1, out var y1);
            if (c.InGrid && x0 == c.GX0 && y0 == c.GY0 && x1 == c.GX1 && y1 == c.GY1) continue;
            RemoveFromGrid(c);
            c.GX0 = x0; c.GY0 = y0; c.GX1 = x1; c.GY1 = y1;
            for (var gy = y0; gy <= y1; gy++)
            for (var gx = x0; gx <= x1; gx++)
            {
                var b = Bucket(gx, gy);
                // A hashed bucket can hold two cells of one collider: keep one entry.
                if (BucketSlots(b).IndexOf(c.Slot) >= 0) continue;
                var at = b * _bucketStride;
                var n = _bucketData[at];
                if (n == _bucketStride - 1)
                {
                    WidenBuckets();
                    at = b * _bucketStride;
                }
                _bucketData[at + 1 + n] = c.Slot;
                _bucketData[at] = n + 1;
            }
            c.InGrid = true;
        }
        _moved.Clear();
    }

    private void RemoveFromGrid(Collider c)
    {
        if (!c.InGrid) return;
        for (var gy = c.GY0; gy <= c.GY1; gy++)
        for (var gx = c.GX0; gx <= c.GX1; gx++)
        {
            var b = Bucket(gx, gy);
            var i = BucketSlots(b).IndexOf(c.Slot);
            if (i < 0) continue;
            var at = b * _bucketStride;
            var n = --_bucketData[at];
            Array.Copy(_bucketData, at + 2 + i, _bucketData, at + 1 + i, n - i);
        }
        c.InGrid = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<int> BucketSlots(int b)
    {
        var at = b * _bucketStride;
        return new(_bucketData, at + 1, _bucketData[at]);
    }

    // A bucket is full: every bucket gets twice the room, each keeping its slots in order.
    private void WidenBuckets()
    {
        var old = _bucketData;
        var oldStride = _bucketStride;
        _bucketStride = oldStride * 2;
        _bucketData = new int[BucketCount * _bucketStride];
        for (var b = 0; b < BucketCount; b++)
            Array.Copy(old, b * oldStride, _bucketData, b * _bucketStride, old[b * oldStride] + 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Range(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        var inv = _invCellSize;
        x0 = (int)MathF.Floor(minX * inv); y0 = (int)MathF.Floor(minY * inv);
        x1 = (int)MathF.Floor(maxX * inv); y1 = (int)MathF.Floor(maxY * inv);
        if (x1 - x0 >= MaxSpan) x1 = x0 + MaxSpan - 1;
        if (y1 - y0 >= MaxSpan) y1 = y0 + MaxSpan - 1;
    }

    private static int Bucket(int gx, int gy) => (int)(((uint)gx * 73856093u ^ (uint)gy * 19349663u) % BucketCount);
}
