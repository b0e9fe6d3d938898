using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>Records lifecycle calls into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnUpdateHook;
    public Action<Probe>? OnEnableHook;

    private void Note(string what) => Journal.Add($"{Label}.{what}");
    protected internal override void OnCreate() => Note("create");
    /// <summary>
    /// The journal entry is written before the hook runs, so anything the hook causes comes after
    /// it.
    /// </summary>
    protected internal override void OnEnable() { Note("enable"); OnEnableHook?.Invoke(this); }
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() { Note("update"); OnUpdateHook?.Invoke(this); }
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
    protected internal override void OnContactEnter(Collider other) => Note("contact+" + other.GameObject.Name);
    protected internal override void OnContactLeave(Collider other) => Note("contact-" + other.GameObject.Name);
    protected internal override void OnTriggerEnter(Collider other) => Note("trigger+" + other.GameObject.Name);
    protected internal override void OnTriggerLeave(Collider other) => Note("trigger-" + other.GameObject.Name);
}

/// <summary>What a piece of work allocates on this thread.</summary>
public static class Allocation
{
    /// <summary>
    /// The least of a few runs: work that allocates does so every run, while the runtime now and then
    /// allocates on a test's thread for reasons of its own (seen once in a loaded test run).
    /// </summary>
    public static long Least(Action work, int runs = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}

public static class TestScene
{
    /// <summary>
    /// Rethrowing makes an exception inside a component fail the test instead of only being logged,
    /// and the fixed seed makes runs repeatable.
    /// </summary>
    public static Scene New(ulong seed = 1) => new(new SceneOptions { Seed = seed, RethrowErrors = true });

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "numbrise-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
