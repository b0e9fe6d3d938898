namespace Numbrise.Engine;

/// <summary>Calls components' lifecycle operations in the documented order and keeps the update list.</summary>
internal sealed class Lifecycle
{
    private readonly Scene _scene;
    private readonly List<Component> _all = new(4096);
    // Enabled components that do something every frame, in creation order: the per-frame walk
    // never touches idle pooled objects or components without an update.
    private readonly List<Component> _updaters = new(2048);
    private static readonly Dictionary<Type, bool> HasUpdate = new();
    private static readonly IComparer<Component> ByOrder = Comparer<Component>.Create(static (a, b) => a.Order.CompareTo(b.Order));
    private readonly List<Component> _pendingStart = new(256);
    private readonly List<Component> _updateScratch = new(2048);
    private readonly Stack<List<Transform>> _transformLists = new();
    private int _nextOrder;
    private bool _updating;
    private int _cursor;
    private bool _allDirty;

    public Lifecycle(Scene scene) => _scene = scene;

    public int ComponentCount => _all.Count;

    public void Register(Component c)
    {
        c.Order = _nextOrder++;
        c.UpdatesEveryFrame = Updates(c.GetType());
        _all.Add(c);
    }

    /// <summary>Brings one component in line with its object's activity and its own enabled flag.</summary>
    public void Refresh(Component c)
    {
        if (c.Destroyed) return;
        var shouldRun = c.Enabled && c.GameObject.ActiveInHierarchy;
        if (shouldRun)
        {
            if (!c.Created)
            {
                c.Created = true;
                Call(c, Phase.Create);
                // OnCreate may have deactivated the object.
                if (c.Destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) return;
            }
            if (!c.EnabledCalled)
            {
                c.EnabledCalled = true;
                AddUpdater(c);
                if (!c.Started && !c.PendingStart)
                {
                    c.PendingStart = true;
                    _pendingStart.Add(c);
                }
                Call(c, Phase.Enable);
            }
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            RemoveUpdater(c);
            _scene.Routines.StopOwnedBy(c);
            Call(c, Phase.Disable);
        }
    }

    public void ObjectActivityChanged(SceneObject obj, bool active)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (active && !c.Enabled && !c.Created)
            {
                // A disabled component is still created when its object first becomes active.
                c.Created = true;
                Call(c, Phase.Create);
                continue;
            }
            Refresh(c);
            if (obj.ActiveInHierarchy != active) return;
        }
    }

    /// <summary>Runs pending first-frame calls, then every active component's update, in creation order.</summary>
    public void UpdateAll()
    {
        if (_pendingStart.Count > 0)
        {
            // Starts added while starting wait for the next frame, as components created during an update do.
            var count = _pendingStart.Count;
            for (var i = 0; i < count && i < _pendingStart.Count; i++)
            {
                var c = _pendingStart[i];
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Call(c, Phase.Start);
            }
            // Components that went inactive before their first frame wait until they are enabled again.
            for (var i = _pendingStart.Count - 1; i >= 0; i--)
            {
                var c = _pendingStart[i];
                if (!c.Started && !c.Destroyed && c.EnabledCalled) continue;
                c.PendingStart = false;
                _pendingStart.RemoveAt(i);
            }
        }

        if (_allDirty)
        {
            _all.RemoveAll(static c => c.Destroyed);
            _allDirty = false;
        }
        _updateScratch.Clear();
        _updateScratch.AddRange(_updaters);
        var list = _updateScratch;
        // One guarded region around the walk; a failing update is logged and the walk goes on after it.
        _updating = true;
        _cursor = 0;
        try
        {
            while (_cursor < list.Count)
            {
                var c = list[_cursor++];
                try
                {
                    for (;;)
                    {
                        if (c.Started && c.IsActiveAndEnabled) c.OnUpdate();
                        if (_cursor >= list.Count) break;
                        c = list[_cursor++];
                    }
                }
                catch (Exception e) when (!_scene.RethrowErrors)
                {
                    Log.Error($"On{Phase.Update} of {c} failed: {e}");
                }
            }
        }
        finally { _updating = false; }
    }

    /// <summary>
    /// Takes a component that has nothing to do off the per-frame walk until <see cref="Wake"/>. Only for
    /// components whose update would change nothing while they sleep.
    /// </summary>
    public void Sleep(Component c)
    {
        if (c.Sleeping || !c.EnabledCalled || !c.UpdatesEveryFrame) return;
        RemoveUpdater(c);
        c.Sleeping = true;
    }

    public void Wake(Component c)
    {
        if (!c.Sleeping) return;
        c.Sleeping = false;
        if (!c.EnabledCalled) return;
        AddUpdater(c);
        // Woken during the walk by something before it: it still gets this frame's update, in its place,
        // as it would have had it never slept. One whose turn has passed had its (idle) update already.
        if (!_updating || _cursor == 0 || c.Order <= _updateScratch[_cursor - 1].Order) return;
        var i = _updateScratch.BinarySearch(_cursor, _updateScratch.Count - _cursor, c, ByOrder);
        if (i < 0) _updateScratch.Insert(~i, c);
    }

    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            RemoveUpdater(c);
            _scene.Routines.StopOwnedBy(c);
            Call(c, Phase.Disable);
        }
        _scene.Routines.StopOwnedBy(c);
        if (c.Created) Call(c, Phase.Destroy);
        c.Destroyed = true;
        _scene.Physics.Unregister(c);
        _allDirty = true;
    }

    private void AddUpdater(Component c)
    {
        c.Sleeping = false;
        if (!c.UpdatesEveryFrame) return;
        var i = _updaters.BinarySearch(c, ByOrder);
        if (i < 0) _updaters.Insert(~i, c);
    }

    private void RemoveUpdater(Component c)
    {
        c.Sleeping = false;
        if (!c.UpdatesEveryFrame) return;
        var i = _updaters.BinarySearch(c, ByOrder);
        if (i >= 0) _updaters.RemoveAt(i);
    }

    private static bool Updates(Type t)
    {
        lock (HasUpdate)
        {
            if (HasUpdate.TryGetValue(t, out var yes)) return yes;
            var m = t.GetMethod("OnUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            yes = m != null && m.DeclaringType != typeof(Component);
            HasUpdate[t] = yes;
            return yes;
        }
    }

    public List<Transform> RentTransforms(Transform parent)
    {
        var list = _transformLists.Count > 0 ? _transformLists.Pop() : new List<Transform>(32);
        for (var i = 0; i < parent.ChildCount; i++) list.Add(parent.GetChild(i));
        return list;
    }

    public void ReturnTransforms(List<Transform> list)
    {
        list.Clear();
        _transformLists.Push(list);
    }

    private enum Phase { Create, Enable, Start, Update, Disable, Destroy }

    // A faulty component must not take the frame down with it: log and go on (tests rethrow).
    // A switch rather than a delegate, so the per-frame call allocates nothing.
    private void Call(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Create: c.OnCreate(); break;
                case Phase.Enable: c.OnEnable(); break;
                case Phase.Start: c.OnStart(); break;
                case Phase.Update: c.OnUpdate(); break;
                case Phase.Disable: c.OnDisable(); break;
                case Phase.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!_scene.RethrowErrors)
        {
            Log.Error($"On{phase} of {c} failed: {e}");
        }
    }
}
