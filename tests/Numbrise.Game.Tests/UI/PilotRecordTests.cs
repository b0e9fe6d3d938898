using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>What the bot's report records of a game's end: the difficulty table is made from it.</summary>
public class PilotRecordTests
{
    // "Lose:bomb" is a loss that a bomb's fuse caused (the bomb says so right after the loss).
    [Theory]
    [InlineData("Win,Over", "won")]
    [InlineData("Over,Win", "won")]
    [InlineData("Lose", "lost")]
    [InlineData("Lose:bomb", "bomb")]
    [InlineData("Lose,Revive,Win", "revived,won")]
    [InlineData("Lose:bomb,Revive,Lose", "bomb+revived,lost")]
    public void Each_game_end_is_recorded_once_with_what_ended_it(string events, string expected)
    {
        using var g = new GameFixture();
        XmlPrefs.Set("BasicTutorial", new BasicTutorial { isShoot = true, isMerge = true, isPushup = true, isMagic = true, isBlocked = true });
        // The bot as a run has it: its pilot hears a game's states before the game manager does.
        var loaded = GameSetup.Load(g.Scene, new GameStart { Autoplay = true });
        var pilot = loaded.Pilot!;
        pilot.AcceptRevive = false;
        Assert.True(g.Host.StepUntil(() => loaded.Play!.Game.GetGameState() == GameState.Play, 60 * 30), "the bot never started a game");
        g.Host.Step(30);
        foreach (var e in events.Split(','))
        {
            switch (e)
            {
                case "Lose:bomb":
                    Eventon<GameState>.Trigger(GameState.Lose);
                    Eventon<ObjectKind>.Trigger(ObjectKind.BombPower);
                    break;
                case "Revive":
                    Eventon<GameState>.Trigger(GameState.Revive);
                    Eventon<GameState>.Trigger(GameState.Play);
                    break;
                default:
                    Eventon<GameState>.Trigger(Enum.Parse<GameState>(e));
                    break;
            }
            g.Host.Step();
        }
        string Outcome(LevelEnd r)
        {
            var o = r.Won ? "won" : r.Bomb ? "bomb" : "lost";
            return r.Revived ? o + "+revived" : o;
        }
        var outcome = string.Join(",", pilot.Results.Select(Outcome)).Replace("lost+revived", "revived");
        Assert.Equal(expected, outcome);
        Assert.All(pilot.Results, r => Assert.True(r.Seconds > 0.1f && !r.Endless, $"{r}"));
    }
}
