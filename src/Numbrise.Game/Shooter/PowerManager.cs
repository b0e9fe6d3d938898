using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Shooter;

/// <summary>One pre-placed power: the layout's numbered block at <see cref="slot"/> carries <see cref="power"/>.</summary>
public class PowerForm
{
    public int slot;
    public ObjectKind power;

    public PowerForm() { }
    public PowerForm(int slot, ObjectKind power)
    {
        this.slot = slot;
        this.power = power;
    }
}

/// <summary>The pre-placed powers of one field layout.</summary>
public class PowerBase
{
    public List<PowerForm> forms = new();
}

/// <summary>Power sets per layout, the merge power list and its unlocking, and the quest goal of a game.</summary>
public class PowerManager : Component
{
    public int target;
    public int collected;
    public int powerClamp;
    public PowerBase? startBase;
    public int powerRange = 10;
    public float powerMinRate = 25f;
    public ObjectKind[] powers = Array.Empty<ObjectKind>();
    public PowerBase[] beginBases = Array.Empty<PowerBase>();
    public PowerBase[] hardBases = Array.Empty<PowerBase>();
    public PowerBase[] dynamicBases = Array.Empty<PowerBase>();

    private Eventon<GameState>.Delegate? _onGameState;
    private static readonly EventQuest QuestNotice = new();
    private readonly int[] _released = new int[Enum.GetValues<ObjectKind>().Length];

    /// <summary>Counts a power whose effect was released in play (for reports and the debug overlay).</summary>
    public void NoteReleased(ObjectKind kind) => _released[(int)kind]++;

    public int GetReleased(ObjectKind kind) => _released[(int)kind];

    protected override void OnEnable()
    {
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable() => Eventon<GameState>.EventStatic -= _onGameState;

    public void OnGameState(GameState s)
    {
        if (s is GameState.Win or GameState.Over) powerClamp = powerClamp + 1 < powerRange ? powerClamp + 1 : 0;
    }

    private PowerBase[] PhaseBases(LevelManager levels)
    {
        var level = levels.GetLevel();
        if (level < levels.GetLevelUpHard()) return beginBases;
        return level < levels.GetLevelUpDynamic() ? hardBases : dynamicBases;
    }

    public void SetPower()
    {
        target = 0;
        collected = 0;
        startBase = null;
        var levels = Singleton<LevelManager>.Instance;
        if (levels == null || Singleton<GameManager>.Instance == null) return;
        var bases = PhaseBases(levels);
        var sequence = levels.GetSequence();
        if (bases.Length == 0 || sequence < 0 || sequence >= bases.Length) return;
        startBase = bases[sequence];
        foreach (var f in startBase.forms) if (f.power == ObjectKind.QuestPower) target++;
        Eventon<EventQuest>.Trigger(QuestNotice);
    }

    public void ResetPower(int slot, ObjectKind power)
    {
        var levels = Singleton<LevelManager>.Instance;
        if (levels == null || levels.GetLevel() < levels.GetLevelUpHard()) return;
        var bases = PhaseBases(levels);
        var sequence = levels.GetSequence();
        if (bases.Length == 0 || sequence < 0 || sequence >= bases.Length) return;
        // The set in use: a random dynamic layout brings its own (see UseBase).
        var current = startBase != null && Array.IndexOf(bases, startBase) >= 0 ? startBase : bases[sequence];
        foreach (var f in current.forms) if (f.slot == slot) f.power = power;
    }

    /// <summary>
    /// Switches the game to the power set of another layout of the phase (a random dynamic layout is
    /// laid out with its own set, whose slots name its blocks) and counts its quest items again.
    /// </summary>
    public void UseBase(int index)
    {
        var levels = Singleton<LevelManager>.Instance;
        if (levels == null) return;
        var bases = PhaseBases(levels);
        if (index < 0 || index >= bases.Length || bases[index] == startBase) return;
        startBase = bases[index];
        target = 0;
        collected = 0;
        foreach (var f in startBase.forms) if (f.power == ObjectKind.QuestPower) target++;
        Eventon<EventQuest>.Trigger(QuestNotice);
    }

    public void Collect(int value)
    {
        collected = Math.Min(collected + value, target);
        Eventon<EventQuest>.Trigger(QuestNotice);
    }

    public int GetQuestTarget() => target;
    public int GetCollectedQuest() => collected;
    public int GetPowerClamp() => Math.Min(powerClamp, powers.Length);
    public int GetPowerLength() => powers.Length;
    public int GetPowerRange() => powerRange;
    public float GetPowerMinRate() => powerMinRate;
    public ObjectKind GetPower(int index) => index >= 0 && index < powers.Length ? powers[index] : ObjectKind.None;
    public ObjectKind[] GetPowers() => powers;
    public PowerBase? GetStartBase() => startBase;
    public int GetBeginLength() => beginBases.Length;
    public int GetHardLength() => hardBases.Length;
    public int GetDynamicLength() => dynamicBases.Length;
    public List<PowerBase> GetHardBases() => new(hardBases);
    public List<PowerBase> GetDynamicBases() => new(dynamicBases);
}
