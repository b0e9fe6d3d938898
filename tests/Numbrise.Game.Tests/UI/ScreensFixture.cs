using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>The whole game with its screens, headless: press buttons by name, step until screens open.</summary>
public sealed class ScreensFixture : IDisposable
{
    public readonly GameFixture Game;
    public readonly PlayRefs Refs;
    public readonly List<GameState> States = new();
    private readonly Eventon<GameState>.Delegate _record;

    /// <param name="returning">Start as a player who has passed the shoot lesson (main screen after the intro).</param>
    public ScreensFixture(ulong seed = 7, bool returning = true, string? dataDir = null, string? language = null)
    {
        Game = new GameFixture(seed, dataDir, language);
        if (returning) XmlPrefs.Set("BasicTutorial", new BasicTutorial { isShoot = true, isMerge = true, isPushup = true, isMagic = true, isBlocked = true });
        Refs = GameSetup.Load(Game.Scene, new GameStart()).Play!;
        _record = s => States.Add(s);
        Eventon<GameState>.EventStatic += _record;
        Game.Host.Step();
    }

    public Engine.Scene Scene => Game.Scene;
    public HeadlessHost Host => Game.Host;
    public UIsManager Manager => UIsManager.Instance!;

    /// <summary>Steps until the screen is open (its instance active and listed), at most <paramref name="frames"/>.</summary>
    public bool WaitFor<T>(int frames = 60 * 30) where T : Dialog<T> =>
        Host.StepUntil(() => Dialog<T>.Instance is { } d && d.IsActiveAndEnabled && Manager.dialogList.Contains(d), frames);

    public bool IsOpen<T>() where T : Dialog<T> => Dialog<T>.Instance is { } d && d.IsActiveAndEnabled && Manager.dialogList.Contains(d);

    /// <summary>Presses the button at a path below the open screen's root ("Panel/Btn Play"), through real input.</summary>
    public void Press<T>(string path) where T : Dialog<T>
    {
        var screen = Dialog<T>.Instance ?? throw new InvalidOperationException($"{typeof(T).Name} is not open");
        var target = screen.Transform.Find(path) ?? throw new InvalidOperationException($"{typeof(T).Name} has no '{path}'");
        Host.TapObject(target.Owner);
        Host.Step();
    }

    /// <summary>Intro to main screen (returning player).</summary>
    public void ToMain() => Assert.True(WaitFor<UIMain>(), "the main screen did not open after the intro");

    public void Dispose()
    {
        Eventon<GameState>.EventStatic -= _record;
        Game.Dispose();
    }
}
