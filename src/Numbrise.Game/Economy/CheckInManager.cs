using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Economy;

/// <summary>One day of the check-in calendar.</summary>
public class CheckInReward
{
    public CheckInKind kind;
    /// <summary>Caption id of the reward's name.</summary>
    public string name = "";
    public string? sprAvatar;
    public int value;
    public int day;
    /// <summary>The balance the reward is paid into when collected.</summary>
    public PrizeKind prize;
}

public class CheckInData : IXmlRecord
{
    public int day;
    public List<int> checkeds = new();

    public void WriteXml(RecordXml w)
    {
        w.Int("day", day);
        w.Ints("checkeds", checkeds);
    }
}

/// <summary>
/// The daily check-in: one step of the day count per calendar day the screen is opened, and each reward
/// whose day is reached can be collected once (collecting pays it).
/// </summary>
public class CheckInManager : Component
{
    private static CheckInManager? mInstance;

    public static CheckInManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<CheckInManager>();
            return mInstance;
        }
    }

    public string prefKey = "CheckInManager";
    public int maxDay = 7;
    public bool isLoop = true;
    public CheckInData data = new();
    public CheckInReward[] rewards = Array.Empty<CheckInReward>();

    /// <summary>Rewards collected since the start of the run (for the bot's report).</summary>
    public int Collections { get; private set; }

    protected override void OnEnable() => Init();

    public void Init()
    {
        data = new CheckInData();
        Load();
    }

    public void Load()
    {
        var loaded = XmlPrefs.LoadIfPresent(prefKey, data);
        loaded.checkeds ??= new List<int>();
        if (loaded.day < 0)
        {
            Log.Warning($"CheckInManager: '{prefKey}' holds day {loaded.day}; counting it as 0");
            loaded.day = 0;
        }
        data = loaded;
    }

    public void Save()
    {
        XmlPrefs.Set(prefKey, data);
        Load();
    }

    public void UpDay(int value)
    {
        if (data.day < maxDay) data.day += value;
        else if (isLoop) data.day = 1;
        else return;
        Save();
    }

    /// <summary>Whether reward <paramref name="index"/> has been collected.</summary>
    public bool IsPerDay(int index)
    {
        var r = GetCheckInReward(index);
        return r != null && data.checkeds.Count > 0 && data.checkeds.Contains(r.day);
    }

    public void Collect(int index)
    {
        var r = GetCheckInReward(index);
        if (r == null) return;
        data.checkeds.Add(r.day);
        Save();
    }

    /// <summary>Collects and pays reward <paramref name="index"/> unless it is collected or its day is not reached.</summary>
    public void Reward(int index)
    {
        var r = GetCheckInReward(index);
        if (r == null || IsPerDay(index) || data.day < r.day) return;
        // Rewards sharing a day are marked together by one collect: pay them together too.
        var day = r.day;
        Collect(index);
        for (var i = 0; i < rewards.Length; i++)
            if (rewards[i] != null && rewards[i].day == day)
            {
                Prizes.Pay(rewards[i].prize, rewards[i].value, "CheckInManager");
                Collections++;
            }
        Eventon<bool>.Trigger(true);
    }

    /// <summary>Whether some reached reward is still to collect (the main screen's badge).</summary>
    public bool HasReady() => HasReadyAt(data.day);

    /// <summary>Whether a reward would be ready to collect with the day count at <paramref name="day"/>.</summary>
    public bool HasReadyAt(int day)
    {
        for (var i = 0; i < rewards.Length; i++)
            if (rewards[i] != null && day >= rewards[i].day && !IsPerDay(i)) return true;
        return false;
    }

    /// <summary>The day count the next counted day would give.</summary>
    public int NextDay() => data.day < maxDay ? data.day + 1 : isLoop ? 1 : data.day;

    public bool IsMax() => !isLoop && data.day >= maxDay;

    public CheckInReward? GetCheckInReward(int index) => index >= 0 && index < rewards.Length ? rewards[index] : null;
    public int GetRewardCount() => rewards.Length;
    public CheckInData GetCheckInData() => data;

    /// <summary>The daily step the check-in screen takes when it opens.</summary>
    public static void CountToday()
    {
        var checkIn = Instance;
        var time = TimeManager.Instance;
        if (checkIn == null || time == null) return;
        if (!time.IsPerDay(GameClock.Now)) return;
        checkIn.UpDay(1);
        checkIn.Save();
        time.Save();
    }
}
