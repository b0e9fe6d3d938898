using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>A template by kind (scene data of the pool).</summary>
public class ObjectGroup
{
    public ObjectKind kind;
    public Prefab? obj;

    public ObjectGroup() { }
    public ObjectGroup(ObjectKind kind, Prefab obj)
    {
        this.kind = kind;
        this.obj = obj;
    }
}

/// <summary>Marks an object as the pool's and restores its template scale when it goes back.</summary>
public class ObjectPooling : Component
{
    public ObjectKind kind;
    public Vector3 scale = Vector3.One;

    public void Init(ObjectKind kind, Vector3 scale)
    {
        this.kind = kind;
        this.scale = scale;
    }

    public ObjectKind GetKind() => kind;

    public void Return()
    {
        var manager = ObjectsManager.Instance;
        if (manager == null || manager.pool == null) return;
        Transform.LocalScale = scale;
        Transform.Position = manager.pool.Position;
        Transform.SetParent(manager.pool, worldPositionStays: true);
        GameObject.SetActive(false);
    }
}

/// <summary>
/// The pool of reusable scene objects by kind. An object is idle exactly when it is inactive; the
/// pool never destroys what it made and grows by one whenever a kind has no idle object.
/// </summary>
public class ObjectsManager : Component
{
    private static ObjectsManager? mInstance;

    public static ObjectsManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<ObjectsManager>();
            return mInstance;
        }
    }

    public readonly List<SceneObject> objs = new();
    // Parallel to objs, so a scan reads the kind without looking the component up.
    private readonly List<ObjectPooling> _poolings = new();
    public Transform? pool;
    public ObjectGroup[] groups = Array.Empty<ObjectGroup>();

    public void Use(ObjectKind kind, Transform anchor, bool look, bool parent)
    {
        if (pool == null) return;
        SceneObject? candidate = null;
        for (var i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (o.IsDestroyed)
            {
                objs.RemoveAt(i);
                _poolings.RemoveAt(i);
                i--;
                continue;
            }
            if (candidate == null && _poolings[i].kind == kind && !o.ActiveInHierarchy) candidate = o;
        }
        if (candidate == null)
        {
            Init(kind, anchor, look, parent);
            return;
        }
        candidate.SetActive(true);
        candidate.Transform.Position = anchor.Position;
        if (parent) candidate.Transform.SetParent(anchor, worldPositionStays: true);
    }

    public void Init(ObjectKind kind, Transform anchor, bool look, bool parent)
    {
        if (pool == null) return;
        foreach (var group in groups)
        {
            if (group.kind != kind || group.obj == null) continue;
            var o = Scene.Instantiate(group.obj, pool);
            var pooling = o.AddComponent<ObjectPooling>();
            pooling.Init(group.kind, o.Transform.LocalScale);
            o.Transform.Position = anchor.Position;
            if (look) o.Transform.Rotation = anchor.Rotation;
            if (parent) o.Transform.SetParent(anchor, worldPositionStays: true);
            objs.Add(o);
            _poolings.Add(pooling);
        }
    }

    /// <summary>How many objects of a kind the pool has made (for tests and the debug overlay).</summary>
    public int CountOf(ObjectKind kind)
    {
        var n = 0;
        for (var i = 0; i < objs.Count; i++) if (!objs[i].IsDestroyed && _poolings[i].kind == kind) n++;
        return n;
    }
}
