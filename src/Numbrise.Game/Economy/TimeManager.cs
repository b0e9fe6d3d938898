using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Economy;

/// <summary>The clock part of a remembered moment.</summary>
public class DayTime : IXmlRecord
{
    public int hour;
    public int minute;
    public int second;

    public void WriteXml(RecordXml w)
    {
        w.Int("hour", hour);
        w.Int("minute", minute);
        w.Int("second", second);
    }
}

/// <summary>The calendar part of a remembered moment.</summary>
public class YearTime : IXmlRecord
{
    public int day;
    public int month;
    public int year;

    public void WriteXml(RecordXml w)
    {
        w.Int("day", day);
        w.Int("month", month);
        w.Int("year", year);
    }
}

public class TimeData : IXmlRecord
{
    public DayTime day = new();
    public YearTime year = new();

    public void WriteXml(RecordXml w)
    {
        w.Child("day", day);
        w.Child("year", year);
    }
}

/// <summary>
/// Remembers one local moment and tells whether another falls in a later year, month, day, hour,
/// minute or second. Each part is compared on its own, so month 2 is "later" than month 1 whatever
/// the years: the daily check-in relies on exactly that.
/// </summary>
public class TimeManager : Component
{
    private static TimeManager? mInstance;

    public static TimeManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<TimeManager>();
            return mInstance;
        }
    }

    public string prefKey = "TimeManager";
    public TimeData data = new();

    protected override void OnEnable() => Init();

    public void Init()
    {
        data = new TimeData();
        GetTimeNow();
        Load();
        // The first start is the moment the check-in counts from. Left unstored, every later start would
        // remember itself instead, and a player who quits before midnight would never see a day counted.
        if (!XmlPrefs.Store.HasKey(prefKey)) Save();
    }

    public void GetTimeNow()
    {
        var now = GameClock.Now;
        data.day ??= new DayTime();
        data.year ??= new YearTime();
        data.day.hour = now.Hour;
        data.day.minute = now.Minute;
        data.day.second = now.Second;
        data.year.day = now.Day;
        data.year.month = now.Month;
        data.year.year = now.Year;
    }

    public void Load()
    {
        var loaded = XmlPrefs.LoadIfPresent(prefKey, data);
        // A record missing a part still answers the comparisons instead of failing on it.
        loaded.day ??= new DayTime();
        loaded.year ??= new YearTime();
        data = loaded;
        if (IsAfter(data, GameClock.Now))
            Log.Warning($"TimeManager: the clock ({GameClock.Now:yyyy-MM-dd HH:mm:ss}) is earlier than the remembered moment ({data.year.year}-{data.year.month:00}-{data.year.day:00} {data.day.hour:00}:{data.day.minute:00}); daily steps wait until the calendar passes it");
    }

    public void Save()
    {
        GetTimeNow();
        XmlPrefs.Set(prefKey, data);
        Load();
    }

    public bool IsPerYear(DateTime timeParam) => data.year.year < timeParam.Year;
    public bool IsPerMonth(DateTime timeParam) => IsPerYear(timeParam) || data.year.month < timeParam.Month;
    public bool IsPerDay(DateTime timeParam) => IsPerMonth(timeParam) || data.year.day < timeParam.Day;
    public bool IsPerHour(DateTime timeParam) => IsPerDay(timeParam) || data.day.hour < timeParam.Hour;
    public bool IsPerMinute(DateTime timeParam) => IsPerHour(timeParam) || data.day.minute < timeParam.Minute;
    public bool IsPerSecond(DateTime timeParam) => IsPerMinute(timeParam) || data.day.second < timeParam.Second;

    /// <summary>What is left of the moment's day.</summary>
    public DayTime GetPerDayRange(DateTime time) => new()
    {
        hour = 23 - time.Hour,
        minute = 59 - time.Minute,
        second = 59 - time.Second,
    };

    /// <summary>The moment minus now, part by part (no borrowing: a part may come out negative).</summary>
    public TimeData GetTargetTimeRange(DateTime time)
    {
        var now = GameClock.Now;
        return new TimeData
        {
            day = new DayTime { hour = time.Hour - now.Hour, minute = time.Minute - now.Minute, second = time.Second - now.Second },
            year = new YearTime { day = time.Day - now.Day, month = time.Month - now.Month, year = time.Year - now.Year },
        };
    }

    public TimeData GetTimeData() => data;

    public void ChangeScale(float value)
    {
        if (float.IsNaN(value) || value < 0f)
        {
            Log.Warning($"TimeManager: time scale {value} ignored (it must be 0 or more)");
            return;
        }
        Scene.Time.TimeScale = value;
    }

    private static bool IsAfter(TimeData d, DateTime t)
    {
        Span<int> a = stackalloc int[] { d.year.year, d.year.month, d.year.day, d.day.hour, d.day.minute, d.day.second };
        Span<int> b = stackalloc int[] { t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second };
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return a[i] > b[i];
        return false;
    }
}
