using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Economy;

/// <summary>One slot of the wheel.</summary>
public class FortunesRewards
{
    public string? sprPreview;
    public float rate;
    public int value;
    /// <summary>The balance a win on this slot is paid into.</summary>
    public PrizeKind prize;
}

public class FortunesData : IXmlRecord
{
    public int turn;
    public float second;

    public void WriteXml(RecordXml w)
    {
        w.Int("turn", turn);
        w.Float("second", second);
    }
}

/// <summary>Where the wheel's highlight frame last stopped.</summary>
public class BoderPosition : IXmlRecord
{
    public float xPosition;
    public float yPosition;
    public float zPosition;

    public void WriteXml(RecordXml w)
    {
        w.Float("xPosition", xPosition);
        w.Float("yPosition", yPosition);
        w.Float("zPosition", zPosition);
    }
}

/// <summary>
/// The fortune wheel's spins, their refill countdown and the weighted draw of the winning slot.
/// </summary>
public class FortunesManager : Component
{
    private static FortunesManager? mInstance;

    public static FortunesManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<FortunesManager>();
            return mInstance;
        }
    }

    public string prefKey = "FortunesManager";
    public FortunesData data = new();
    public int index;
    public int playTurn = 5;
    public float resetMinute = 5f;
    public FortunesRewards[] rewards = Array.Empty<FortunesRewards>();

    /// <summary>Spins finished since the start of the run (for the bot's report).</summary>
    public int Spins { get; private set; }

    private readonly WaitSeconds _oneRealSecond = new(1f, realTime: true);
    private Routine? _countdown;
    // The refill countdown runs on one kept routine and one set of steps, unless the last is still being let go.
    private readonly Routine _keptCountdown;
    private readonly CountdownSteps _countdownSteps;

    public FortunesManager()
    {
        _keptCountdown = new Routine(this);
        _countdownSteps = new CountdownSteps(this);
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        data = new FortunesData { turn = playTurn, second = 0 };
        Load();
    }

    public void Load()
    {
        if (XmlPrefs.Store.HasKey(prefKey) && XmlPrefs.Read(prefKey, data) is { } stored)
        {
            if (stored.turn < 0 || float.IsNaN(stored.second) || stored.second < 0 || stored.second > resetMinute * 60)
            {
                // Only a hand-edited record gets here; a countdown longer than a refill would never end in sight.
                Log.Warning($"FortunesManager: '{prefKey}' holds turn {stored.turn}, second {stored.second}; refilling the spins");
                Reset();
                return;
            }
            data = stored;
            Eventon<bool>.Trigger(true);
        }
        else
        {
            Reset();
            return;
        }
        if (data.second > 0) EnsureCountdown();
    }

    public void Save()
    {
        XmlPrefs.Set(prefKey, data);
        Load();
    }

    public void Reset()
    {
        data.turn = playTurn;
        data.second = 0;
        Save();
        Eventon<bool>.Trigger(true);
    }

    public void IncreaseTurn(int value)
    {
        data.turn += value;
        Save();
    }

    public void DecreaseTurn(int value)
    {
        data.turn -= value;
        if (data.turn <= 0) data.second = resetMinute * 60;
        Save();
    }

    /// <summary>Draws the winning slot: the largest of one uniform draw per slot up to its rate; ties go to the first.</summary>
    public void FindReward()
    {
        var random = Scene.Random;
        var best = -1f;
        index = 0;
        for (var i = 0; i < rewards.Length; i++)
        {
            var rate = rewards[i]?.rate ?? 0f;
            // Below any real draw: a slot of rate 0 wins only when every slot has rate 0, even if a
            // weighted slot happens to draw exactly 0.
            var draw = rate > 0 ? random.Range(0f, rate) : -0.5f;
            if (draw > best)
            {
                best = draw;
                index = i;
            }
        }
        Eventon<bool>.Trigger(true);
    }

    /// <summary>The end of a spin: one turn used, and the won slot paid.</summary>
    public void Reward()
    {
        DecreaseTurn(1);
        Spins++;
        if (GetReward(index) is { } won) Prizes.Pay(won.prize, won.value, "FortunesManager");
        Eventon<bool>.Trigger(false);
    }

    public float GetRewardPercent(int i) => i >= 0 && i < rewards.Length ? rewards[i]?.rate ?? 0f : 0f;
    public FortunesRewards? GetReward(int i) => i >= 0 && i < rewards.Length ? rewards[i] : null;
    public int GetNowIndex() => index;
    public FortunesData GetFortunesData() => data;

    public bool IsCountingDown => _countdown is { IsDone: false };

    private void EnsureCountdown()
    {
        if (IsCountingDown || !IsActiveAndEnabled) return;
        if (_keptCountdown.IsQueued)
        {
            _countdown = StartRoutine(CountDown());
            return;
        }
        _countdownSteps.Rewind();
        _countdown = _keptCountdown;
        Scene.Routines.Restart(_keptCountdown, _countdownSteps);
    }

    /// <summary>The steps of <see cref="CountDown"/>, made once and rewound for each countdown.</summary>
    private sealed class CountdownSteps : IEnumerator
    {
        private readonly FortunesManager _owner;
        private bool _waited;

        public CountdownSteps(FortunesManager owner) => _owner = owner;

        public object? Current { get; private set; }

        public void Rewind()
        {
            _waited = false;
            Current = null;
        }

        public bool MoveNext()
        {
            var o = _owner;
            var data = o.data;
            if (_waited)
            {
                _waited = false;
                if (data.second <= 0) return Over();
                data.second -= 1;
                if (data.second <= 0)
                {
                    o.Reset();
                    return Over();
                }
                // Every second that goes is stored: a game killed mid-countdown comes back where it was.
                XmlPrefs.Set(o.prefKey, data);
            }
            if (o.data.second <= 0) return Over();
            _waited = true;
            Current = o._oneRealSecond;
            return true;
        }

        private bool Over()
        {
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private IEnumerator CountDown()
    {
        while (data.second > 0)
        {
            yield return _oneRealSecond;
            // A refill (an ad) may have ended the countdown during the wait.
            if (data.second <= 0) yield break;
            data.second -= 1;
            if (data.second <= 0)
            {
                Reset();
                yield break;
            }
            XmlPrefs.Set(prefKey, data);
        }
    }

    protected override void OnDisable()
    {
        if (data.second > 0 && XmlPrefs.Store.HasKey(prefKey)) XmlPrefs.Set(prefKey, data);
    }
}
