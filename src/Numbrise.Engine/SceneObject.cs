using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Numbrise.Engine;

/// <summary>A node of the scene tree: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf;

    internal SceneObject(Scene scene, string name, bool active)
    {
        Scene = scene;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
    }

    public Scene Scene { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Registered colliders keep their layer beside their box for the queries.
            if (Colliders != null) for (var i = 0; i < Colliders.Count; i++) Scene.Physics.KindChanged(Colliders[i]);
        }
    }
    private int _layer;

    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Set when destruction was asked for; the object leaves the tree at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component made by the caller (for components that take constructor arguments).</summary>
    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (c.GameObject != null) throw new InvalidOperationException("a component belongs to one object");
        c.GameObject = this;
        _components.Add(c);
        Scene.Lifecycle.Register(c);
        if (ActiveInHierarchy) Scene.Lifecycle.Refresh(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The last answer is remembered by type: components are only ever added after it and a removed
        // one is destroyed, so a live remembered one is still the first of its type.
        var key = typeof(T).TypeHandle.Value;
        if (_lastLookup == key && _lastFound is { Destroyed: false } hit) return Unsafe.As<T>(hit);
        foreach (var c in CollectionsMarshal.AsSpan(_components))
            if (!c.Destroyed && c is T t)
            {
                _lastLookup = key;
                _lastFound = c;
                return t;
            }
        return null;
    }

    private IntPtr _lastLookup;
    private Component? _lastFound;

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (!c.Destroyed && c is T t) into.Add(t);
    }

    /// <summary>First component of type T on this object or a descendant, depth first (inactive ones too when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void RemoveComponent(Component c)
    {
        if (c.GameObject != this || c.Destroyed) return;
        Scene.Lifecycle.DestroyComponent(c);
        _components.Remove(c);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        var parentActive = Transform.Parent == null || Transform.Parent.Owner.ActiveInHierarchy;
        UpdateHierarchyActive(parentActive);
    }

    internal void ParentChanged()
    {
        var parentActive = Transform.Parent == null || Transform.Parent.Owner.ActiveInHierarchy;
        UpdateHierarchyActive(parentActive);
    }

    // Pre-order: a parent hears "became active" before its children, and "became inactive" before them too.
    private void UpdateHierarchyActive(bool parentActive)
    {
        var now = parentActive && _activeSelf && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        Scene.Lifecycle.ObjectActivityChanged(this, now);
        // Children may be re-parented by callbacks: walk a snapshot.
        var count = Transform.ChildCount;
        if (count == 0) return;
        var snapshot = Scene.Lifecycle.RentTransforms(Transform);
        try
        {
            foreach (var child in snapshot)
                if (child.Parent == Transform) child.Owner.UpdateHierarchyActive(ActiveInHierarchy);
        }
        finally { Scene.Lifecycle.ReturnTransforms(snapshot); }
    }

    internal List<Component> ComponentList => _components;

    // Registered colliders of this object, told when the transform moves.
    internal List<Collider>? Colliders;

    /// <summary>Asks for destruction at the end of the frame (this object and its subtree).</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => $"SceneObject '{Name}'";
}
