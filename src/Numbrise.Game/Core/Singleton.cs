using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>
/// Reaches the one instance of a manager: cached, and looked up again (first active instance in the
/// running scene) when the cached one was destroyed or belongs to a scene that is no longer running.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    private static T? mInstance;

    public static T? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.GameObject.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<T>();
            return mInstance;
        }
    }
}

/// <summary>Turns "became active", "every frame" and "became inactive" into three operations to override.</summary>
public abstract class ToggleBehaviour : Component
{
    protected sealed override void OnEnable() => OnAppear();
    protected sealed override void OnUpdate() => OnCyclic();
    protected sealed override void OnDisable() => OnDisappear();

    public virtual void OnAppear() { }
    public virtual void OnCyclic() { }
    public virtual void OnDisappear() { }
}
