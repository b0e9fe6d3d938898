namespace Numbrise.Engine;

/// <summary>
/// A template: a function that builds a fresh object tree. Cloning calls it, so every clone is
/// type-safe and no reflection copy is made.
/// </summary>
public sealed class Prefab
{
    private readonly Action<SceneObject> _build;

    /// <param name="name">Name of the root of every clone.</param>
    /// <param name="build">Adds components and children to the (still inactive) root.</param>
    /// <param name="active">Whether clones start active.</param>
    public Prefab(string name, Action<SceneObject> build, bool active = true)
    {
        Name = name;
        _build = build;
        Active = active;
    }

    public string Name { get; }
    public bool Active { get; }

    /// <summary>Local scale a clone's root has when built (read back after building).</summary>
    internal void Build(SceneObject root) => _build(root);
}
