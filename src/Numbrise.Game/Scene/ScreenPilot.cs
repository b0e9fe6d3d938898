using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Shooter;
using Numbrise.Game.UI;

namespace Numbrise.Game.Scene;

/// <summary>The levels a run has finished, for the autoplay report.</summary>
public interface ILevelResults
{
    int Wins { get; }
    int Losses { get; }
    /// <summary>Every game end: the level, the score, whether it was won, the seconds of play since the game
    /// started, whether it was an Endless game, and whether a revive then carried the game on.</summary>
    List<LevelEnd> Results { get; }
    /// <summary>Levels abandoned because they ran on past the bot's patience.</summary>
    int GiveUps { get; }
}

/// <summary>One end of a game, for the autoplay report.</summary>
public readonly record struct LevelEnd(int Level, int Score, bool Won, float Seconds = 0, bool Endless = false, bool Revived = false, bool Bomb = false);

/// <summary>
/// The bot's hands on the screens: it presses the buttons a player would (play, next, retry, the revive
/// offer or not), through the real input path, a moment after each screen appears.
/// </summary>
public sealed partial class ScreenPilot : Component, ILevelResults
{
    /// <summary>Take the revive offer (the ad or the coins) instead of letting its countdown run out.</summary>
    public bool AcceptRevive { get; set; } = true;

    /// <summary>Seconds of real time a screen stays before the pilot presses (so a demo can be watched).</summary>
    public float Pause { get; set; } = 0.6f;

    public int Wins { get; private set; }
    public int Losses { get; private set; }
    // Room for a long run of levels, so a level end of a benchmark does not grow it.
    public List<LevelEnd> Results { get; } = new(512);
    public int HeartTopUps { get; private set; }
    /// <summary>Faces and themes bought.</summary>
    public int Purchases { get; private set; }

    /// <summary>A level still in play after this many seconds of game time is given up (pause, retry).</summary>
    public float MaxLevelSeconds { get; set; } = 180f;
    public int GiveUps { get; private set; }
    /// <summary>Endless games the bot left (pause, home) after playing them for its patience.</summary>
    public int EndlessLeft { get; private set; }

    private double _playSince = -1;
    private double _wonSince = -2;
    private bool _givingUp;

    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<ObjectKind>.Delegate? _onBomb;
    private Dialog? _seen;
    private double _seenAt;

    protected override void OnEnable()
    {
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
        _onBomb ??= OnBomb;
        Eventon<ObjectKind>.EventStatic += _onBomb;
        // The game is suspended under an ad, so no component could press its close: it closes itself.
        Ads.HouseAdOverlay.AutoClose = true;
    }

    protected override void OnDisable()
    {
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<ObjectKind>.EventStatic -= _onBomb;
        Ads.HouseAdOverlay.AutoClose = false;
    }

    // A bomb that goes off says so right after the loss it caused.
    private void OnBomb(ObjectKind kind)
    {
        if (kind == ObjectKind.BombPower && Results.Count > 0 && !Results[^1].Won) Results[^1] = Results[^1] with { Bomb = true };
    }

    private void OnGameState(GameState s)
    {
        if (s == GameState.Play && _playSince < 0) _playSince = Scene.Time.Time;
        if (s is GameState.Next or GameState.Clean) _playSince = -1;
        // The loss before a revive did not end the game.
        if (s == GameState.Revive && Results.Count > 0 && !Results[^1].Won) Results[^1] = Results[^1] with { Revived = true };
        if (s is not (GameState.Win or GameState.Over or GameState.Lose)) return;
        var game = Singleton<GameManager>.Instance;
        if (game != null && game.GetGameState() == s) return; // already counted this outcome
        // A win and then a completed field (or the other way round) are one end of one game.
        if (s != GameState.Lose && _playSince >= 0 && Results.Count > 0 && Results[^1].Won && _wonSince == _playSince) return;
        if (s != GameState.Lose) _wonSince = _playSince;
        var levels = Singleton<LevelManager>.Instance;
        var won = s != GameState.Lose;
        if (won) Wins++; else Losses++;
        // A Classic win has already advanced the level (the level manager hears the state first).
        var level = levels?.GetLevel() ?? 0;
        var advanced = won && game?.GetGameMode() == GameMode.Classic;
        var seconds = _playSince < 0 ? 0f : (float)(Scene.Time.Time - _playSince);
        Results.Add(new LevelEnd(advanced ? level : level + 1, levels?.GetScored() ?? 0, won, seconds, game?.GetGameMode() == GameMode.Endless));
    }

    protected override void OnUpdate()
    {
        var manager = UIsManager.Instance;
        if (manager == null || manager.dialogList.Count == 0) return;
        var top = Top(manager);
        if (top == null) return;
        // A level that runs on for ever (a column that never reaches the panel) is given up, so long
        // runs keep moving through levels as a player would.
        if (top is UIGameplay && !_givingUp && _playSince >= 0 && Scene.Time.Time - _playSince > MaxLevelSeconds &&
            Singleton<GameManager>.Instance?.GetGameState() == GameState.Play)
        {
            _givingUp = PressPath(Scene, top, "Btn Pause");
            if (_givingUp)
            {
                // Endless has no end but a loss: a long one is left as a player would, not counted as stuck.
                if (Singleton<GameManager>.Instance?.GetGameMode() == GameMode.Endless)
                {
                    EndlessLeft++;
                    Log.Info($"autoplay: leaves an Endless game after {MaxLevelSeconds:0} s at score {Singleton<LevelManager>.Instance?.GetScored()}");
                }
                else
                {
                    GiveUps++;
                    Log.Warning("autoplay: gave up " + Describe());
                }
            }
            return;
        }
        if (top != _seen)
        {
            _seen = top;
            _seenAt = Scene.Time.UnscaledTime;
            return;
        }
        if (Scene.Time.UnscaledTime - _seenAt < Pause) return;
        Act(top);
        _seenAt = Scene.Time.UnscaledTime; // one press per pause, whatever it did
    }

    /// <summary>What a level that would not end looked like: enough to tell why it ran on.</summary>
    private static string Describe()
    {
        var levels = Singleton<LevelManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var container = Singleton<Field.Container>.Instance;
        var panel = Singleton<Panet>.Instance;
        var sb = new System.Text.StringBuilder();
        sb.Append($"level {(levels?.GetLevel() ?? 0) + 1}: score {levels?.GetScored()}/{levels?.GetScore()}, quest {powers?.collected}/{powers?.target}");
        if (container != null && panel != null)
        {
            sb.Append($", field at {container.Transform.Position.Y:0} state {container.GetState()} speed {container.speed:0}");
            if (container.botAnchor != null) sb.Append($", lowest block {container.botAnchor.Position.Y - panel.Transform.Position.Y:0} above the panel");
            foreach (var parent in new[] { container.Transform, container.metalContainer })
            {
                if (parent == null) continue;
                for (var i = 0; i < parent.ChildCount; i++)
                    if (parent.GetChild(i).Owner.GetComponent<Field.Block>() is { } b && b.IsImage() && b.power != ObjectKind.None)
                        sb.Append($"; {b.power} on {b.value} at ({b.Transform.Position.X:0},{b.Transform.Position.Y:0}) {b.state}{(b.isMask ? " masked" : "")}");
            }
        }
        return sb.ToString();
    }

    private static Dialog? Top(UIsManager manager)
    {
        Dialog? top = null;
        foreach (var d in manager.dialogList)
            if (d != null && !d.IsDestroyed && d.IsActiveAndEnabled && d.ScreenCanvas is { } c &&
                (top == null || c.SortingOrder > top.ScreenCanvas!.SortingOrder)) top = d;
        return top;
    }

    private void Act(Dialog top)
    {
        if (ActOnProducts(top)) return;
        switch (top)
        {
            case UIMain:
                // The day's rewards first, then the shops, then a game.
                if (!CollectRewards(top) && !PilotShopping.GoShopping(Scene, top)) Press(top, PilotPaths.MainPlay);
                break;
            case UICheckIn checkIn: CollectCheckIn(checkIn); break;
            case UISpin wheel: Spin(wheel); break;
            case UIAdReward or UIGetFree or UIRegenReport: Press(top, PilotPaths.RewardClose); break;
            case UIShopBlock shop: PilotShopping.InShop(Scene, shop, shop.blockGrid, ObjectKind.ItemBlock); break;
            case UIShopTheme shop: PilotShopping.InShop(Scene, shop, shop.themeGrid, ObjectKind.ItemTheme); break;
            case UIUnlock:
                if (Press(top, PilotShopping.Close)) Purchases++;
                break;
            case UIReady:
                var money = Singleton<MoneysManager>.Instance;
                if (money != null && money.GetMoneyData().heart <= 0)
                {
                    // A player out of hearts would wait or buy; the bot tops up so a soak goes on.
                    money.IncomeHeart(5);
                    HeartTopUps++;
                }
                Press(top, PilotPaths.ReadyPlay);
                break;
            // Home between levels when a reward waits there or the coins reach something new, as a
            // player drawn by the badges and the shops would.
            case UIWin:
                Press(top, RewardsWaiting() || PilotShopping.Cheapest(out _, out _) ? PilotPaths.WinHome : PilotPaths.WinNext);
                break;
            case UILose: Press(top, RewardsWaiting() ? PilotPaths.ResultHome : PilotPaths.LoseTry); break;
            case UIPause:
                if (_givingUp && Press(top, PilotPaths.PauseRetry)) _givingUp = false;
                else Press(top, PilotPaths.PauseResume);
                break;
            case UIRevive:
                if (!AcceptRevive) break;
                if (!Press(top, PilotPaths.ReviveAd)) Press(top, PilotPaths.ReviveCoin);
                break;
            case UITutorial:
                // Whatever hint is up, its one button moves on (the shoot lesson has none: the bot's shot ends it).
                PressFirstButton(top.Transform);
                break;
        }
    }

    private bool Press(Dialog screen, string path) => PressPath(Scene, screen, path);

    /// <summary>What a player does on the main screen before a game: the check-in, the free gift, the wheel.</summary>
    private bool CollectRewards(Dialog main)
    {
        // A run starts with a game; the rewards are for between levels.
        if (Wins + Losses == 0) return false;
        if (UIMainRewards.CheckInWaiting() && Press(main, PilotPaths.MainCheckIn)) return true;
        if (BtnFreeReward.IsReady() && Press(main, PilotPaths.MainFreeGift)) return true;
        return UIMainRewards.SpinWaiting() && Press(main, PilotPaths.MainSpin);
    }

    private static bool RewardsWaiting() =>
        UIMainRewards.CheckInWaiting() || BtnFreeReward.IsReady() || UIMainRewards.SpinWaiting();

    private void CollectCheckIn(UICheckIn screen)
    {
        foreach (var slot in screen.Slots)
            if (!slot.IsDestroyed && slot.Look == SlotLook.Ready && slot.btnReward is { Interactable: true })
            {
                TapAt(slot.Transform);
                return;
            }
        Press(screen, PilotPaths.RewardClose);
    }

    private void Spin(UISpin screen)
    {
        if (screen.GetComponent<SpinController>() is { IsSpinning: true }) return;
        if (!Press(screen, PilotPaths.SpinStart)) Press(screen, PilotPaths.RewardClose);
    }

    private void TapAt(Transform t)
    {
        var p = t.Position;
        Scene.Input.Enqueue(InputEvent.Down(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
        Scene.Input.Enqueue(InputEvent.Up(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
    }

    private bool PressFirstButton(Transform t)
    {
        if (!t.Owner.ActiveInHierarchy) return false;
        if (t.Owner.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true })
        {
            var p = t.Position;
            Scene.Input.Enqueue(InputEvent.Down(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
            Scene.Input.Enqueue(InputEvent.Up(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
            return true;
        }
        for (var i = 0; i < t.ChildCount; i++) if (PressFirstButton(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>Presses an active button under the screen at the path, through input; false when there is none.</summary>
    public static bool PressPath(Engine.Scene scene, Dialog screen, string path)
    {
        var t = screen.Transform.Find(path);
        if (t == null || !t.Owner.ActiveInHierarchy || t.Owner.GetComponent<Button>() is not { Interactable: true }) return false;
        var p = t.Position;
        scene.Input.Enqueue(InputEvent.Down(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
        scene.Input.Enqueue(InputEvent.Up(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
        return true;
    }
}

/// <summary>Where the buttons the bot presses sit under their screens' roots.</summary>
public static class PilotPaths
{
    public const string MainPlay = "Panel/Btn Play";
    public const string ReadyPlay = "Panel/Btn Play";
    public const string WinNext = "Panel/Btn Next";
    public const string WinHome = "Panel/Btn Home";
    public const string LoseTry = "Panel/Btn Try";
    public const string PauseResume = "Panel/Btn Resume";
    public const string PauseRetry = "Panel/Btn Try";
    public const string ReviveAd = "Panel/Btn Ad Revive";
    public const string ReviveCoin = "Panel/Btn Coin Revive";
    public const string MainCheckIn = "Btn CheckIn";
    public const string MainSpin = "Btn Spin";
    public const string MainFreeGift = "Panel/Btn Free Reward";
    public const string SpinStart = "Panel/Btn Start";
    public const string RewardClose = "Panel/Btn Close";
    public const string ResultHome = "Panel/Btn Home";

    public static readonly string[] TutorialButtons =
    {
        "Ready Panel/Container/Btn Play", "Quest Panel/Container/Btn Close", "Score Panel/Container /Btn Close",
        "Merge Panel/Container/Btn Close", "Pushup Panel/Container/Btn Close ", "Magic Panel/Container /Btn Close ",
    };
}
