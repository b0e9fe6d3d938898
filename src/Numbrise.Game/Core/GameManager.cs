/*
 * Tracks the current game state from the Eventon broadcast and turns changes into reports and time
 * scale resets. OnStart loads the three saved records and then subscribes; from there OnGameState
 * drives the rest, using the mode to choose the event name and level number. The save methods
 * write a record and replace the field with the reloaded one. OnDestroy ends the subscription.
 */
using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Shooter;
using Zorq;

namespace Numbrise.Game.Core;

/// <summary>
/// Holds the game mode and state, the tutorial and rating records, and the time scale; reports
/// every level start, win and loss to the publisher layer.
/// </summary>
public class GameManager : Component
{
    /// <summary>
    /// Sent as the level number in endless mode, where the level manager's own count is not used.
    /// </summary>
    public const int ENDLESS_LEVELNUM = 1000;

    /// <summary>
    /// These keys are used for both loading and saving, so a changed key leaves earlier records
    /// unread.
    /// </summary>
    public string basicKey = "BasicTutorial";
    public string powerKey = "PowerTutorial";
    public string storeKey = "StoreData";
    public GameMode mode = GameMode.None;
    public GameState state = GameState.None;
    public BasicTutorial basicData = new();
    public PowerTutorial powerData = new();
    public StoreData storeData = new();
    public int coinToRevive = 248;
    public int leafToRevive = 1;
    public float slowValue = 3.5f;
    public float slowTime = 0.5f;

    private Routine? _slowRoutine;
    private bool _subscribed;

    protected override void OnStart()
    {
        ZORQManager.setUnityADSMode();
        // Loaded before subscribing, because OnGameState reads basicData and mode.
        Init();
        Eventon<GameState>.EventStatic += OnGameState;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        // The channel is static and outlives the scene; a handler left on it would keep this
        // manager in memory and reacting to later states.
        Eventon<GameState>.EventStatic -= OnGameState;
        _subscribed = false;
    }

    public void Init()
    {
        Scene.Time.TargetFrameRate = 60;
        mode = GameMode.Classic;
        basicData = new BasicTutorial();
        powerData = new PowerTutorial();
        storeData = new StoreData { rateStatus = "RateOn" };
        basicData = XmlPrefs.LoadOrDefault<BasicTutorial>(basicKey);
        powerData = XmlPrefs.LoadOrDefault<PowerTutorial>(powerKey);
        storeData = XmlPrefs.LoadOrDefault<StoreData>(storeKey);
    }

    public void SetGameMode(GameMode value)
    {
        if (mode == value) return;
        mode = value;
    }

    public GameMode GetGameMode() => mode;
    public GameState GetGameState() => state;
    public BasicTutorial GetBasicTutorial() => basicData;

    /// <summary>
    /// Gives None when there is no game manager, so callers need no check of their own.
    /// </summary>
    public static GameMode GetCurrentGameMode() => Singleton<GameManager>.Instance?.mode ?? GameMode.None;

    /// <summary>
    /// Any mode other than Endless, None included, gets the classic text.
    /// </summary>
    public string GetGameModeString() =>
        ZORQLocalization.getString(mode == GameMode.Endless ? "endless" : "classic");

    public int GetRevivePrice() => coinToRevive;
    public int GetLeafPrice() => leafToRevive;

    public void SaveBasicTutorial()
    {
        XmlPrefs.Set(basicKey, basicData);
        // The field may now hold a different object, so call GetBasicTutorial again after a save
        // instead of keeping an older reference.
        basicData = XmlPrefs.Reload(basicKey, basicData);
    }

    public bool IsPowerTutorial(ObjectKind kind) => powerData != null && powerData.tutorials.Contains(kind);

    public void SavePowerTutorial(ObjectKind kind)
    {
        // A kind already recorded returns before any write, so it is stored once.
        if (powerData.tutorials.Contains(kind)) return;
        powerData.tutorials.Add(kind);
        XmlPrefs.Set(powerKey, powerData);
        powerData = XmlPrefs.Reload(powerKey, powerData);
    }

    /// <summary>
    /// Only the exact text "RateOff" counts as rated; a missing record or any other text does not.
    /// </summary>
    public bool IsRated() => storeData?.rateStatus == "RateOff";

    public void SaveRate()
    {
        storeData.rateStatus = "RateOff";
        // Stored before the trigger, because delivery is synchronous and handlers may read the
        // record straight away.
        SaveStore();
        Eventon<EventRate>.Trigger(new EventRate { isRate = true });
    }

    public void SaveStore()
    {
        XmlPrefs.Set(storeKey, storeData);
        storeData = XmlPrefs.Reload(storeKey, storeData);
    }

    public void SetTime(float value)
    {
        if (Scene.Time.TimeScale == value) return;
        Scene.Time.TimeScale = value;
    }

    public void SlowMotion()
    {
        SetTime(slowValue);
        // Stops the earlier countdown, so its pending reset to 1 cannot cut a newer call short.
        // With the defaults the scale is 3.5 until the 0.5 second wait ends.
        StopRoutine(_slowRoutine);
        _slowRoutine = StartRoutine(SlowThenNormal());
    }

    private IEnumerator SlowThenNormal()
    {
        yield return Wait.Seconds(slowTime);
        SetTime(1f);
    }

    public void OnGameState(GameState next)
    {
        // A repeat of the current state is ignored, so one level start or result is not reported
        // twice in a row.
        if (next == state) return;
        // A state raised while this one was being delivered (an Over while a Play lays out the field)
        // is the newer one: the older must not overwrite it.
        if (Eventon<GameState>.Superseded) return;
        var levels = Singleton<LevelManager>.Instance;
        // Without a level manager the change is dropped entirely: state keeps its old value and
        // nothing is reported.
        if (levels == null) return;
        // Classic levels are reported counting from one, so GetLevel() of 4 is sent as 5.
        var levelNum = mode == GameMode.Endless ? ENDLESS_LEVELNUM : levels.GetLevel() + 1;
        state = next;
        var eventName = mode switch { GameMode.Classic => "Classic_times", GameMode.Endless => "Endless_times", _ => mode + "_times" };
        // None, Revive and Over have no case: they update state but send no report and leave the
        // time scale alone.
        switch (next)
        {
            case GameState.Play:
                Report(eventName, "enter");
                ZORQManager.levelStart(null, ZORQUtil.Invariant(levelNum), levelNum, "0");
                // Until isShoot is set in the tutorial record, Play, Lose and Next leave the time
                // scale as they find it; Win and Clean reset it regardless.
                if (basicData.isShoot) SetTime(1f);
                break;
            case GameState.Win:
                Report(eventName, "win");
                // Win and loss pass null and -1 where Play gives the level's name and number.
                ZORQManager.levelSuccess(null, null, -1, null, "0", false);
                SetTime(1f);
                break;
            case GameState.Lose:
                Report(eventName, "lost");
                ZORQManager.levelFailure(null, null, -1, null, "0", false);
                if (basicData.isShoot) SetTime(1f);
                break;
            case GameState.Next:
                if (basicData.isShoot) SetTime(1f);
                break;
            case GameState.Clean:
                SetTime(1f);
                break;
        }
    }

    /// <summary>
    /// The mode picks the event and the outcome is its "action" value, for example "Classic_times"
    /// with "win".
    /// </summary>
    private static void Report(string name, string action) => ZORQReport.reportEvent(name, "action", action);
}
