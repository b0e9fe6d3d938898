using System.Collections;
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;
using Numbrise.Game.UI;

namespace Numbrise.Game.Scene;

/// <summary>
/// Walks every screen of the flow from a first run, asking for a picture of each: intro, the tutorial,
/// play, pause, win, ready, the revive offer, lose, main, the shops and the unlock screen. The host
/// takes the pictures.
/// </summary>
public sealed class Tour : Component
{
    private readonly Queue<string> _shots = new();
    private Autoplay? _bot;
    private ScreenPilot? _pilot;

    public bool Done { get; private set; }
    public List<string> Taken { get; } = new();

    private string? _sequence;
    private int _every = 1, _frame, _index;

    /// <summary>
    /// The next picture asked for, if any; the host saves the frame being drawn under this name. A
    /// name with a folder in it ("merge/012") is one frame of a short recording of an effect.
    /// </summary>
    public string? TakeShot()
    {
        if (_shots.Count > 0)
        {
            var name = _shots.Dequeue();
            Taken.Add(name);
            return name;
        }
        if (_sequence == null || _frame++ % _every != 0) return null;
        return _sequence + "/" + (++_index).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Starts recording every <paramref name="every"/>th drawn frame under a folder of its own.</summary>
    private void Record(string name, int every = 2)
    {
        _sequence = name;
        _every = Math.Max(1, every);
        _frame = 0;
        _index = 0;
        Taken.Add(name + "/");
    }

    private void StopRecording() => _sequence = null;

    /// <summary>Rests the pointer on a point of the screen, as a mouse would.</summary>
    private void Point(Vector2 world)
    {
        var s = world + InputState.ScreenSize / 2;
        Scene.Input.Enqueue(InputEvent.Move(s.X, s.Y));
    }

    protected override void OnStart()
    {
        _bot = GetComponent<Autoplay>();
        _pilot = GetComponent<ScreenPilot>();
        if (_bot != null) _bot.Enabled = false;
        if (_pilot != null) _pilot.Enabled = false;
        StartRoutine(Walk());
    }

    private IEnumerator Shot(string name, float settle = 0.6f)
    {
        yield return Wait.RealSeconds(settle); // let the screen's own animations finish
        _shots.Enqueue(name);
        yield return Wait.RealSeconds(0.1f);
    }

    private static IEnumerator Until<T>(float timeout = 20f) where T : Dialog<T>
    {
        var start = Engine.Scene.Current!.Time.UnscaledTime;
        yield return Wait.Until(() => Dialog<T>.Instance is { IsActiveAndEnabled: true } ||
            Engine.Scene.Current!.Time.UnscaledTime - start > timeout);
    }

    private bool Press<T>(string path) where T : Dialog<T> =>
        Dialog<T>.Instance is { } screen && ScreenPilot.PressPath(Scene, screen, path) && Lifted();

    private bool Lifted()
    {
        Lift();
        return true;
    }

    private IEnumerator Walk()
    {
        yield return Wait.RealSeconds(0.5f);
        yield return Shot("intro", 0);
        yield return Until<UITutorial>();
        yield return Shot("tutorial-ready");
        Press<UITutorial>(PilotPaths.TutorialButtons[0]);
        yield return Shot("tutorial-quest");
        Press<UITutorial>(PilotPaths.TutorialButtons[1]);
        yield return Shot("tutorial-score");
        Press<UITutorial>(PilotPaths.TutorialButtons[2]);
        yield return Shot("tutorial-shoot");
        Tap(new Vector2(0, 0)); // the first shot ends the lesson
        // Out of reach for the picture's sake: the bot's play must not end the level yet.
        if (Singleton<LevelManager>.Instance is { } lm) lm.levelData.score = lm.maxScore;
        // The bot plays a while; its pilot closes the hints that come up on the way.
        if (_bot != null) _bot.Enabled = true;
        if (_pilot != null) _pilot.Enabled = true;
        yield return Wait.RealSeconds(1.5f);
        Record("merge"); // bursts, chains and the score rolling in
        yield return Wait.RealSeconds(4.5f);
        StopRecording();
        if (_pilot != null) _pilot.Enabled = false;
        if (_bot != null) _bot.Enabled = false;
        Lift(); // the bot's last tap
        var start = Scene.Time.UnscaledTime;
        yield return Wait.Until(() =>
        {
            if (Dialog<UITutorial>.Instance == null) return true;
            CloseHint();
            return Scene.Time.UnscaledTime - start > 10;
        });
        yield return Shot("play");

        // The pointer over the field lights the column a click would shoot from; over a button it brightens it.
        Point(new Vector2(FieldLayout.ColumnX(2), -200));
        yield return Shot("hover-column", 0.2f);
        if (Dialog<UIGameplay>.Instance?.Transform.Find(GameplayPaths.Pause) is { } pause)
        {
            Point(pause.Position2);
            yield return Shot("hover-button", 0.2f);
        }

        Record("transition-open");
        Press<UIGameplay>(GameplayPaths.Pause);
        yield return Until<UIPause>();
        yield return Wait.RealSeconds(0.4f);
        StopRecording();
        yield return Shot("pause");
        Record("transition-close");
        Press<UIPause>(PilotPaths.PauseResume);
        yield return Wait.RealSeconds(0.5f);
        StopRecording();

        // A won level: the target reached with every quest item in.
        var levels = Singleton<LevelManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        if (powers != null) powers.collected = powers.target;
        levels?.CollectScore(levels.GetScore());
        yield return Until<UIWin>();
        Record("win"); // confetti, the reward's coins flying, the totals counting
        yield return Wait.RealSeconds(2f);
        StopRecording();
        yield return Shot("win", 0.2f);
        Press<UIWin>(PilotPaths.WinNext);
        yield return Until<UIReady>();
        yield return Shot("ready");
        Press<UIReady>(PilotPaths.ReadyPlay);
        yield return Wait.RealSeconds(1f);

        // A lost level: the field brought down onto the panel.
        var container = Singleton<Field.Container>.Instance;
        Record("lose", 3); // the field fading and sinking
        if (container != null) container.Transform.Translate(new Vector3(0, -1400, 0));
        yield return Until<UIRevive>();
        yield return Wait.RealSeconds(0.5f);
        StopRecording();
        yield return Shot("revive");
        yield return Until<UILose>(15f);
        yield return Shot("lose");
        Press<UILose>(LosePaths.Home);
        yield return Until<UIMain>();
        yield return Shot("main");

        Press<UIMain>("Btn Settings");
        yield return Until<UISettings>();
        yield return Shot("settings");
        Press<UISettings>("Panel/Btn About");
        yield return Until<UIAbout>();
        yield return Shot("about");
        Press<UIAbout>("Panel/Btn Close");
        yield return Wait.RealSeconds(0.4f);
        Press<UISettings>("Panel/Btn Close");
        yield return Until<UIMain>();
        yield return Wait.RealSeconds(0.3f);
        yield return Rewards();
        yield return Shops();
        yield return Wait.RealSeconds(0.3f);
        Done = true;
    }

    /// <summary>The daily rewards from the main screen: check-in, free gift, wheel, ad reward, heart screen.</summary>
    private IEnumerator Rewards()
    {
        // As if the game had last been opened yesterday: today counts a check-in day.
        if (Economy.TimeManager.Instance is { } time)
        {
            var yesterday = Economy.GameClock.Now.AddDays(-1);
            time.data.year = new Economy.YearTime { day = yesterday.Day, month = yesterday.Month, year = yesterday.Year };
        }
        Press<UIMain>(PilotPaths.MainCheckIn);
        yield return Until<UICheckIn>();
        yield return Wait.RealSeconds(0.5f);
        if (Dialog<UICheckIn>.Instance is { } checkIn && checkIn.Slots.Count > 0) PressAny(checkIn.Slots[0].Transform);
        yield return Shot("checkin");
        Press<UICheckIn>(PilotPaths.RewardClose);
        yield return Wait.RealSeconds(0.4f);

        if (Singleton<Economy.MoneysManager>.Instance is { } money) money.PayHeart(2);
        Press<UIMain>(PilotPaths.MainFreeGift);
        yield return Until<UIGetFree>();
        yield return Shot("free-gift");
        Press<UIGetFree>(PilotPaths.RewardClose);
        yield return Wait.RealSeconds(0.4f);

        Press<UIMain>(PilotPaths.MainSpin);
        yield return Until<UISpin>();
        Press<UISpin>(PilotPaths.SpinStart);
        yield return Shot("wheel", 1.2f);
        yield return Wait.Until(() => Dialog<UISpin>.Instance?.GetComponent<SpinController>() is not { IsSpinning: true });
        Press<UISpin>(PilotPaths.RewardClose);
        yield return Wait.RealSeconds(0.4f);

        Ads.AdController.OnAdState(AdStates.Finish);
        yield return Until<UIAdReward>();
        yield return Shot("ad-reward");
        Press<UIAdReward>(PilotPaths.RewardClose);
        yield return Wait.RealSeconds(0.4f);

        if (Singleton<Economy.MoneysManager>.Instance is { } broke) broke.PayHeart(broke.GetMoneyData().heart);
        Press<UIMain>(PilotPaths.MainPlay);
        yield return Until<UIReady>();
        Press<UIReady>(PilotPaths.ReadyPlay);
        yield return Until<UIRegenReport>();
        yield return Shot("hearts");
        Press<UIRegenReport>(PilotPaths.RewardClose);
        yield return Wait.RealSeconds(0.3f);
        Press<UIReady>("Panel/Btn Home");
        yield return Until<UIMain>();
        yield return Shot("main-rewards");
        // Hearts back for the games that follow.
        Singleton<Economy.MoneysManager>.Instance?.IncomeHeart(5);
    }

    /// <summary>The face shop, a face bought, the theme shop, a theme bought, and a game in both.</summary>
    private IEnumerator Shops()
    {
        // Coins for the pictures' sake: a first run cannot afford a theme yet.
        Singleton<Economy.MoneysManager>.Instance?.IncomeCoin(5000);
        Press<UIMain>(PilotShopping.BlockShop);
        yield return Until<UIShopBlock>();
        yield return Shot("shop-block");
        if (Dialog<UIShopBlock>.Instance?.blockGrid is { ChildCount: > 3 } faces) PressAny(faces.GetChild(3));
        yield return Until<UIUnlock>();
        yield return Shot("unlock-face");
        Press<UIUnlock>(PilotShopping.Close);
        yield return Wait.RealSeconds(0.3f);
        Press<UIShopBlock>(PilotShopping.Close);
        yield return Until<UIMain>();
        yield return Wait.RealSeconds(0.3f);
        Press<UIMain>(PilotShopping.ThemeShop);
        yield return Until<UIShopTheme>();
        if (Dialog<UIShopTheme>.Instance?.themeGrid is { ChildCount: > 2 } themes) PressAny(themes.GetChild(2));
        yield return Until<UIUnlock>();
        yield return Shot("unlock-theme");
        Press<UIUnlock>(PilotShopping.Close);
        yield return Shot("shop-theme");
        Press<UIShopTheme>(PilotShopping.Close);
        yield return Until<UIMain>();
        yield return Wait.RealSeconds(0.3f);
        Press<UIMain>(PilotPaths.MainPlay);
        yield return Until<UIReady>();
        Press<UIReady>(PilotPaths.ReadyPlay);
        yield return Wait.RealSeconds(1.5f);
        yield return Shot("play-themed");
    }

    private void CloseHint()
    {
        if (Dialog<UITutorial>.Instance is { } t) PressAny(t.Transform);
    }

    private bool PressAny(Transform t)
    {
        if (!t.Owner.ActiveInHierarchy) return false;
        if (t.Owner.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true })
        {
            var p = t.Position;
            Tap(new Vector2(p.X, p.Y));
            return true;
        }
        for (var i = 0; i < t.ChildCount; i++) if (PressAny(t.GetChild(i))) return true;
        return false;
    }

    private void Tap(Vector2 world)
    {
        var s = world + InputState.ScreenSize / 2;
        Scene.Input.Enqueue(InputEvent.Down(s.X, s.Y));
        Scene.Input.Enqueue(InputEvent.Up(s.X, s.Y));
        Lift();
    }

    // A finger leaves the glass: nothing stays lit where it tapped, as it would under a resting mouse.
    private void Lift() => Scene.Input.Enqueue(InputEvent.Move(-InputState.ScreenSize.X, -InputState.ScreenSize.Y));
}

public static class GameplayPaths
{
    public const string Pause = "Btn Pause";
}

public static class LosePaths
{
    public const string Home = "Panel/Btn Home";
}
