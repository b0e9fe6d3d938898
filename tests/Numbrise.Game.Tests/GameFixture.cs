using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Tests;

/// <summary>A headless scene with the game's resources and a data folder of its own.</summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>The machine's own services, with the system language fixed when a test asks for one.</summary>
    private sealed class App : AppServices
    {
        public string? Language { get; init; }
        public override string SystemLanguage => Language ?? base.SystemLanguage;
    }

    public GameFixture(ulong seed = 1, string? dataDir = null, string? language = null)
    {
        DataDir = dataDir ?? NewDataDir();
        Prefs = new Prefs(DataDir);
        Scene = new Engine.Scene(new SceneOptions
        {
            Seed = seed,
            Prefs = Prefs,
            Resources = new ResourceStore(typeof(GameManager).Assembly),
            App = new App { DataFolder = DataDir, LaunchLinks = false, Language = language },
            RethrowErrors = true,
        });
        Host = new HeadlessHost(Scene);
    }

    public string DataDir { get; }
    public Prefs Prefs { get; }
    public Engine.Scene Scene { get; }
    public HeadlessHost Host { get; }

    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "numbrise-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose()
    {
        Scene.Dispose();
        XmlPrefs.keys.Clear();
        Zorq.SdkState.Reset();
    }
}
