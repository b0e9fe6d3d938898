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
public sealed class ObjectPooling : Component
{
    public ObjectKind kind;
    public Vector3 scale = Vector3.One;

    protected override void OnDestroy() => ObjectsManager.Instance?.NoteDestroyed();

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
    // The same objects by kind, in creation order, so a request looks at its own kind only.
    private readonly List<SceneObject>?[] _byKind = new List<SceneObject>?[Enum.GetValues<ObjectKind>().Length];
    private bool _destroyedSeen;
    public Transform? pool;
    public ObjectGroup[] groups = Array.Empty<ObjectGroup>();

    /// <summary>Effects that must show over every block of the field go under it (the rising pick-up labels).</summary>
    public Transform? above;

    /// <summary>Takes an idle object of the kind (or makes one) at the anchor; the object, or null without a template.</summary>
    public SceneObject? Use(ObjectKind kind, Transform anchor, bool look, bool parent)
    {
        if (pool == null) return null;
        if (_destroyedSeen) DropDestroyed();
        SceneObject? candidate = null;
        var list = _byKind[(int)kind];
        if (list != null)
            for (var i = 0; i < list.Count; i++)
                if (!list[i].ActiveInHierarchy) { candidate = list[i]; break; }
        if (candidate == null) return Init(kind, anchor, look, parent);
        candidate.SetActive(true);
        candidate.Transform.Position = anchor.Position;
        if (parent) candidate.Transform.SetParent(anchor, worldPositionStays: true);
        Placed(candidate);
        return candidate;
    }

    public SceneObject? Init(ObjectKind kind, Transform anchor, bool look, bool parent)
    {
        if (pool == null) return null;
        foreach (var group in groups)
        {
            if (group.kind != kind || group.obj == null) continue;
            var o = Scene.Instantiate(group.obj, pool);
            var pooling = o.AddComponent<ObjectPooling>();
            pooling.Init(group.kind, o.Transform.LocalScale);
            o.Transform.Position = anchor.Position;
            if (look) o.Transform.Rotation = anchor.Rotation;
            if (parent) o.Transform.SetParent(anchor, worldPositionStays: true);
            Placed(o);
            objs.Add(o);
            (_byKind[(int)group.kind] ??= new List<SceneObject>()).Add(o);
            return o;
        }
        return null;
    }

    /// <summary>
    /// Makes idle objects of a kind up front, so play never pauses to build one and a running game
    /// allocates nothing. Requests still grow the pool when these run out.
    /// </summary>
    public void Prewarm(ObjectKind kind, int count)
    {
        if (pool == null) return;
        for (var made = CountOf(kind); made < count; made++)
        {
            var before = objs.Count;
            Init(kind, pool, false, false);
            if (objs.Count == before) return; // no template for the kind
            objs[^1].SetActive(false);
        }
    }

    // A field cell taken from the pool has been moved after it became active: the field hears where it is now.
    private static void Placed(SceneObject o)
    {
        if (o.ActiveInHierarchy) o.GetComponent<Field.Block>()?.NoteMoved();
    }

    // Destroyed objects leave the lists at the next request; objects report it, so the scan runs only then.
    internal void NoteDestroyed() => _destroyedSeen = true;

    private void DropDestroyed()
    {
        _destroyedSeen = false;
        objs.RemoveAll(static o => o.IsDestroyed);
        foreach (var list in _byKind) list?.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>How many objects of a kind the pool has made (for tests and the debug overlay).</summary>
    public int CountOf(ObjectKind kind)
    {
        var list = _byKind[(int)kind];
        if (list == null) return 0;
        var n = 0;
        foreach (var o in list) if (!o.IsDestroyed) n++;
        return n;
    }
}
