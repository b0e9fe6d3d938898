using Numbrise.Engine;

namespace Numbrise.Game.Scene;

/// <summary>What a host asks the game to start with.</summary>
public sealed class GameStart
{
    /// <summary>Show the boot scene (the name and sample blocks) instead of the game.</summary>
    public bool Boot { get; init; }
    /// <summary>Let the bot play, through the screens.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The bare field with a runner that plays level after level, without screens (benchmark, field soak).</summary>
    public bool FieldOnly { get; init; }
    /// <summary>Make the debug panels reachable (Ctrl+Shift+D; opened once over the main screen).</summary>
    public bool Debug { get; init; }
}

/// <summary>Builds the scene a host runs.</summary>
public static class GameSetup
{
    public sealed class Loaded
    {
        public PlayRefs? Play { get; init; }
        public FieldRunner? Runner { get; init; }
        public Autoplay? Bot { get; init; }
        /// <summary>The bot's hands on the screens.</summary>
        public ScreenPilot? Pilot { get; init; }
        /// <summary>Whichever counts the finished levels.</summary>
        public ILevelResults? Results => (ILevelResults?)Pilot ?? Runner;
    }

    public static Loaded Load(Engine.Scene scene, GameStart start)
    {
        if (start.Boot)
        {
            Boot.BootScene.Load(scene);
            return new Loaded();
        }
        if (start.FieldOnly)
        {
            var field = PlayScene.Load(scene);
            PlayExtras.Add(scene, field, screens: false, debug: false);
            return new Loaded
            {
                Play = field,
                Runner = field.Managers.AddComponent<FieldRunner>(),
                Bot = start.Autoplay ? field.Managers.AddComponent<Autoplay>() : null,
            };
        }
        var game = PlayScene.Load(scene, screens: true);
        PlayExtras.Add(scene, game, screens: true, debug: start.Debug);
        if (!start.Autoplay) return new Loaded { Play = game };
        return new Loaded
        {
            Play = game,
            Bot = game.Managers.AddComponent<Autoplay>(),
            Pilot = game.Managers.AddComponent<ScreenPilot>(),
        };
    }
}
