using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.UI;

/// <summary>
/// Opens the first screen, sends the player from the intro to the main screen or the first-run
/// tutorial, and opens the result screen one second after a game ends.
/// </summary>
public class DialogsController : Component
{
    public bool ifWaitShowResult;
    public static int lastReviveLevel = -1;

    private Eventon<GameState>.Delegate? _onGameState;
    private bool _subscribed;

    protected override void OnStart()
    {
        // The result screens open in the middle of play: have them built before.
        Dialog<UIWin>.Prepare();
        Dialog<UILose>.Prepare();
        UIIntro.Show();
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Eventon<GameState>.EventStatic -= _onGameState;
        _subscribed = false;
    }

    public void StartGame()
    {
        UIIntro.Hide();
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        if (game.basicData.isShoot)
        {
            UIMain.Show();
            return;
        }
        UIGameplay.Show();
        UIReady.Show();
        UITutorial.Show();
        Dialog<UITutorial>.Instance?.EnableReadyPanel(true);
    }

    public void OnGameState(GameState s)
    {
        if (s is not (GameState.Win or GameState.Lose or GameState.Over)) return;
        StartRoutine(ShowResult(1f));
        if (Dialog<UITutorial>.Instance != null) UITutorial.Hide();
    }

    public IEnumerator ShowResult(float time)
    {
        if (ifWaitShowResult) yield break;
        ifWaitShowResult = true;
        yield return Wait.Seconds(time);
        ifWaitShowResult = false;
        var game = Singleton<GameManager>.Instance;
        if (game == null) yield break;
        switch (game.GetGameState())
        {
            case GameState.Win:
            case GameState.Over:
                UIWin.Show();
                break;
            case GameState.Lose when game.GetGameMode() == GameMode.Endless:
                UIRevive.Show(0);
                break;
            case GameState.Lose when game.GetGameMode() == GameMode.Classic:
                var levels = Singleton<LevelManager>.Instance;
                if (levels == null)
                {
                    UILose.Show();
                    break;
                }
                var level = levels.levelData?.level ?? 0;
                if (lastReviveLevel < level) UIRevive.Show(0);
                else UILose.Show();
                lastReviveLevel = level;
                break;
        }
    }
}
