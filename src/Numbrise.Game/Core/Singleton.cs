using System.Runtime.CompilerServices;
using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>
/// Reaches the one instance of a manager: cached, and looked up again (first active instance in the
/// running scene) when the cached one was destroyed or belongs to a scene that is no longer running.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    private static T? mInstance;

    // Read many times a frame by every block: the kept instance is checked where it is read, and
    // only a lookup leaves the caller.
    public static T? Instance
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var kept = mInstance;
            if (kept != null && !kept.IsDestroyed && !kept.GameObject.IsDestroyed && kept.Scene == Engine.Scene.Current) return kept;
            return LookUp();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T? LookUp()
    {
        var current = Engine.Scene.Current;
        mInstance = current?.FindObjectOfType<T>();
        return mInstance;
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
