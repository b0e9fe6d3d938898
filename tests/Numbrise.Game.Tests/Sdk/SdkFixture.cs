using Numbrise.Engine;
using Numbrise.Game.Core;
using Zorq;

namespace Numbrise.Game.Tests.Sdk;

/// <summary>The app as the tests want it: a language, a fixed device id, and a packaged-assets folder of their own.</summary>
public sealed class TestApp : AppServices
{
    public string Language { get; init; } = "en";
    public override string SystemLanguage => Language;
    public override string DeviceId => "device-under-test";
}

/// <summary>
/// A headless scene for the publisher layer: its own data and assets folders (the packaged
/// configuration files are written there by the test), a short HTTP timeout, fresh SDK state.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    public SdkFixture(string? gbcfg = null, string? adcfg = null, string language = "en", string? dataDir = null,
        TimeSpan? httpTimeout = null, bool packaged = false)
    {
        SdkState.Reset();
        Log.ClearRecent();
        Log.RecentCapacity = 4096;
        DataDir = dataDir ?? GameFixture.NewDataDir();
        AssetsDir = packaged ? DataFolder.Assets : GameFixture.NewDataDir();
        if (!packaged)
        {
            if (gbcfg != null) File.WriteAllText(Path.Combine(AssetsDir, "gbcfg.json"), gbcfg);
            if (adcfg != null) File.WriteAllText(Path.Combine(AssetsDir, "adcfg.json"), adcfg);
        }
        Prefs = new Prefs(DataDir);
        Http = new HttpHelper(timeout: httpTimeout ?? TimeSpan.FromSeconds(10));
        Scene = new Engine.Scene(new SceneOptions
        {
            Prefs = Prefs,
            Resources = new ResourceStore(typeof(GameManager).Assembly),
            App = new TestApp { Language = language, DataFolder = DataDir, AssetsFolder = AssetsDir, LaunchLinks = false },
            Http = Http,
            RethrowErrors = true,
        });
        Host = new HeadlessHost(Scene);
        // Owner of the SDK's routines, as the menu manager is in the game.
        Runner = Scene.Create("Runner").AddComponent<RoutineHost>();
    }

    public string DataDir { get; }
    public string AssetsDir { get; }
    public Prefs Prefs { get; }
    public HttpHelper Http { get; }
    public Engine.Scene Scene { get; }
    public HeadlessHost Host { get; }
    public RoutineHost Runner { get; }

    public List<AnalyticsFile.Entry> Analytics => AnalyticsFile.Read(DataDir);

    /// <summary>Runs a routine to its end, stepping frames; false when it had not ended after the real seconds.</summary>
    public bool Run(System.Collections.IEnumerator routine, double seconds = 15)
    {
        var r = Runner.StartRoutine(routine);
        return StepUntil(() => r.IsDone, seconds);
    }

    /// <summary>Steps frames until the condition holds; network answers take real time, so it waits between frames.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    public static bool Logged(string text, LogLevel? level = null) =>
        Log.Recent.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (level == null || l.Level == level));

    public static int LoggedCount(string text) => Log.Recent.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Scene.Dispose();
        Http.Dispose();
        XmlPrefs.keys.Clear();
        SdkState.Reset();
    }
}

public sealed class RoutineHost : Component { }
