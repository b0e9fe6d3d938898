using System.Collections;

namespace Numbrise.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: <see cref="OnCreate"/> (once),
/// <see cref="OnEnable"/>, <see cref="OnStart"/> (once, before the first update), <see cref="OnUpdate"/>
/// every frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // An object's transform and scene never change: kept here, a component reaches them without
    // reading its object first, which the field's blocks do several times a frame each.
    private SceneObject _gameObject = null!;
    private Transform _transform = null!;
    private Scene _scene = null!;

    public SceneObject GameObject
    {
        get => _gameObject;
        internal set
        {
            _gameObject = value;
            _transform = value.Transform;
            _scene = value.Scene;
        }
    }

    public Transform Transform => _transform;
    public Scene Scene => _scene;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal int Order;
    internal bool UpdatesEveryFrame;
    internal bool PendingStart;
    internal bool Sleeping;

    /// <summary>A disabled component gets no updates and no callbacks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Scene.HierarchyChanged();
            if (GameObject.ActiveInHierarchy) Scene.Lifecycle.Refresh(this);
        }
    }

    /// <summary>
    /// Leaves the per-frame walk until <see cref="ResumeUpdates"/> (or a re-enable). Only for a component
    /// whose updates would change nothing meanwhile: one resumed during the walk before its turn still
    /// gets this frame's update.
    /// </summary>
    protected void PauseUpdates() => Scene.Lifecycle.Sleep(this);

    protected void ResumeUpdates() => Scene.Lifecycle.Wake(this);

    /// <summary>Enabled and its object active in the hierarchy: what gets updates.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;
    public bool IsDestroyed => Destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnContactEnter(Collider other) { }
    protected internal virtual void OnContactLeave(Collider other) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it stops when the component's object becomes inactive or is destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Scene.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scene.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(Delayed(action, seconds));

    private static IEnumerator Delayed(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
