using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Numbrise.Engine;

/// <summary>
/// Position, z rotation (degrees) and scale of a scene object relative to its parent. World values are
/// composed on demand: trees are shallow and this keeps re-parenting trivially correct.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    internal int ChildCapacity => _children.Capacity;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for children up front, for holders that gain them during play.</summary>
    public void ReserveChildren(int count)
    {
        _children.EnsureCapacity(count);
        FitClean();
    }

    // The clean list holds at most every child: sized with the children's list, it grows only when
    // that one does, never when a child is first read during play.
    private void FitClean()
    {
        var room = Math.Max(4, _children.Capacity);
        if (_clean == null || _clean.Length < room) Array.Resize(ref _clean, room);
    }

    // World values are cached; a change marks the node and its subtree stale. A clean node always
    // has clean ancestors, so marking can stop at the first node that is already stale.
    private bool _stale = true;
    // The clean children, listed in the parent: marking visits only these, not the idle pooled
    // children a holder keeps by the hundred. A node is listed exactly while it is clean. An array,
    // not links through the children: marking a whole field reads them side by side instead of
    // waiting on each child for the next.
    private Transform?[]? _clean;
    private int _cleanCount;
    private Transform? _cleanIn;
    private int _cleanAt;
    private Vector3 _worldPosition;
    private Vector3 _worldScale = Vector3.One;
    private float _worldRotation;
    // Set while colliders of children keep their boxes relative to this node.
    internal PhysicsFrame? Frame;
    // Registered colliders of this object whose boxes are kept in world units: a carrying move
    // queues only these, and looks at no collider at all while there are none.
    internal int LooseColliders;
    // Registered colliders of this object, kept in world units or not.
    internal int ColliderCount;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkStale(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; MarkStale(); }
    }

    /// <summary>Rotation about z, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation == value) return; _localRotation = value; MarkStale(); }
    }

    public float Rotation
    {
        get { if (_stale) Refresh(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>Product of the scales up the tree.</summary>
    public Vector3 LossyScale
    {
        get { if (_stale) Refresh(); return _worldScale; }
    }

    public Vector3 Position
    {
        get { if (_stale) Refresh(); return _worldPosition; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkStale()
    {
        if (_stale)
        {
            // Read from this node alone: setters on stale nodes run all the time.
            if (ColliderCount != 0 || Frame != null) StaleAgain();
            return;
        }
        UnlinkClean();
        MarkSubtree(this, Owner.Scene.Physics, own: true);
    }

    // Already stale from a carrying move, which left boxes kept relative to the parent alone: a change
    // of this node's own locals must still reach them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StaleAgain()
    {
        var physics = Owner.Scene.Physics;
        if (Owner.Colliders != null) QueueColliders(Owner.Colliders, physics, all: true);
        if (Frame != null) physics.FrameMoved();
    }

    // The field moves as one body every frame: this runs over every clean node under it. Below the
    // moved node, a box kept relative to its parent stays right (the parent tells the physics world it
    // moved); only boxes kept in world units need their collider looked at again.
    private static void MarkSubtree(Transform t, PhysicsWorld physics, bool own)
    {
        t._stale = true;
        if (t.Frame != null) physics.FrameMoved();
        if (own ? t.Owner.Colliders != null : t.LooseColliders > 0) QueueColliders(t.Owner.Colliders!, physics, own);
        var n = t._cleanCount;
        if (n == 0) return;
        t._cleanCount = 0;
        var clean = t._clean!;
        for (var i = 0; i < n; i++)
        {
            var c = clean[i]!;
            clean[i] = null;
            c._cleanIn = null;
            MarkSubtree(c, physics, own: false);
        }
    }

    private static void QueueColliders(List<Collider> colliders, PhysicsWorld physics, bool all)
    {
        foreach (var collider in CollectionsMarshal.AsSpan(colliders))
            if (all || collider.InFrame == null) physics.MarkMoved(collider);
    }

    private void LinkClean(Transform parent)
    {
        if (parent._clean == null) parent.FitClean();
        var n = parent._cleanCount;
        if (n == parent._clean!.Length) Array.Resize(ref parent._clean, n * 2);
        parent._clean![n] = this;
        parent._cleanCount = n + 1;
        _cleanIn = parent;
        _cleanAt = n;
    }

    private void UnlinkClean()
    {
        var parent = _cleanIn;
        if (parent == null) return;
        var clean = parent._clean!;
        var last = --parent._cleanCount;
        var moved = clean[last]!;
        clean[_cleanAt] = moved;
        moved._cleanAt = _cleanAt;
        clean[last] = null;
        _cleanIn = null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Refresh()
    {
        if (!_stale) return;
        if (Parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // TransformPoint written out on the parent's fields: this runs for every moved node.
            var parent = Parent;
            if (parent._stale) parent.Refresh();
            var ps = parent._worldScale;
            var rotated = Offset(_localPosition, ps, parent._worldRotation, out var z);
            var pp = parent._worldPosition;
            _worldPosition = new Vector3(pp.X + rotated.X, pp.Y + rotated.Y, pp.Z + z);
            _worldRotation = parent._worldRotation + _localRotation;
            _worldScale = ps * _localScale;
            LinkClean(parent);
        }
        _stale = false;
    }

    // The turned and scaled local position that is added to the parent's world position. Carrying
    // the parent does not change it: only this node's locals or the parent's turn and scale do.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 Offset(Vector3 local, Vector3 parentScale, float parentRotation, out float z)
    {
        var scaled = parentScale == Vector3.One ? local : local * parentScale;
        z = scaled.Z;
        return Rotate(new Vector2(scaled.X, scaled.Y), parentRotation);
    }

    /// <summary>This node's offset from its parent's world position, as its world position adds it.</summary>
    internal Vector2 OffsetFromParent()
    {
        var parent = Parent!;
        if (parent._stale) parent.Refresh();
        return Offset(_localPosition, parent._worldScale, parent._worldRotation, out _);
    }

    public Vector2 Position2 => new(Position.X, Position.Y);

    /// <summary>
    /// <see cref="Position"/>, worked out the same way but not kept when stale: for a walk that reads
    /// every child of a holder just before the holder moves, so the move finds nothing kept to mark.
    /// </summary>
    public Vector3 PeekPosition()
    {
        if (!_stale) return _worldPosition;
        var parent = Parent;
        if (parent == null) return _localPosition;
        if (parent._stale) parent.Refresh();
        var rotated = Offset(_localPosition, parent._worldScale, parent._worldRotation, out var z);
        var pp = parent._worldPosition;
        return new Vector3(pp.X + rotated.X, pp.Y + rotated.Y, pp.Z + z);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Multiplying and dividing by an exact 1 change nothing, so unit scale skips them.
        var s = LossyScale;
        var scaled = s == Vector3.One ? local : local * s;
        var rotated = Rotate(new Vector2(scaled.X, scaled.Y), Rotation);
        var p = Position;
        return new Vector3(p.X + rotated.X, p.Y + rotated.Y, p.Z + scaled.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        var d = Rotate(new Vector2(world.X - p.X, world.Y - p.Y), -Rotation);
        var s = LossyScale;
        if (s == Vector3.One) return new Vector3(d.X, d.Y, world.Z - p.Z);
        return new Vector3(SafeDiv(d.X, s.X), SafeDiv(d.Y, s.Y), SafeDiv(world.Z - p.Z, s.Z));
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves under <paramref name="parent"/> (null: a scene root), keeping world position, rotation and scale when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant");
        if (parent != null && parent.Owner.Scene != Owner.Scene) throw new InvalidOperationException("objects of two scenes cannot be parented");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Owner.Scene.DetachRootOrChild(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.FitClean();
        }
        else Owner.Scene.AddRoot(Owner);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            _localRotation = parent == null ? worldRot : worldRot - parent.Rotation;
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        Owner.Scene.HierarchyChanged();
        // Marked whatever it was before, so the new subtree is seen as moved.
        UnlinkClean();
        MarkSubtree(this, Owner.Scene.Physics, own: true);
        Owner.ParentChanged();
    }

    internal void RemoveChild(Transform child)
    {
        child.UnlinkClean();
        var i = IndexOfChild(child);
        if (i >= 0) _children.RemoveAt(i);
        Owner.Scene.HierarchyChanged();
    }

    // By reference: a pool's holder has hundreds of children, and the default comparer calls Equals on each.
    private int IndexOfChild(Transform child)
    {
        var span = CollectionsMarshal.AsSpan(_children);
        for (var i = 0; i < span.Length; i++) if (ReferenceEquals(span[i], child)) return i;
        return -1;
    }
    internal void ClearParentLink() => Parent = null;

    public int GetSiblingIndex() => Parent != null ? Parent.IndexOfChild(this) : Owner.Scene.RootIndex(Owner);

    public void SetSiblingIndex(int index)
    {
        Owner.Scene.HierarchyChanged();
        if (Parent == null) { Owner.Scene.SetRootIndex(Owner, index); return; }
        var list = Parent._children;
        list.RemoveAt(Parent.IndexOfChild(this));
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of names separated by '/', or null.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    public Transform? Find(ReadOnlySpan<char> path)
    {
        // Walked by slices of the path, not split into strings: the tutorial looks things up every frame.
        var t = this;
        var rest = path;
        while (rest.Length > 0)
        {
            var cut = rest.IndexOf('/');
            var name = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..];
            if (name.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.Owner.IsDestroyed && name.SequenceEqual(c.Owner.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>The up direction of something rotated by <paramref name="degrees"/>.</summary>
    public static Vector2 Up(float degrees) => Rotate(Vector2.UnitY, degrees);

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
