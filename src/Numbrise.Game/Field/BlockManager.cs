/*
 * Holds the catalogue of block values that the field looks up, and launches shots. A launch starts
 * in Canon.Shoot, which passes its position to ShootBlock: a pooled block is borrowed under this
 * object, dressed from Model, then handed to Container. Container also reads the smallest and
 * largest values here, to tell metal from numbered pieces and to limit the values it lays out. The
 * merge counter is raised through AddMerge and goes back to zero when a launch completes or the
 * game is won, over or cleaned.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Field;

/// <summary>The block catalogue, block speeds and size, and the per-shot merge counter; launches shots.</summary>
public sealed class BlockManager : Component
{
    public int merged;
    public int mergeRewardRange = 3;
    public float normalSpeed = 128f;
    public float powerSpeed = 64f;
    public Vector2 blockSize = new(128, 128);
    public BlockBase[] blocks = Array.Empty<BlockBase>();

    private Eventon<GameState>.Delegate? _onGameState;
    private readonly Dictionary<int, string> _valueTexts = new();

    protected override void OnEnable()
    {
        // The delegate is created once and kept, so OnDisable removes the same one that was added
        // here.
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable() => Eventon<GameState>.EventStatic -= _onGameState;

    public void OnGameState(GameState state)
    {
        if (state is GameState.Win or GameState.Over or GameState.Clean) merged = 0;
    }

    /// <summary>The last catalogue entry with the value, or null.</summary>
    public BlockBase? GetBase(int value)
    {
        // Walking from the end makes a later duplicate override an earlier one.
        for (var i = blocks.Length - 1; i >= 0; i--) if (blocks[i].value == value) return blocks[i];
        return null;
    }

    /// <summary>
    /// A value outside the catalogue gives Color.Clear, so an entry BaseFor builds for it is clear
    /// in all four colours.
    /// </summary>
    public Color GetBlockColor(int value) => GetBase(value)?.blockColor ?? Color.Clear;
    public Color GetBlendColor(int value) => GetBase(value)?.blendColor ?? Color.Clear;
    public Color GetBlockAlphaColor(int value) => GetBase(value)?.blockAlphaColor ?? Color.Clear;
    public Color GetBlendAlphaColor(int value) => GetBase(value)?.blendAlphaColor ?? Color.Clear;

    public int GetMinValue()
    {
        // An empty catalogue must not yield int.MaxValue: Container.DesignMap turns pieces below
        // the minimum into metal, which would then be nearly all of them.
        if (blocks.Length == 0) return 0;
        var min = int.MaxValue;
        foreach (var b in blocks) if (b.value < min) min = b.value;
        return min;
    }

    public int GetMaxValue()
    {
        if (blocks.Length == 0) return 0;
        var max = int.MinValue;
        foreach (var b in blocks) if (b.value > max) max = b.value;
        return max;
    }

    public int GetValue(int index) => index >= 0 && index < blocks.Length ? blocks[index].value : 0;
    public int GetLength() => blocks.Length;
    public BlockBase[] GetBlockBases() => blocks;
    public int GetMerged() => merged;
    public int GetMergeRewardRange() => mergeRewardRange;
    public float GetNormalSpeed() => normalSpeed;
    public float GetPowerSpeed() => powerSpeed;
    public Vector2 GetBlockSize() => blockSize;
    public void AddMerge(int n) => merged += n;

    /// <summary>The decimal text of a value, cached so relabelling a block allocates nothing.</summary>
    public string ValueText(int value)
    {
        if (!_valueTexts.TryGetValue(value, out var s))
            _valueTexts[value] = s = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>The catalogue entry of a value, or a plain entry with its colours when the catalogue has none.</summary>
    public BlockBase BaseFor(int value) =>
        GetBase(value) ?? new BlockBase(value, GetBlockColor(value), GetBlendColor(value), GetBlockAlphaColor(value), GetBlendAlphaColor(value));

    public void ShootBlock(Vector2 position)
    {
        var container = Singleton<Container>.Instance;
        var model = Singleton<Model>.Instance;
        var game = Singleton<GameManager>.Instance;
        var pool = ObjectsManager.Instance;
        // Checked before the pool is touched, so a launch refused here leaves no borrowed block
        // behind.
        if (container == null || model == null || game == null || pool == null) return;

        pool.Use(ObjectKind.Block, Transform, false, true);
        if (Transform.ChildCount == 0) return;
        var block = Transform.GetChild(0).Owner.GetComponent<Block>();
        if (block == null) return;
        block.Transform.Position = new Vector3(position, 0);

        // What this shot needs from Model is taken before DesignNextBase runs. With no base ready,
        // the block keeps the one it already had.
        var ready = model.GetModel();
        if (ready != null) block.SetBase(ready);
        if (model.isMagic)
        {
            block.SetPower(ObjectKind.MagicPower);
            game.SlowMotion();
            model.UseMagic();
        }
        model.DesignNextBase();

        block.SetState(BlockState.Moving);
        // Keeping the world position preserves the launch point set above. NoteMoved follows, so
        // the block reports itself under its new parent.
        block.Transform.SetParent(container.Transform, worldPositionStays: true);
        block.NoteMoved();
        Eventon<BlockState>.Trigger(BlockState.Clean);
        // The shot now belongs to the container, so this returns only leftovers.
        CleanChild();
    }

    public void CleanChild()
    {
        // Going backwards, a child that leaves on Return does not shift those still to be visited.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).Owner.GetComponent<ObjectPooling>()?.Return();
        merged = 0;
    }
}
