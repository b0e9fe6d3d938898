using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Shooter;

/// <summary>The masked pre-placed blocks of one layout.</summary>
public class MaskBase
{
    public int[] slots = Array.Empty<int>();

    public MaskBase() { }
    public MaskBase(params int[] slots) => this.slots = slots;
}

/// <summary>Which pre-placed blocks wear a mask in the hard and dynamic layouts.</summary>
public class MaskManager : Component
{
    public MaskBase[] masks = Array.Empty<MaskBase>();
    public MaskBase[] dynamicMasks = Array.Empty<MaskBase>();

    private bool Current(out MaskBase mask, out PowerBase power)
    {
        mask = null!;
        power = null!;
        var levels = Singleton<LevelManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        if (levels == null || powers == null) return false;
        var dynamic = levels.GetLevel() >= levels.GetLevelUpDynamic();
        var maskArray = dynamic ? dynamicMasks : masks;
        var powerArray = dynamic ? powers.dynamicBases : powers.hardBases;
        // The masks of the power set in use (a random dynamic layout brings its own), else of the sequence.
        var s = powers.GetStartBase() is { } inUse && Array.IndexOf(powerArray, inUse) is var k and >= 0 ? k : levels.GetSequence();
        if (maskArray.Length == 0 || s < 0 || s >= maskArray.Length || s >= powerArray.Length) return false;
        mask = maskArray[s];
        power = powerArray[s];
        return true;
    }

    public List<int> GetBaseSLots()
    {
        var list = new List<int>();
        if (Singleton<LevelManager>.Instance == null || Singleton<PowerManager>.Instance == null) return list;
        if (!Current(out var mask, out var power)) { list.Add(0); return list; }
        foreach (var slot in mask.slots)
            foreach (var form in power.forms)
                if (form.slot == slot) list.Add(slot);
        return list;
    }

    public List<ObjectKind> GetBasePowers()
    {
        var list = new List<ObjectKind>();
        if (Singleton<LevelManager>.Instance == null || Singleton<PowerManager>.Instance == null) return list;
        if (!Current(out var mask, out var power)) { list.Add(ObjectKind.QuestPower); return list; }
        foreach (var form in power.forms)
            foreach (var slot in mask.slots)
                if (slot == form.slot) list.Add(form.power);
        return list;
    }

    public List<MaskBase> GetMasksBase() => new(masks);
}

/// <summary>A scene object shown only in one game mode.</summary>
public class ChallengeObject
{
    public GameMode mode;
    public SceneObject? obj;
}

/// <summary>Shows the objects meant for the current game mode and hides the others.</summary>
public class ChallengeContainer : Component
{
    public ChallengeObject[] challengeObjs = Array.Empty<ChallengeObject>();

    protected override void OnEnable() => Init();

    public void Init()
    {
        var game = Singleton<GameManager>.Instance;
        if (challengeObjs.Length == 0 || game == null) return;
        foreach (var c in challengeObjs)
        {
            if (c.obj == null) continue;
            c.obj.SetActive(false);
            if (c.mode == game.GetGameMode()) c.obj.SetActive(true);
        }
    }
}
