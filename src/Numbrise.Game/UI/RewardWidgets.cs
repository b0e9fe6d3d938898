using System.Globalization;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>Counts down to the next regenerated hearts; hides for good once the hearts are full.</summary>
public sealed class LblHeartRegen : Component
{
    public Text? txtTime;

    private readonly Eventon<RegenData>.Delegate _onRegen;
    private readonly Eventon<MoneyData>.Delegate _onMoney;
    private bool _subscribed;

    // Made with the label: the screens holding it are built ahead and first shown in play.
    public LblHeartRegen()
    {
        _onRegen = _ => Init();
        _onMoney = _ => Init();
    }

    // Each time it shows: the screens holding it may be kept and opened again.
    protected override void OnEnable()
    {
        Init();
        if (!GameObject.ActiveSelf || _subscribed) return;
        Eventon<RegenData>.EventStatic += _onRegen;
        // Hearts filled by an ad or a gift while the label shows: it goes at once, not at the next second.
        Eventon<MoneyData>.EventStatic += _onMoney;
        _subscribed = true;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        Eventon<RegenData>.EventStatic -= _onRegen;
        Eventon<MoneyData>.EventStatic -= _onMoney;
        _subscribed = false;
    }

    public void Init()
    {
        var money = Singleton<MoneysManager>.Instance;
        if (money == null) return;
        if (money.GetMoneyData().heart >= money.GetMaxHeart())
        {
            Unsubscribe();
            GameObject.SetActive(false);
            return;
        }
        if (txtTime == null) return;
        // Between one heart and full no period runs: there is nothing to count down to.
        if (!money.IsCountingDown)
        {
            txtTime.Value = "";
            return;
        }
        var r = money.GetRegenData();
        txtTime.Value = Two(r.hourSpan) + " : " + Two(r.minutesSpan) + " : " + Two(r.secondSpan);
    }

    private static string Two(int v) => v <= 9 && v >= 0 ? "0" + IntText.Of(v) : IntText.Of(v);
}

/// <summary>When the next free gift may be taken, and how many were taken.</summary>
public class FreeGiftData : IXmlRecord
{
    private string _readyAt = "";
    private DateTime _readyTime;
    // Set from a time whose text is not made yet: it is written from the time's digits, and made only if read.
    private bool _timeOnly;

    /// <summary>Local time "yyyy-MM-ddTHH:mm:ss"; empty: ready now.</summary>
    public string readyAt
    {
        get
        {
            if (_timeOnly) (_readyAt, _timeOnly) = (RecordXml.TimeText(_readyTime), false);
            return _readyAt;
        }
        set => (_readyAt, _timeOnly) = (value, false);
    }

    public int given { get; set; }

    /// <summary>Sets <see cref="readyAt"/> to the time, to the second, without making its text.</summary>
    public void SetReadyAt(DateTime at) => (_readyTime, _timeOnly) = (at, true);

    public void WriteXml(RecordXml w)
    {
        if (_timeOnly) w.Time("readyAt", _readyTime);
        else w.String("readyAt", _readyAt);
        w.Int("given", given);
    }
}

/// <summary>
/// The main screen's free gift: a heart while hearts are short, coins otherwise, once every
/// <see cref="intervalMinutes"/> of wall-clock time.
/// </summary>
public sealed class BtnFreeReward : Component, IReadyAhead, IRelabel
{
    public const string prefKey = "BtnFreeReward";
    private const string Stamp = "yyyy-MM-dd'T'HH:mm:ss";

    public Reward kind = Reward.Coin;
    public int coinValue = 60;
    public int heartValue = 1;
    public float intervalMinutes = 20f;
    public Text? txtValue;
    public Text? txtTime;
    public Button? btnReward;

    private int _shownSeconds = int.MinValue;
    private Reward _shownKind = (Reward)(-1);
    private readonly Action _onTake;

    public BtnFreeReward() => _onTake = Take;

    private static Engine.Scene? _countedIn;
    private static int _given;

    /// <summary>Gifts taken in the running scene (for the bot's report).</summary>
    public static int Given => _countedIn == Engine.Scene.Current ? _given : 0;

    protected override void OnEnable()
    {
        UiKit.Bind(btnReward, _onTake);
        _shownSeconds = int.MinValue;
        _shownKind = (Reward)(-1);
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    public void Relabel()
    {
        _shownSeconds = int.MinValue;
        if (IsActiveAndEnabled) Refresh();
    }

    public void ReadyAhead()
    {
        _kept ??= new FreeGiftData();
        XmlPrefs.PrepareName<FreeGiftData>();
        Captions.Format("freegiftheart", heartValue);
        Captions.Format("freegiftcoin", coinValue);
    }

    // The record as last read or saved: while the store still holds exactly its text, it is the answer.
    private static FreeGiftData? _kept;

    public static FreeGiftData Load()
    {
        _kept ??= new FreeGiftData();
        if (!XmlPrefs.Store.HasKey(prefKey))
        {
            (_kept.readyAt, _kept.given) = ("", 0);
            return _kept;
        }
        return _kept = XmlPrefs.LoadIfPresent(prefKey, _kept);
    }

    // What the stored text reads back as: the time to the whole second.
    private static DateTime ToSecond(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);

    // The record is read once per run and kept in step by Take: the button asks every frame.
    private static Engine.Scene? _readFor;
    private static DateTime? _readyAt;

    private static DateTime? ReadyAt()
    {
        var scene = Engine.Scene.Current;
        if (_readFor == scene) return _readyAt;
        _readFor = scene;
        _readyAt = null;
        var data = Load();
        if (string.IsNullOrEmpty(data.readyAt)) return null;
        if (DateTime.TryParseExact(data.readyAt, Stamp, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) _readyAt = at;
        else Log.Warning($"BtnFreeReward: '{prefKey}' holds an unreadable time '{data.readyAt}'; the gift is ready");
        return _readyAt;
    }

    /// <summary>Seconds until the gift is ready; 0 when it is.</summary>
    public static int SecondsLeft(float intervalMinutes = 20f)
    {
        if (ReadyAt() is not { } at) return 0;
        var now = GameClock.Now;
        var left = (at - now).TotalSeconds;
        if (left <= 0) return 0;
        if (left > intervalMinutes * 60)
        {
            // A clock set back must not hold the gift away for longer than one wait: the wait starts again
            // from now, and is stored so that the countdown runs instead of standing at its full length.
            left = intervalMinutes * 60;
            var data = Load();
            var next = ToSecond(now.AddSeconds(left));
            data.SetReadyAt(next);
            XmlPrefs.Set(prefKey, data);
            _readyAt = next;
            Log.Info($"BtnFreeReward: the clock went back; the next gift is {intervalMinutes} minutes from now");
        }
        return (int)Math.Ceiling(left);
    }

    public static bool IsReady() => SecondsLeft() == 0;

    private Reward Pick()
    {
        var money = Singleton<MoneysManager>.Instance;
        return money != null && money.GetMoneyData().heart < money.GetMaxHeart() ? Reward.Leaf : Reward.Coin;
    }

    private void Refresh()
    {
        var left = SecondsLeft(intervalMinutes);
        kind = Pick();
        if (left == _shownSeconds && kind == _shownKind) return;
        _shownSeconds = left;
        _shownKind = kind;
        var value = kind == Reward.Leaf ? heartValue : coinValue;
        if (txtValue != null)
            txtValue.Value = left == 0 ? Captions.Format(kind == Reward.Leaf ? "freegiftheart" : "freegiftcoin", value) : ZORQLocalization.getString("freegiftwait");
        if (txtTime != null) txtTime.Value = left == 0 ? "" : IntText.Clock(left);
        ButtonLook.SetOn(btnReward, left == 0);
    }

    public void Take()
    {
        if (SecondsLeft(intervalMinutes) > 0) return;
        kind = Pick();
        var value = kind == Reward.Leaf ? heartValue : coinValue;
        var data = Load();
        var next = ToSecond(GameClock.Now.AddMinutes(intervalMinutes));
        data.SetReadyAt(next);
        data.given++;
        // Stored before it is paid: a crash in between loses one gift, never pays it twice.
        XmlPrefs.Set(prefKey, data);
        (_readFor, _readyAt) = (Scene, next);
        if (!Prizes.Pay(kind == Reward.Leaf ? PrizeKind.Heart : PrizeKind.Coin, value, "BtnFreeReward")) return;
        if (_countedIn != Scene) (_countedIn, _given) = (Scene, 0);
        _given++;
        ZORQReport.reportEvent("freegift_click", "kind", kind switch { Reward.Coin => "Coin", Reward.Leaf => "Leaf", _ => kind.ToString() });
        UIGetFree.Show();
        Dialog<UIGetFree>.Instance?.Display(kind, value);
        Refresh();
    }
}

/// <summary>A small red dot on a button while something waits to be collected there.</summary>
public sealed class Badge : Component
{
    public Func<bool>? isReady;
    public Image? dot;
    private int _frame;

    protected override void OnEnable() => Check();

    protected override void OnUpdate()
    {
        // Twice a second is soon enough for a dot.
        if (++_frame % 30 == 0) Check();
    }

    public void Check()
    {
        if (dot == null) return;
        var ready = isReady?.Invoke() ?? false;
        if (dot.Enabled != ready) dot.Enabled = ready;
    }
}

/// <summary>The main screen's reward buttons: check-in, wheel, free gift.</summary>
public sealed class UIMainRewards : Component
{
    public Button? btnCheckIn;
    public Button? btnSpin;
    public Text? txtCheckIn;
    public Text? txtSpin;

    private readonly Action _onCheckIn = OpenCheckIn, _onSpin = OpenSpin;

    protected override void OnEnable()
    {
        UiKit.Say(txtCheckIn, "checkin");
        UiKit.Say(txtSpin, "wheel");
        UiKit.Bind(btnCheckIn, _onCheckIn);
        UiKit.Bind(btnSpin, _onSpin);
    }

    private static void OpenCheckIn()
    {
        UICheckIn.Show();
        ZORQReport.reportEvent("checkin_click", null);
    }

    private static void OpenSpin()
    {
        UISpin.Show();
        ZORQReport.reportEvent("spin_click_home", null);
    }

    /// <summary>A day counted on opening, or a reached day not yet collected.</summary>
    public static bool CheckInWaiting()
    {
        var checkIn = CheckInManager.Instance;
        var time = TimeManager.Instance;
        if (checkIn == null) return false;
        if (checkIn.HasReady()) return true;
        return time != null && time.IsPerDay(GameClock.Now) && checkIn.HasReadyAt(checkIn.NextDay());
    }

    public static bool SpinWaiting() => FortunesManager.Instance is { } f && f.GetFortunesData().turn > 0;
}
