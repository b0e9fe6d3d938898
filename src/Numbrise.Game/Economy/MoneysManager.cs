using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Economy;

/// <summary>
/// The player's balances (coins, hearts, quest items, skills), the tallies of the game in progress and
/// heart regeneration on the wall clock. Every change is stored at once and announced on the bus.
/// </summary>
public class MoneysManager : Component
{
    public string moneyKey = "MoneysManager";
    public string regenKey = "RegenData";
    public MoneyData moneyData = new();
    public RegenData regenData = new();
    public int savedCoin;
    public int savedHeart;
    public int coinCollected;
    public int questCollected;
    public int heartCollected;
    public int maxHeart = 5;
    public int regenHour = 5;
    public int maxTutorialBought = 5;

    /// <summary>
    /// The coin figure the coin counters show while a result screen counts a payment in (-1: the
    /// balance), so the HUD does not run ahead of the panel.
    /// </summary>
    public int coinOnShow = -1;

    /// <summary>The coins collected in the game in play were paid out (by a result screen).</summary>
    public bool collectedPaid;

    // Reused every second: the countdown allocates no wait of its own.
    private readonly WaitSeconds _oneRealSecond = new(1f, realTime: true);
    private Routine? _countdown;
    private Routine? _getMore;
    private bool _granting;
    private bool _subscribed;

    protected override void OnEnable()
    {
        Init();
        Eventon<GameState>.EventStatic += OnGameState;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        Eventon<GameState>.EventStatic -= OnGameState;
        _subscribed = false;
    }

    public void Init()
    {
        moneyData = new MoneyData { coin = 2048, heart = 5, quest = 5, tutorialBought = 0 };
        coinCollected = 0;
        heartCollected = 0;
        LoadMoneyData();

        var now = GameClock.Now;
        regenData = new RegenData
        {
            year = now.Year, month = now.Month, day = now.Day, hour = now.Hour,
            hourSpan = 0, minutesSpan = 60, secondSpan = 60,
        };
        LoadRegenData();
    }

    // ---- income ----

    public void IncomeCoin(int value)
    {
        moneyData.coin = Saturating.Add(moneyData.coin, value);
        SaveMoneyData();
    }

    /// <summary>Hearts have no upper bound here: a refill on top of a few hearts can pass <see cref="maxHeart"/>.</summary>
    public void IncomeHeart(int value)
    {
        moneyData.heart = Saturating.Add(moneyData.heart, value);
        heartCollected = Saturating.Add(heartCollected, value);
        SaveMoneyData();
    }

    public void IncomeQuest(int value)
    {
        moneyData.quest = Saturating.Add(moneyData.quest, value);
        SaveMoneyData();
    }

    public void IncomePushup(int value)
    {
        moneyData.pushupSkill = Saturating.Add(moneyData.pushupSkill, value);
        SaveMoneyData();
    }

    public void IncomeMagic(int value)
    {
        moneyData.magicSkill = Saturating.Add(moneyData.magicSkill, value);
        SaveMoneyData();
    }

    // ---- payment ----

    /// <summary>
    /// Pays <paramref name="value"/> coins when the balance covers it, down to exactly 0 if need be. A
    /// payment the balance does not cover is refused: nothing is taken and the coin shop is offered.
    /// </summary>
    /// <returns>Whether the coins were paid.</returns>
    public bool PayCoin(int value)
    {
        if (value > moneyData.coin)
        {
            ShowGetMore(0.1f);
            return false;
        }
        moneyData.coin = Saturating.Add(moneyData.coin, -(long)value);
        if (moneyData.coin < 0) moneyData.coin = 0;
        SaveMoneyData();
        return true;
    }

    /// <summary>
    /// Paying the last heart starts a regeneration period, and so does a payment that takes full hearts
    /// below the maximum (an old stamp would otherwise count as a period long over); with none left
    /// nothing is paid.
    /// </summary>
    public void PayHeart(int value)
    {
        if (moneyData.heart <= 0)
        {
            ShowGetMore(0.1f);
            return;
        }
        var before = moneyData.heart;
        moneyData.heart = Saturating.Add(moneyData.heart, -(long)value);
        if (moneyData.heart > 0)
        {
            SaveMoneyData();
            if (before >= maxHeart && moneyData.heart < maxHeart)
            {
                SetRegenSpan();
                SaveRegenData();
            }
            return;
        }
        moneyData.heart = 0;
        SaveMoneyData();
        SetRegenSpan();
        SaveRegenData();
    }

    public void PayQuest(int value)
    {
        moneyData.quest = Saturating.Add(moneyData.quest, -(long)value);
        SaveMoneyData();
    }

    public void PayPushup(int value)
    {
        moneyData.pushupSkill = Saturating.Add(moneyData.pushupSkill, -(long)value);
        SaveMoneyData();
    }

    public void PayMagic(int value)
    {
        moneyData.magicSkill = Saturating.Add(moneyData.magicSkill, -(long)value);
        SaveMoneyData();
    }

    // ---- per-game tallies (paid out by the win screen, not stored) ----

    public void CollectCoin(int value) => coinCollected = Saturating.Add(coinCollected, value);
    public void CollectQuest(int value) => questCollected = Saturating.Add(questCollected, value);

    // ---- queries ----

    /// <summary>The coins a coin counter shows: the balance, or the figure a result screen is counting in.</summary>
    public int GetShownCoin() => coinOnShow >= 0 ? coinOnShow : moneyData.coin;

    /// <summary>Pays the coins the game in play collected, once, and returns them.</summary>
    public int PayCollected()
    {
        if (collectedPaid) return 0;
        collectedPaid = true;
        var paid = coinCollected;
        if (paid > 0) IncomeCoin(paid);
        return paid;
    }

    public int GetSavedCoin() => savedCoin;
    public int GetCoinCollected() => coinCollected;
    public int GetHeartCollected() => heartCollected;
    public int GetQuestCollected() => questCollected;
    public int GetMaxHeart() => maxHeart;
    public MoneyData GetMoneyData() => moneyData;
    public RegenData GetRegenData() => regenData;
    public bool IsBoughted() => moneyData.tutorialBought >= maxTutorialBought;

    // ---- storing ----

    public void SaveMoneyData()
    {
        XmlPrefs.Set(moneyKey, moneyData);
        LoadMoneyData();
        Eventon<MoneyData>.Trigger(MoneyNotice);
    }

    // Reload notices carry no data (listeners read the manager): one empty record serves them all.
    private static readonly MoneyData MoneyNotice = new();

    // Only a hand-edited or damaged record holds a negative balance: no payment leaves one.
    private static readonly Func<MoneyData, string?> NegativeBalance = d =>
        d.coin < 0 || d.heart < 0 || d.quest < 0 || d.pushupSkill < 0 || d.magicSkill < 0 || d.tutorialBought < 0
            ? "holds a negative balance" : null;

    public void LoadMoneyData()
    {
        // Reading back what was just saved keeps the record in hand instead of parsing it again.
        moneyData = XmlPrefs.Reload(moneyKey, moneyData, NegativeBalance);
        savedCoin = moneyData.coin;
        savedHeart = moneyData.heart;
    }

    // The text this manager last stored for the regeneration record and the values it holds. The
    // countdown saves and reads the record back every second: its own text needs no serializing when
    // the values did not change, and no parsing when the store still holds it.
    private string? _regenText;
    private readonly RegenData _regenStored = new();

    public void SaveRegenData()
    {
        var store = XmlPrefs.Store;
        if (!HoldsStoredRegen(store) || !SameRegen(regenData, _regenStored))
        {
            XmlPrefs.Set(regenKey, regenData);
            _regenText = store.GetString(regenKey, null!);
            CopyRegen(regenData, _regenStored);
        }
        LoadRegenData();
        Eventon<RegenData>.Trigger(new RegenData());
    }

    private bool HoldsStoredRegen(Prefs store)
    {
        if (_regenText == null || !store.HasKey(regenKey)) return false;
        var text = store.GetString(regenKey, null!);
        return text != null && (ReferenceEquals(text, _regenText) || text == _regenText);
    }

    private static bool SameRegen(RegenData a, RegenData b) =>
        a.year == b.year && a.month == b.month && a.day == b.day && a.hour == b.hour
        && a.hourSpan == b.hourSpan && a.minutesSpan == b.minutesSpan && a.secondSpan == b.secondSpan;

    private static void CopyRegen(RegenData from, RegenData to)
    {
        to.year = from.year; to.month = from.month; to.day = from.day; to.hour = from.hour;
        to.hourSpan = from.hourSpan; to.minutesSpan = from.minutesSpan; to.secondSpan = from.secondSpan;
    }

    /// <summary>Reads the regeneration record, then grants what is due or keeps the countdown going.</summary>
    public void LoadRegenData()
    {
        var store = XmlPrefs.Store;
        var unreadable = false;
        if (HoldsStoredRegen(store))
        {
            // Our own text, as stored: it reads back as the values it was made from.
            if (!SameRegen(regenData, _regenStored))
            {
                regenData = new RegenData();
                CopyRegen(_regenStored, regenData);
            }
            if (!XmlPrefs.keys.Contains(regenKey)) XmlPrefs.keys.Add(regenKey);
        }
        else
        {
            // A stored record that does not read is not "no period": it falls back to the packaged one below.
            unreadable = store.HasKey(regenKey) && XmlPrefs.Get<RegenData>(regenKey) == null;
            regenData = XmlPrefs.LoadOrDefault<RegenData>(regenKey);
        }
        var now = GameClock.Now;
        if (unreadable) regenData.year = -1;
        if (!IsStarted(regenData))
        {
            // No period was ever started, so none has ended: nothing is due. Hearts below the maximum
            // start one now.
            if (moneyData.heart < maxHeart && !_granting)
            {
                SetRegenSpan();
                SaveRegenData();
            }
            return;
        }
        if (!IsValidStamp(regenData))
        {
            // Treat it as a period that ended long ago, so a waiting player still gets the refill.
            Log.Warning($"MoneysManager: '{regenKey}' has no usable date ({regenData.year}-{regenData.month}-{regenData.day} {regenData.hour}h); counting the period as over");
            regenData.year = 1;
            regenData.month = 1;
            regenData.day = 1;
            regenData.hour = 0;
        }
        else if (StampHour(regenData) > HourOf(now))
        {
            // Left alone, a stamp in the future would hold the hearts back until the calendar catches up
            // with it, a year or more if the clock had been set far ahead.
            Log.Warning($"MoneysManager: the clock ({now:yyyy-MM-dd HH:mm}) is earlier than the heart regeneration stamp ({regenData.year}-{regenData.month:00}-{regenData.day:00} {regenData.hour:00}h); the period starts again from now");
            SetRegenSpan();
            SaveRegenData();
            return;
        }
        if (IsRegen()) OnHeartRegen();
        else
        {
            // The label is right from the first frame, also after a restart: not the last second stored.
            SetSpansFromClock(regenData, now);
            EnsureCountdown();
        }
    }

    // ---- regeneration ----

    /// <summary>Whether the regeneration period is over, by the stamp and the clock.</summary>
    public bool IsRegen()
    {
        var now = GameClock.Now;
        var r = regenData;
        return r.year < now.Year
            || r.month < now.Month
            || now.Hour >= r.hour + regenHour
            || r.day < now.Day;
    }

    /// <summary>Grants the hearts of an ended period (unless hearts are full) and starts the next period.</summary>
    public void OnHeartRegen()
    {
        // A grant saves the regeneration record, whose reload checks again: do not grant twice.
        if (_granting || !IsRegen() || moneyData.heart >= maxHeart) return;
        var number = RegenAmount(GameClock.Now);
        if (number >= maxHeart) number = maxHeart;
        if (number <= 0) return;
        _granting = true;
        try
        {
            Log.Info($"MoneysManager: {number} heart(s) regenerated");
            IncomeHeart(number);
            SetRegenSpan();
            SaveRegenData();
        }
        finally { _granting = false; }
    }

    /// <summary>
    /// Hearts for an ended period: the full refill after a new year, otherwise one per clock hour since
    /// the stamp (so 22h to 00:30 gives 2, and a later month counts its hours the same way).
    /// </summary>
    public int RegenAmount(DateTime now)
    {
        var r = regenData;
        if (r.year < now.Year) return maxHeart;
        if (!IsValidStamp(r)) return maxHeart;
        var hours = (HourOf(now) - StampHour(r)).TotalHours;
        if (hours <= 0) return 0;
        return hours >= int.MaxValue ? int.MaxValue : (int)hours;
    }

    public void SetRegenSpan()
    {
        var now = GameClock.Now;
        regenData.year = now.Year;
        regenData.month = now.Month;
        regenData.day = now.Day;
        regenData.hour = now.Hour;
        SetSpansFromClock(regenData, now);
    }

    /// <summary>
    /// When the period of <paramref name="r"/> ends by the clock: the stamp's hour plus
    /// <see cref="regenHour"/>, or the midnight after the stamp when that comes first (a later day,
    /// month or year ends a period too). Minutes are not stamped, so a period begun at 10:20 ends at 15:00.
    /// </summary>
    public DateTime RegenDueAt(RegenData r)
    {
        if (!IsValidStamp(r)) return DateTime.MinValue;
        var hours = Math.Clamp(regenHour, 0, 24 - r.hour);
        return StampHour(r).AddHours(hours);
    }

    /// <summary>Time left to the refill, by the stamp and the clock (zero once it is due).</summary>
    public TimeSpan RegenLeft(DateTime now)
    {
        var left = RegenDueAt(regenData) - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    // The countdown the label shows is the real time to the refill, not a count kept by the game.
    private void SetSpansFromClock(RegenData r, DateTime now)
    {
        var due = RegenDueAt(r);
        var left = due > now ? due - now : TimeSpan.Zero;
        // Rounded up to the second: "00 : 00 : 00" only when the refill is due.
        var seconds = (long)Math.Ceiling(left.TotalSeconds);
        r.hourSpan = (int)(seconds / 3600);
        r.minutesSpan = (int)(seconds / 60 % 60);
        r.secondSpan = (int)(seconds % 60);
    }

    /// <summary>Whether the countdown label is being stepped (for tests and the debug overlay).</summary>
    public bool IsCountingDown => _countdown is { IsDone: false };

    private void EnsureCountdown()
    {
        if (IsCountingDown || !IsActiveAndEnabled) return;
        _countdown = StartRoutine(CountDown());
    }

    // Hearts come by the stamp and the clock; the label is read from the same two every real second.
    private IEnumerator CountDown()
    {
        while (!IsRegen())
        {
            yield return _oneRealSecond;
            SetSpansFromClock(regenData, GameClock.Now);
            SaveRegenData();
        }
    }

    // ---- shop offer ----

    /// <summary>Offers the coin shop after <paramref name="time"/> seconds of game time; one offer at a time.</summary>
    public void ShowGetMore(float time)
    {
        if (_getMore is { IsDone: false } || !IsActiveAndEnabled) return;
        _getMore = StartRoutine(GetMore(time));
    }

    private static IEnumerator GetMore(float time)
    {
        yield return Wait.Seconds(time);
        // A shop over the moving field would cost the player the game it was meant to help.
        if (InLivePlay())
        {
            Log.Info("MoneysManager: out of coins or hearts during play; the coin shop waits for the player to open it");
            yield break;
        }
        Log.Info("MoneysManager: out of coins or hearts; offering the coin shop");
        // Screenless play (the bare field) has nowhere to show it.
        if (UI.UIsManager.Instance == null) yield break;
        UI.UIShopIAP.Show();
    }

    /// <summary>A game is running (or rising again after a revive) under no pause screen: the field moves.</summary>
    public static bool InLivePlay()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.GetGameState() is not (GameState.Play or GameState.Revive)) return false;
        return UI.Dialog<UI.UIPause>.Instance is not { IsActiveAndEnabled: true };
    }

    // ---- game state ----

    public void OnGameState(GameState state)
    {
        if (state != GameState.Next && state != GameState.Clean) return;
        // An Endless game has no win to pay on: what it collected is paid when it ends, however it
        // ends (the lose screen pays and shows it; leaving from the pause screen pays here).
        if (state == GameState.Clean && !collectedPaid && coinCollected > 0 && GameManager.GetCurrentGameMode() == GameMode.Endless)
        {
            Log.Info($"MoneysManager: the Endless game ended; {coinCollected} collected coin(s) paid");
            IncomeCoin(coinCollected);
        }
        collectedPaid = false;
        coinCollected = 0;
        questCollected = 0;
        heartCollected = 0;
        LoadMoneyData();
    }

    /// <summary>
    /// The packaged record stands for "no period yet": all zeros, or the 2000-01-01 stamp with an empty
    /// countdown that earlier builds shipped (and stored on the first start).
    /// </summary>
    public static bool IsStarted(RegenData r) =>
        !(r.year == 0 && r.month == 0 && r.day == 0 && r.hour == 0) &&
        !(r.year == 2000 && r.month == 1 && r.day == 1 && r.hour == 0 && r.hourSpan == 0 && r.minutesSpan == 0 && r.secondSpan == 0);

    private static bool IsValidStamp(RegenData r) =>
        r.year is >= 1 and <= 9999
        && r.month is >= 1 and <= 12
        && r.day >= 1 && r.day <= DateTime.DaysInMonth(r.year, r.month)
        && r.hour is >= 0 and <= 23;

    private static DateTime StampHour(RegenData r) => new(r.year, r.month, r.day, r.hour, 0, 0);
    private static DateTime HourOf(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, 0, 0);
}
