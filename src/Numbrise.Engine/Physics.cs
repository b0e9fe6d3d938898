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
    // Set while the box is kept relative to the parent (see PhysicsFrame), with this collider's place
    // among the frame's members.
    internal PhysicsFrame? InFrame;
    internal int FrameIndex;
    // Put in new cells on its own since its frame last looked at all its children.
    internal bool Restless;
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

    // Half extents as UpdateBounds works them out.
    internal void HalfExtents(out float hx, out float hy)
    {
        var s = Transform.LossyScale;
        hx = MathF.Abs(_size.X * s.X) * 0.5f;
        hy = MathF.Abs(_size.Y * s.Y) * 0.5f;
    }

    internal bool HasOffset => _offset != Vector2.Zero;

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get { UpdateBounds(); return (new Vector2(MinX, MinY), new Vector2(MaxX, MaxY)); }
    }
}

/// <summary>
/// A parent whose children's colliders keep their boxes relative to it. A child's world centre is the
/// parent's world position plus the child's offset from it, added the way the transform adds them, so
/// a box worked out from the two is the box UpdateBounds would give, to the bit. Carrying the parent
/// then changes no child's box data: queries add the parent's position.
/// Each child stays in the grid cells it was put in while the parent keeps within the range where
/// that child's box still lies inside them (or stays exactly where it was put). The frame keeps the
/// range its settled children share, so a carrying move within it looks at none of them; children
/// that moved on their own since (a shot block on its way) are looked at one by one, so they do not
/// narrow the shared range for the rest.
/// </summary>
internal sealed class PhysicsFrame
{
    public Transform? Node;
    public int Id;
    // The parent's turn and scale the children's offsets were worked out for.
    public float Rotation;
    public Vector3 Scale;
    public readonly List<Collider> Members = new();
    // By member index: where the parent may be with that child's box still inside its cells.
    public FrameRange[] Ranges = new FrameRange[64];
    // Where every child's range holds; pinned on an axis while every child was put in with the
    // parent at one place there.
    public FrameRange All;
    public bool PinnedX, PinnedY, Empty;
    public readonly List<Collider> Restless = new();
    // While set, children put in cells join the shared range: the frame is new or turned.
    public bool Gathering;
}

internal struct FrameRange
{
    public float LowX, HighX, LowY, HighY;
    // Where the parent was when the child was put in its cells.
    public float PinX, PinY;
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

    // Live frames, and each frame's world position as last read by its id; id 0 means "in world units".
    private readonly List<PhysicsFrame> _frames = new(16);
    private Vector2[] _framePos = new Vector2[16];
    private readonly Stack<int> _freeFrameIds = new(16);
    private bool _framesMoved;
    // The frame a node had last, kept for when it becomes one again.
    private readonly Dictionary<Transform, PhysicsFrame> _spareFrames = new(16, ReferenceEqualityComparer.Instance);
    private bool _gathering;
    // Kept off the edges of a frame's range: more than the rounding of the boxes derived in it.
    private const float FrameSlack = 1f;
    // Beyond this the rounding of a derived box could outgrow the slack: such boxes stay in world units.
    private const float FrameReach = 1 << 20;

    // Half a cache line: a query's box never straddles two. The grid cells a box covers stay on its
    // collider, read only by the contact step for the few dynamic ones.
    [StructLayout(LayoutKind.Sequential, Size = 32)]
    private struct Box
    {
        // World bounds, or for a box kept in a frame: its centre's offset from the frame (MinX, MinY)
        // and its half extents (MaxX, MaxY).
        public float MinX, MinY, MaxX, MaxY;
        // The frame's id, 0 for none.
        public int Frame;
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
            // Ranges were worked out in the old cells: every frame gathers its children anew.
            foreach (var f in _frames)
            {
                ResetRange(f);
                foreach (var c in f.Restless) c.Restless = false;
                f.Restless.Clear();
                f.Gathering = _gathering = true;
            }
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
        c.Transform.LooseColliders++;
        c.Transform.ColliderCount++;
        MarkMoved(c);
    }

    internal void Unregister(Component component)
    {
        if (component is not Collider c || c.Slot < 0) return;
        RemoveFromGrid(c);
        LeaveFrame(c);
        c.Transform.LooseColliders--;
        c.Transform.ColliderCount--;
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
        if (_moved.Count > 0 || _framesMoved) Sync();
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
                WorldBox(in b, out var minX, out var minY, out var maxX, out var maxY);
                var dx = point.X - Math.Clamp(point.X, minX, maxX);
                var dy = point.Y - Math.Clamp(point.Y, minY, maxY);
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
            WorldBox(in a, out var aMinX, out var aMinY, out var aMaxX, out var aMaxY);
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
                    WorldBox(in o, out var oMinX, out var oMinY, out var oMaxX, out var oMaxY);
                    if (aMaxX - oMinX <= Epsilon || oMaxX - aMinX <= Epsilon) continue;
                    if (aMaxY - oMinY <= Epsilon || oMaxY - aMinY <= Epsilon) continue;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WorldBox(in Box b, out float minX, out float minY, out float maxX, out float maxY)
    {
        if (b.Frame == 0) { minX = b.MinX; minY = b.MinY; maxX = b.MaxX; maxY = b.MaxY; return; }
        var f = _framePos[b.Frame];
        // As the transform adds them (parent's position plus the child's offset), then as UpdateBounds.
        var cx = f.X + b.MinX;
        var cy = f.Y + b.MinY;
        minX = cx - b.MaxX; maxX = cx + b.MaxX; minY = cy - b.MaxY; maxY = cy + b.MaxY;
    }

    /// <summary>The parent that moved as one body tells the world here; its position is read at the next query.</summary>
    internal void FrameMoved() => _framesMoved = true;

    // Brings moved frames, and moved colliders' bounds and buckets, up to date.
    private void Sync()
    {
        if (_framesMoved) SyncFrames();
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.Queued = false;
            if (c.Slot < 0) continue;
            ref var box = ref _boxes[c.Slot];
            int x0, y0, x1, y1;
            var frame = FrameFor(c);
            if (frame == null)
            {
                LeaveFrame(c);
                c.UpdateBounds();
                box.Frame = 0;
                box.MinX = c.MinX; box.MinY = c.MinY; box.MaxX = c.MaxX; box.MaxY = c.MaxY;
                Range(c.MinX, c.MinY, c.MaxX, c.MaxY, out x0, out y0, out x1, out y1);
            }
            else
            {
                var t = c.Transform;
                var r = t.OffsetFromParent();
                c.HalfExtents(out var hx, out var hy);
                box.Frame = frame.Id;
                box.MinX = r.X; box.MinY = r.Y; box.MaxX = hx; box.MaxY = hy;
                WorldBox(in box, out var minX, out var minY, out var maxX, out var maxY);
                Range(minX, minY, maxX, maxY, out x0, out y0, out x1, out y1);
                ref var range = ref frame.Ranges[c.FrameIndex];
                range = Within(_framePos[frame.Id], minX, minY, maxX, maxY, x0, y0, x1, y1);
                if (frame.Gathering) Fold(frame, in range);
                else if (!c.Restless)
                {
                    c.Restless = true;
                    frame.Restless.Add(c);
                }
            }
            PutInCells(c, x0, y0, x1, y1);
        }
        _moved.Clear();
        if (_gathering)
        {
            _gathering = false;
            foreach (var f in CollectionsMarshal.AsSpan(_frames)) f.Gathering = false;
        }
    }

    private void PutInCells(Collider c, int x0, int y0, int x1, int y1)
    {
        if (c.InGrid && x0 == c.GX0 && y0 == c.GY0 && x1 == c.GX1 && y1 == c.GY1) return;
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

    // The frame a collider's box can be kept in: its parent, when the box has no offset and stays
    // small and near enough for the rounding of derived boxes to stay within the slack.
    private PhysicsFrame? FrameFor(Collider c)
    {
        var t = c.Transform;
        var parent = t.Parent;
        if (parent == null || c.HasOffset) return null;
        var p = t.Position;
        var pp = parent.Position;
        if (!(MathF.Abs(p.X) < FrameReach && MathF.Abs(p.Y) < FrameReach && MathF.Abs(pp.X) < FrameReach && MathF.Abs(pp.Y) < FrameReach))
            return null;
        c.HalfExtents(out var hx, out var hy);
        // The cells it covers must be all its cells, never cut at the clamp on cells a side.
        var most = (MaxSpan - 4) * _cellSize * 0.5f;
        if (!(hx < most && hy < most)) return null;
        var frame = parent.Frame;
        if (frame == null) frame = OpenFrame(parent);
        if (c.InFrame != frame)
        {
            LeaveFrame(c);
            c.InFrame = frame;
            c.Transform.LooseColliders--;
            c.FrameIndex = frame.Members.Count;
            frame.Members.Add(c);
            if (c.FrameIndex >= frame.Ranges.Length) Array.Resize(ref frame.Ranges, frame.Ranges.Length * 2);
        }
        return frame;
    }

    private PhysicsFrame OpenFrame(Transform node)
    {
        // A node that was a frame before gets its own back, with lists already as long as it needs.
        if (!_spareFrames.Remove(node, out var frame)) frame = new PhysicsFrame();
        var room = node.ChildCapacity;
        frame.Members.EnsureCapacity(room);
        frame.Restless.EnsureCapacity(room);
        if (frame.Ranges.Length < room) Array.Resize(ref frame.Ranges, room);
        var id = _freeFrameIds.Count > 0 ? _freeFrameIds.Pop() : _frames.Count + 1;
        if (id >= _framePos.Length) Array.Resize(ref _framePos, _framePos.Length * 2);
        frame.Id = id;
        frame.Node = node;
        var p = node.Position;
        _framePos[id] = new Vector2(p.X, p.Y);
        ResetRange(frame);
        frame.Gathering = _gathering = true;
        frame.Rotation = node.Rotation;
        frame.Scale = node.LossyScale;
        _frames.Add(frame);
        node.Frame = frame;
        return frame;
    }

    private void LeaveFrame(Collider c)
    {
        var frame = c.InFrame;
        if (frame == null) return;
        if (c.Restless)
        {
            c.Restless = false;
            frame.Restless.Remove(c);
        }
        var members = frame.Members;
        var last = members[^1];
        members[c.FrameIndex] = last;
        frame.Ranges[c.FrameIndex] = frame.Ranges[members.Count - 1];
        last.FrameIndex = c.FrameIndex;
        members.RemoveAt(members.Count - 1);
        c.InFrame = null;
        c.Transform.LooseColliders++;
        c.FrameIndex = 0;
        _boxes[c.Slot].Frame = 0;
        if (members.Count > 0) return;
        frame.Node!.Frame = null;
        _spareFrames[frame.Node] = frame;
        frame.Node = null;
        // By reference, from the newest: the list's own search would first build an equality comparer.
        var at = _frames.Count - 1;
        while (at >= 0 && !ReferenceEquals(_frames[at], frame)) at--;
        if (at >= 0) _frames.RemoveAt(at);
        _freeFrameIds.Push(frame.Id);
    }

    // Reads where each frame is now. One that turned or scaled has its children's offsets worked out
    // again; one carried out of the shared range has the children that left their cells re-bucketed.
    private void SyncFrames()
    {
        _framesMoved = false;
        var frames = CollectionsMarshal.AsSpan(_frames);
        for (var i = 0; i < frames.Length; i++)
        {
            var frame = frames[i];
            var node = frame.Node!;
            var p = node.Position;
            _framePos[frame.Id] = new Vector2(p.X, p.Y);
            var rotation = node.Rotation;
            var scale = node.LossyScale;
            var turned = rotation != frame.Rotation || scale != frame.Scale;
            ref readonly var all = ref frame.All;
            var inX = (frame.PinnedX && p.X == all.PinX) || (all.LowX <= p.X && p.X <= all.HighX);
            var inY = (frame.PinnedY && p.Y == all.PinY) || (all.LowY <= p.Y && p.Y <= all.HighY);
            if (!turned && inX && inY)
            {
                foreach (var c in CollectionsMarshal.AsSpan(frame.Restless)) Recell(frame, c, p);
                continue;
            }
            ResetRange(frame);
            foreach (var c in CollectionsMarshal.AsSpan(frame.Restless)) c.Restless = false;
            frame.Restless.Clear();
            if (turned)
            {
                frame.Rotation = rotation;
                frame.Scale = scale;
                frame.Gathering = _gathering = true;
                foreach (var c in CollectionsMarshal.AsSpan(frame.Members)) MarkMoved(c);
                continue;
            }
            // Only carried: the offsets hold, and only children whose own range was left get new cells.
            var members = CollectionsMarshal.AsSpan(frame.Members);
            var ranges = frame.Ranges;
            for (var m = 0; m < members.Length; m++)
            {
                Recell(frame, members[m], p);
                Fold(frame, in ranges[m]);
            }
        }
    }

    // One child, if the frame at p has left its range: new cells from its kept offset.
    private void Recell(PhysicsFrame frame, Collider c, Vector3 p)
    {
        ref var range = ref frame.Ranges[c.FrameIndex];
        var okX = p.X == range.PinX || (range.LowX <= p.X && p.X <= range.HighX);
        var okY = p.Y == range.PinY || (range.LowY <= p.Y && p.Y <= range.HighY);
        if (okX && okY) return;
        WorldBox(in _boxes[c.Slot], out var minX, out var minY, out var maxX, out var maxY);
        Range(minX, minY, maxX, maxY, out var x0, out var y0, out var x1, out var y1);
        range = Within(new Vector2(p.X, p.Y), minX, minY, maxX, maxY, x0, y0, x1, y1);
        PutInCells(c, x0, y0, x1, y1);
    }

    private static void ResetRange(PhysicsFrame frame)
    {
        frame.All = new FrameRange
        {
            LowX = float.NegativeInfinity, HighX = float.PositiveInfinity,
            LowY = float.NegativeInfinity, HighY = float.PositiveInfinity,
        };
        frame.PinnedX = frame.PinnedY = false;
        frame.Empty = true;
    }

    private static void Fold(PhysicsFrame frame, in FrameRange range)
    {
        if (frame.Empty)
        {
            frame.All = range;
            frame.PinnedX = frame.PinnedY = true;
            frame.Empty = false;
            return;
        }
        ref var all = ref frame.All;
        all.LowX = MathF.Max(all.LowX, range.LowX);
        all.HighX = MathF.Min(all.HighX, range.HighX);
        all.LowY = MathF.Max(all.LowY, range.LowY);
        all.HighY = MathF.Min(all.HighY, range.HighY);
        if (range.PinX != all.PinX) frame.PinnedX = false;
        if (range.PinY != all.PinY) frame.PinnedY = false;
    }

    // A child was put in cells x0..x1, y0..y1 with its frame at `at`: where the frame may go with that
    // box still inside them.
    private FrameRange Within(Vector2 at, float minX, float minY, float maxX, float maxY, int x0, int y0, int x1, int y1)
    {
        var cell = _cellSize;
        return new FrameRange
        {
            LowX = at.X - (minX - x0 * cell) + FrameSlack,
            HighX = at.X + ((x1 + 1) * cell - maxX) - FrameSlack,
            LowY = at.Y - (minY - y0 * cell) + FrameSlack,
            HighY = at.Y + ((y1 + 1) * cell - maxY) - FrameSlack,
            PinX = at.X,
            PinY = at.Y,
        };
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
