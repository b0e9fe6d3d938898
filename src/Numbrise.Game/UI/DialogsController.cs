using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.UI;

/// <summary>
/// Opens the first screen, sends the player from the intro to the main screen or the first-run
/// tutorial, and opens the result screen one second after a game ends.
/// </summary>
public class DialogsController : Component
{
    public bool ifWaitShowResult;

    /// <summary>
    /// The revive was offered in the game in play. One offer per game of a Classic level, so a retry
    /// (or a restart) is offered it again and a revived game is not; cleared when a game ends.
    /// </summary>
    public bool reviveOffered;

    private Eventon<GameState>.Delegate? _onGameState;
    private bool _subscribed;

    protected override void OnStart()
    {
        UIIntro.Show();
        StartRoutine(PrepareScreens());
        _result ??= new DelayedCall<bool>(this, _ => OpenResult());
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
        UITutorial.StartWalkThrough();
    }

    public void OnGameState(GameState s)
    {
        if (s is GameState.Clean or GameState.Next) reviveOffered = false;
        if (s is not (GameState.Win or GameState.Lose or GameState.Over)) return;
        StartResult(1f);
        if (Dialog<UITutorial>.Instance != null) UITutorial.Hide();
    }

    /// <summary>
    /// The screens that open in the middle of play (the result screens first) are built during the intro,
    /// one a frame, so no level end builds one and the first picture is not held up by them.
    /// </summary>
    private static IEnumerator PrepareScreens()
    {
        IntText.Prepare();
        CountText.Prepare();
        Captions.Prepare();
        yield return null;
        Dialog<UIWin>.Prepare();
        yield return null;
        Dialog<UILose>.Prepare();
        yield return null;
        Dialog<UIMain>.Prepare();
        yield return null;
        Dialog<UISpin>.Prepare();
        yield return null;
        Dialog<UIGetFree>.Prepare();
        yield return null;
        Dialog<UIUnlockMode>.Prepare();
        yield return null;
        Dialog<UIAdReward>.Prepare();
        yield return null;
        Ads.HouseAdOverlay.Prepare();
        // Kept between openings too: built now, so not even their first opening builds them.
        yield return null;
        Dialog<UITutorial>.Prepare();
        yield return null;
        Dialog<UISettings>.Prepare();
        yield return null;
        Dialog<UICheckIn>.Prepare();
        yield return null;
        Dialog<UIShopBlock>.Prepare();
        yield return null;
        Dialog<UIShopTheme>.Prepare();
        yield return null;
        Dialog<UIShopIAP>.Prepare();
    }

    private readonly WaitSeconds _resultWait = new(1f, realTime: false);

    public IEnumerator ShowResult(float time)
    {
        if (ifWaitShowResult) yield break;
        ifWaitShowResult = true;
        _resultWait.Duration = time;
        yield return _resultWait;
        OpenResult();
    }

    private DelayedCall<bool>? _result;

    // Every game ends here: one kept routine waits for the result screen, and a new one only when the
    // kept one is still busy, so a level end makes nothing and keeps its frames.
    private void StartResult(float time)
    {
        if (ifWaitShowResult) return;
        _result ??= new DelayedCall<bool>(this, _ => OpenResult());
        if (_result.TryStart(Scene.Routines, time, true)) ifWaitShowResult = true;
        else StartRoutine(ShowResult(time));
    }

    private void OpenResult()
    {
        ifWaitShowResult = false;
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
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
                if (reviveOffered) UILose.Show();
                else
                {
                    reviveOffered = true;
                    UIRevive.Show(0);
                }
                break;
        }
    }
}
