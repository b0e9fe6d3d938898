using System.Numerics;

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

    /// <summary>Size in local units (scaled by the object's world scale).</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>
    /// Only moving bodies look for contacts; two static colliders never report one. Walls and metal
    /// frames stay static so a full field costs nothing while at rest.
    /// </summary>
    public bool IsDynamic { get; set; } = true;

    public int Layer => GameObject.Layer;

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    internal void UpdateBounds()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(new Vector3(Offset, 0));
        var hx = MathF.Abs(Size.X * s.X) * 0.5f;
        var hy = MathF.Abs(Size.Y * s.Y) * 0.5f;
        MinX = c.X - hx; MaxX = c.X + hx; MinY = c.Y - hy; MaxY = c.Y + hy;
    }

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get { UpdateBounds(); return (new Vector2(MinX, MinY), new Vector2(MaxX, MaxY)); }
    }
}

/// <summary>Box colliders with a uniform-grid broadphase. Queries and the contact step allocate nothing once warm.</summary>
public sealed class PhysicsWorld
{
    private const float Epsilon = 0.01f;
    private readonly Scene _scene;
    private readonly List<Collider?> _slots = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly bool[,] _layerCollides = new bool[32, 32];

    // Grid buckets built by counting sort: bucket b holds _entries[_start[b] .. _start[b+1]).
    private int[] _bucketStart = new int[BucketCount + 1];
    private int[] _bucketFill = new int[BucketCount];
    private int[] _entries = new int[256];
    private const int BucketCount = 4096;
    private long _builtVersion = -1;

    private HashSet<long> _contacts = new();
    private HashSet<long> _nextContacts = new();
    private readonly List<long> _scratchPairs = new();

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        for (var a = 0; a < 32; a++) for (var b = 0; b < 32; b++) _layerCollides[a, b] = true;
    }

    /// <summary>Edge of one grid cell in world units.</summary>
    public float CellSize { get; set; } = 256f;

    public int ColliderCount => _slots.Count - _freeSlots.Count;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        _layerCollides[a, b] = collide;
        _layerCollides[b, a] = collide;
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
        _builtVersion = -1;
    }

    internal void Unregister(Component component)
    {
        if (component is not Collider c || c.Slot < 0) return;
        _slots[c.Slot] = null;
        _freeSlots.Push(c.Slot);
        c.Slot = -1;
        _builtVersion = -1;
    }

    /// <summary>The first enabled collider on the layers of <paramref name="layerMask"/> that a circle overlaps, or null.</summary>
    public Collider? OverlapCircle(Vector2 point, float radius, int layerMask = ~0)
    {
        EnsureGrid();
        float r2 = radius * radius;
        GridRange(point.X - radius, point.Y - radius, point.X + radius, point.Y + radius, out var x0, out var y0, out var x1, out var y1);
        Collider? best = null;
        for (var gy = y0; gy <= y1; gy++)
        for (var gx = x0; gx <= x1; gx++)
        {
            var b = Bucket(gx, gy);
            for (var i = _bucketStart[b]; i < _bucketStart[b + 1]; i++)
            {
                var c = _slots[_entries[i]];
                if (c == null || (layerMask & (1 << c.Layer)) == 0) continue;
                // Lowest slot wins, so the answer does not depend on cell visiting order.
                if (best != null && c.Slot >= best.Slot) continue;
                var dx = point.X - Math.Clamp(point.X, c.MinX, c.MaxX);
                var dy = point.Y - Math.Clamp(point.Y, c.MinY, c.MaxY);
                if (dx * dx + dy * dy <= r2) best = c;
            }
        }
        return best;
    }

    /// <summary>Finds overlapping pairs and calls enter and leave. Runs once a frame after the routines.</summary>
    internal void Step()
    {
        EnsureGrid();
        _nextContacts.Clear();
        for (var s = 0; s < _slots.Count; s++)
        {
            var a = _slots[s];
            if (a == null || !a.IsDynamic) continue;
            GridRange(a.MinX, a.MinY, a.MaxX, a.MaxY, out var x0, out var y0, out var x1, out var y1);
            for (var gy = y0; gy <= y1; gy++)
            for (var gx = x0; gx <= x1; gx++)
            {
                var b = Bucket(gx, gy);
                for (var i = _bucketStart[b]; i < _bucketStart[b + 1]; i++)
                {
                    var o = _slots[_entries[i]];
                    if (o == null || o == a) continue;
                    if (o.IsDynamic && o.Slot < a.Slot) continue; // each dynamic pair once
                    if (!_layerCollides[a.Layer, o.Layer]) continue;
                    if (a.GameObject == o.GameObject) continue;
                    if (a.MaxX - o.MinX <= Epsilon || o.MaxX - a.MinX <= Epsilon) continue;
                    if (a.MaxY - o.MinY <= Epsilon || o.MaxY - a.MinY <= Epsilon) continue;
                    _nextContacts.Add(PairKey(a.Slot, o.Slot));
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

    private readonly Dictionary<long, (Collider A, Collider B)> _pairObjects = new();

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

    private void EnsureGrid()
    {
        var version = _scene.TransformVersion;
        if (version == _builtVersion) return;
        _builtVersion = version;
        Array.Clear(_bucketFill);
        var needed = 0;
        for (var s = 0; s < _slots.Count; s++)
        {
            var c = _slots[s];
            if (c == null) continue;
            c.UpdateBounds();
            GridRange(c.MinX, c.MinY, c.MaxX, c.MaxY, out var x0, out var y0, out var x1, out var y1);
            for (var gy = y0; gy <= y1; gy++) for (var gx = x0; gx <= x1; gx++) { _bucketFill[Bucket(gx, gy)]++; needed++; }
        }
        if (_entries.Length < needed) _entries = new int[Math.Max(needed, _entries.Length * 2)];
        var sum = 0;
        for (var b = 0; b < BucketCount; b++) { _bucketStart[b] = sum; sum += _bucketFill[b]; _bucketFill[b] = _bucketStart[b]; }
        _bucketStart[BucketCount] = sum;
        for (var s = 0; s < _slots.Count; s++)
        {
            var c = _slots[s];
            if (c == null) continue;
            GridRange(c.MinX, c.MinY, c.MaxX, c.MaxY, out var x0, out var y0, out var x1, out var y1);
            for (var gy = y0; gy <= y1; gy++) for (var gx = x0; gx <= x1; gx++) _entries[_bucketFill[Bucket(gx, gy)]++] = s;
        }
    }

    private void GridRange(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        var inv = 1f / CellSize;
        x0 = (int)MathF.Floor(minX * inv); y0 = (int)MathF.Floor(minY * inv);
        x1 = (int)MathF.Floor(maxX * inv); y1 = (int)MathF.Floor(maxY * inv);
        // A huge box would visit every cell many times over: clamp to one lap of the buckets.
        if (x1 - x0 > 63) x1 = x0 + 63;
        if (y1 - y0 > 63) y1 = y0 + 63;
    }

    private static int Bucket(int gx, int gy) => (int)(((uint)gx * 73856093u ^ (uint)gy * 19349663u) % BucketCount);
}
