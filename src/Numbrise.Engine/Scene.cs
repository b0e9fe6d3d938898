using System.Numerics;

namespace Numbrise.Engine;

/// <summary>Everything a scene needs from outside; hosts and tests fill it.</summary>
public sealed class SceneOptions
{
    public ulong Seed { get; init; } = 1;
    public Prefs? Prefs { get; init; }
    public ResourceStore? Resources { get; init; }
    public AppServices? App { get; init; }
    public IAudioBackend? Audio { get; init; }
    public HttpHelper? Http { get; init; }
    /// <summary>Rethrow exceptions from components instead of logging them (tests).</summary>
    public bool RethrowErrors { get; init; }
}

/// <summary>
/// The scene: the object tree and the services of one running game. One frame, in order: input,
/// event system, components' updates, routines, physics contacts and triggers, end of frame
/// (destructions, prefs flush). The renderer then reads the tree.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<SceneObject> _destroyScratch = new();
    private int _nextObjectId;
    private bool _disposed;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Time = new GameTime();
        Random = new SeededRandom(options.Seed);
        Seed = options.Seed;
        Prefs = options.Prefs ?? new Prefs();
        Resources = options.Resources ?? new ResourceStore();
        App = options.App ?? new AppServices { LaunchLinks = false };
        Audio = options.Audio ?? new SilentAudio(Time);
        Http = options.Http ?? new HttpHelper();
        RethrowErrors = options.RethrowErrors;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        EventSystem = new EventSystem(this);
        Input = new InputState();
        Current = this;
    }

    /// <summary>The scene being run; game code that has no object to ask goes through it.</summary>
    public static Scene? Current { get; set; }

    public ulong Seed { get; }
    public GameTime Time { get; }
    public SeededRandom Random { get; }
    public Prefs Prefs { get; }
    public ResourceStore Resources { get; }
    public AppServices App { get; }
    public IAudioBackend Audio { get; }
    public HttpHelper Http { get; }
    public InputState Input { get; }
    public EventSystem EventSystem { get; }
    /// <summary>Pictures of screens that just closed, fading out.</summary>
    public CanvasFades Fades { get; } = new();
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public bool RethrowErrors { get; }
    internal Lifecycle Lifecycle { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int ComponentCount => Lifecycle.ComponentCount;

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>Called once a frame after the components' updates and before the routines (hosts hook rendering-side state here).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// While set, the game is suspended the way a phone suspends an app under a full-screen ad: a step
    /// feeds input to the event system (so an overlay's buttons still work), calls this once in place
    /// of the frame and ends the frame. No update, routine or physics runs and the game and real clocks
    /// stand still; only the frame counter moves, so hosts that count frames still get there.
    /// </summary>
    public Action? Suspension { get; set; }

    public bool Suspended => Suspension != null;

    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { IsActiveAndEnabled: true }) return _mainCamera;
            _mainCamera = null;
            foreach (var c in EnumerateComponents<Camera>())
                if (c.GameObject.Tag == "MainCamera") { _mainCamera = c; break; }
            return _mainCamera;
        }
    }
    private Camera? _mainCamera;

    /// <summary>Makes an object under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject Create(string name, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(this, name, active: false);
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        else { _roots.Add(o); HierarchyChanged(); }
        if (active) o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Clones a template under <paramref name="parent"/>. The tree is built inactive and activated whole,
    /// so no component hears "created" before its siblings exist.
    /// </summary>
    public SceneObject Instantiate(Prefab prefab, Transform? parent = null) => Instantiate(prefab, parent, prefab.Active);

    /// <summary>A clone that starts active or not whatever its prefab says (an inactive one is built but not yet created).</summary>
    public SceneObject Instantiate(Prefab prefab, Transform? parent, bool active)
    {
        var root = new SceneObject(this, prefab.Name, active: false);
        _roots.Add(root);
        HierarchyChanged();
        prefab.Build(root);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (active) root.SetActive(true);
        return root;
    }

    /// <summary>Asks for the object and its subtree to leave the scene at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        _pendingDestroy.Add(obj);
        // Flag the subtree now so lookups skip it for the rest of the frame.
        MarkDestroyed(obj.Transform);
        HierarchyChanged();
    }

    private static void MarkDestroyed(Transform t)
    {
        t.Owner.IsDestroyed = true;
        for (var i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i));
    }

    /// <summary>Destroys at once (tools, tests, teardown).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        MarkDestroyed(obj.Transform);
        HierarchyChanged();
        Finalize(obj);
    }

    private void Finalize(SceneObject obj)
    {
        // Children go first, as a parent may still rely on them in its own OnDestroy.
        var t = obj.Transform;
        while (t.ChildCount > 0) Finalize(t.GetChild(t.ChildCount - 1).Owner);
        foreach (var c in obj.ComponentList) Lifecycle.DestroyComponent(c);
        DetachRootOrChild(t);
        t.ClearParentLink();
    }

    internal void DetachRootOrChild(Transform t)
    {
        if (t.Parent != null) t.Parent.RemoveChild(t);
        else _roots.Remove(t.Owner);
        HierarchyChanged();
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); HierarchyChanged(); }

    /// <summary>
    /// Bumped on every change that can alter what a walk of the tree finds: activity, parents, sibling
    /// order, components added, removed or enabled, a button's interactable flag, a canvas's order.
    /// Walks repeated every frame keep their answer while it stands.
    /// </summary>
    public long HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        HierarchyChanged();
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Steps one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Current = this;
        if (Suspension is { } suspended)
        {
            StepSuspended(suspended);
            return;
        }
        Time.Advance();
        Input.BeginFrame(Time.FrameCount);
        EventSystem.Process(Input);
        Lifecycle.UpdateAll();
        FrameEnded?.Invoke();
        Routines.Tick();
        Physics.Step();
        Fades.Advance(Time.UnscaledDeltaTime);
        EndFrame();
    }

    private void StepSuspended(Action suspended)
    {
        Time.CountFrameOnly();
        Input.BeginFrame(Time.FrameCount);
        EventSystem.Process(Input);
        try { suspended(); }
        catch (Exception e) when (!RethrowErrors)
        {
            Log.Error($"suspended step failed: {e}");
        }
        // A screen that closed just before the pause still fades away under it.
        Fades.Advance(Time.UnscaledDeltaTime);
        EndFrame();
    }

    private void EndFrame()
    {
        if (_pendingDestroy.Count > 0)
        {
            _destroyScratch.Clear();
            _destroyScratch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var o in _destroyScratch)
            {
                // Run the deactivation callbacks while the object is still in the tree.
                var wasActive = o.ActiveInHierarchy;
                if (wasActive) DeactivateForDestroy(o.Transform);
                Finalize(o);
            }
        }
        Prefs.EndFrame();
    }

    private void DeactivateForDestroy(Transform t)
    {
        foreach (var c in t.Owner.ComponentList) Lifecycle.DestroyComponent(c);
        for (var i = 0; i < t.ChildCount; i++) DeactivateForDestroy(t.GetChild(i));
    }

    // ---- finding ----

    /// <summary>The first active, enabled component of type T, in hierarchy order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = FindIn<T>(root.Transform);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(Transform t) where T : class
    {
        var o = t.Owner;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        foreach (var c in o.ComponentList) if (c is T typed && c.IsActiveAndEnabled) return typed;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn<T>(t.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live component of type T, active or not, in hierarchy order.</summary>
    public IEnumerable<T> EnumerateComponents<T>(bool includeInactive = false) where T : class
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.Owner.IsDestroyed || (!includeInactive && !t.Owner.ActiveInHierarchy)) continue;
            foreach (var c in t.Owner.ComponentList)
                if (c is T typed && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) yield return typed;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The first active object with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in EnumerateObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>An object by a path of names from a root ("Canvas/Panel/Button"), active or not.</summary>
    public SceneObject? Find(string path)
    {
        var trimmed = path.AsSpan().TrimStart('/');
        var cut = trimmed.IndexOf('/');
        var first = cut < 0 ? trimmed : trimmed[..cut];
        if (first.IsEmpty) return null;
        var rest = cut < 0 ? ReadOnlySpan<char>.Empty : trimmed[(cut + 1)..];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || !first.SequenceEqual(root.Name)) continue;
            if (rest.Trim('/').IsEmpty) return root;
            var t = root.Transform.Find(rest);
            if (t != null) return t.Owner;
        }
        return null;
    }

    public IEnumerable<SceneObject> EnumerateObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.Owner.IsDestroyed) continue;
            yield return t.Owner;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Active canvases in drawing order: ascending sorting order, then hierarchy order.</summary>
    public void CollectCanvases(List<Canvas> into)
    {
        // Asked several times a frame (presses, keys): the walk of the roots is kept while the tree stands.
        if (_canvasesVersion != HierarchyVersion)
        {
            var found = _canvases;
            found.Clear();
            for (var i = 0; i < _roots.Count; i++) CollectCanvases(_roots[i].Transform, found);
            // Insertion sort keeps hierarchy order among equal orders and allocates nothing.
            for (var i = 1; i < found.Count; i++)
            {
                var c = found[i];
                var j = i - 1;
                while (j >= 0 && found[j].SortingOrder > c.SortingOrder) { found[j + 1] = found[j]; j--; }
                found[j + 1] = c;
            }
            _canvasesVersion = HierarchyVersion;
        }
        into.Clear();
        into.AddRange(_canvases);
    }

    private readonly List<Canvas> _canvases = new();
    private long _canvasesVersion = -1;

    private static void CollectCanvases(Transform t, List<Canvas> into)
    {
        if (!t.Owner.ActiveInHierarchy || t.Owner.IsDestroyed) return;
        var canvas = t.Owner.GetComponent<Canvas>();
        if (canvas is { IsActiveAndEnabled: true })
        {
            // A nested canvas is drawn with its parent canvas.
            into.Add(canvas);
            return;
        }
        for (var i = 0; i < t.ChildCount; i++) CollectCanvases(t.GetChild(i), into);
    }

    public Vector2 ScreenToWorld(Vector2 screen) =>
        MainCamera?.ScreenToWorldPoint(screen) ?? screen - InputState.ScreenSize / 2;

    /// <summary>Destroys every object (running their deactivation and destruction calls) and writes the prefs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var root in _roots.ToArray())
        {
            MarkDestroyed(root.Transform);
            DeactivateForDestroy(root.Transform);
            Finalize(root);
        }
        Routines.StopAll();
        Prefs.Flush();
        _disposed = true;
        if (Current == this) Current = null;
    }
}
