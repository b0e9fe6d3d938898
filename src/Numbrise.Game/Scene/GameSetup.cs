using Numbrise.Engine;

namespace Numbrise.Game.Scene;

/// <summary>What a host asks the game to start with.</summary>
public sealed class GameStart
{
    /// <summary>Start a Classic game at once (until the menu screens take over).</summary>
    public bool Play { get; init; }
    /// <summary>Let the bot play.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Run the game through its screens (intro, main, ready, results) instead of quick play.</summary>
    public bool Screens { get; init; }
}

/// <summary>Builds the scene a host runs.</summary>
public static class GameSetup
{
    public sealed class Loaded
    {
        public PlayRefs? Play { get; init; }
        public QuickPlay? QuickPlay { get; init; }
        /// <summary>The bot's hands on the screens, with the screens.</summary>
        public ScreenPilot? Pilot { get; init; }
        /// <summary>Whichever counts the finished levels.</summary>
        public ILevelResults? Results => (ILevelResults?)Pilot ?? QuickPlay;
        public Autoplay? Bot { get; init; }
    }

    public static Loaded Load(Engine.Scene scene, GameStart start)
    {
        if (start.Screens)
        {
            var game = PlayScene.Load(scene, screens: true);
            if (!start.Autoplay) return new Loaded { Play = game };
            return new Loaded
            {
                Play = game,
                Bot = game.Managers.AddComponent<Autoplay>(),
                Pilot = game.Managers.AddComponent<ScreenPilot>(),
            };
        }
        if (!start.Play && !start.Autoplay)
        {
            Boot.BootScene.Load(scene);
            return new Loaded();
        }
        var refs = PlayScene.Load(scene);
        var quick = refs.Managers.AddComponent<QuickPlay>();
        var bot = start.Autoplay ? refs.Managers.AddComponent<Autoplay>() : null;
        return new Loaded { Play = refs, QuickPlay = quick, Bot = bot };
    }
}
