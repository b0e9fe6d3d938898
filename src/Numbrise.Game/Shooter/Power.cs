using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Field;

namespace Numbrise.Game.Shooter;

/// <summary>
/// A power marker under a block: shows its number, runs a bomb's countdown, and releases its effect
/// when the block gives it up in play.
/// </summary>
public sealed class Power : Component
{
    public float range = 1f;
    /// <summary>A bomb's count waits while the field returns; only bombs follow the field for it.</summary>
    public bool isPending;
    // Only a bomb counts down: any other marker leaves the per-frame walk and does not hear the field's
    // state, which comes every frame of play. A new kind brings both back.
    public ObjectKind kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (GameObject is null) return;
            ResumeUpdates();
            if (IsActiveAndEnabled) Listen(value == ObjectKind.BombPower);
        }
    }
    private ObjectKind _kind;
    private bool _listening;
    public Text? txtValue;
    /// <summary>
    /// The count a bomb starts from; Init copies it to value, so a reused marker starts in full
    /// again.
    /// </summary>
    public int time = 15;
    public int leaf;
    /// <summary>
    /// The number on the label: seconds for a bomb, the amount for a heart or coin. CountDown lets
    /// it fall to -1, which marks a bomb as run out.
    /// </summary>
    public int value;

    /// <summary>Set while the field is cleaned at a level's end: what leaves then is not collected.</summary>
    public static bool LevelEnding;

    private Eventon<ContainerState>.Delegate? _onContainerState;
    private readonly Dictionary<int, string> _labels = new();

    protected override void OnEnable()
    {
        Init();
        Listen(kind == ObjectKind.BombPower);
    }

    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        if (_listening == on) return;
        _listening = on;
        _onContainerState ??= OnContainerState;
        if (on) Eventon<ContainerState>.EventStatic += _onContainerState;
        else Eventon<ContainerState>.EventStatic -= _onContainerState;
    }

    protected override void OnUpdate()
    {
        if (kind == ObjectKind.BombPower) CountDown();
        else PauseUpdates();
    }

    public ObjectKind GetPower() => kind;

    /// <summary>Hides or shows everything the marker draws; it keeps working (a bomb still counts) while hidden.</summary>
    public void Conceal(bool hidden)
    {
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.SetActive(!hidden);
    }

    public void Init()
    {
        Conceal(false);
        if (txtValue != null) txtValue.Value = "";
        switch (kind)
        {
            case ObjectKind.None:
            case ObjectKind.FrozenPower:
            case ObjectKind.FastPower:
            case ObjectKind.BlockPower:
                value = 0;
                break;
            case ObjectKind.BombPower:
                range = 1;
                value = time;
                DisplayValue(ObjectKind.BombPower);
                break;
            case ObjectKind.HeartPower:
                value = leaf;
                DisplayValue(ObjectKind.HeartPower);
                break;
        }
        isPending = false;
        if (Transform.Parent != null) Transform.LocalScale = Transform.Parent.LocalScale;
    }

    public void DisplayValue(ObjectKind format)
    {
        // A negative count is not drawn, so a bomb in its last second keeps showing "0s".
        if (txtValue == null || value < 0) return;
        switch (format)
        {
            case ObjectKind.CoinPower:
            case ObjectKind.HeartPower:
                txtValue.Value = Label('+', value, null);
                break;
            case ObjectKind.BombPower:
                txtValue.Value = Label(null, value, 's');
                break;
        }
    }

    // Labels are cached per value so a ticking bomb allocates nothing.
    private string Label(char? prefix, int v, char? suffix)
    {
        // The two low bits tell the formats apart, so equal numbers do not share a label: 15 gives
        // key 61 as "+15" and 62 as "15s".
        var key = (v << 2) | (prefix != null ? 1 : 0) | (suffix != null ? 2 : 0);
        if (!_labels.TryGetValue(key, out var s))
            _labels[key] = s = prefix + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        // A missing prefix or suffix adds nothing to the string, as joining a null char yields
        // empty text.
        return s;
    }

    public void OnContainerState(ContainerState s)
    {
        // Bombs stand still from Returning until Returned; other container states leave the flag
        // as it is.
        if (s == ContainerState.Returning) isPending = true;
        else if (s == ContainerState.Returned) isPending = false;
    }

    /// <summary>
    /// Each step first uses up range, then lowers value on a later frame. A bomb with time 15 needs
    /// 16 steps to reach -1 and one more second before it goes off, so about 17 seconds while the
    /// field is not frozen.
    /// </summary>
    public void CountDown()
    {
        if (isPending) return;
        var game = Singleton<GameManager>.Instance;
        // A hair above zero: sixty float steps of 1/60 leave a crumb that would cost a frame every second.
        if (range > 1e-4f)
        {
            var container = Singleton<Container>.Instance;
            // A frozen field, or none at all, holds the current second where it is.
            if (container != null && container.GetState() != ContainerState.Frozen) range -= Scene.Time.DeltaTime;
            return;
        }
        if (value < 0)
        {
            var pool = ObjectsManager.Instance;
            // Neither range nor value is refilled after the loss, so this branch is entered again
            // each frame; the state test keeps the bomb from going off outside play.
            if (game == null || game.GetGameState() != GameState.Play || pool == null) return;
            PlaySound(ObjectKind.BombPower);
            Eventon<GameState>.Trigger(GameState.Lose);
            Eventon<ObjectKind>.Trigger(ObjectKind.BombPower);
            pool.Use(ObjectKind.FxBomb, Transform, false, false);
            return;
        }
        // Outside play the second under way may run out, but the count waits here until play goes
        // on.
        if (game != null && game.GetGameState() == GameState.Play)
        {
            range = 1;
            value -= 1;
            DisplayValue(ObjectKind.BombPower);
        }
    }

    public void Return()
    {
        var game = Singleton<GameManager>.Instance;
        var money = Singleton<MoneysManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var pool = ObjectsManager.Instance;
        // If one of these is missing, nothing happens at all: the marker is not even given back to
        // the pool.
        if (game == null || money == null || powers == null || pool == null) return;
        // A merge that ends during the revive offer (the shot in flight at the loss) still collects
        // its quest item: a revived game must not lose the item it needs to be won.
        if (kind == ObjectKind.QuestPower && !LevelEnding && game.GetGameState() is GameState.Lose or GameState.Revive)
        {
            powers.Collect(1);
            money.questCollected += 1;
        }
        if (game.GetGameState() == GameState.Play)
        {
            var fx = ObjectKind.None;
            var amount = 0;
            switch (kind)
            {
                // A coin marker holds the coins its block paid (none when the block was cleaned away).
                case ObjectKind.CoinPower:
                    // The coins are only shown here, whereas a heart is paid out by IncomeHeart
                    // below.
                    amount = value;
                    if (amount > 0) fx = ObjectKind.FxCoin;
                    break;
                case ObjectKind.FrozenPower:
                    Eventon<ContainerState>.Trigger(ContainerState.Frozen);
                    fx = ObjectKind.FxFrozen;
                    break;
                case ObjectKind.FastPower:
                    Eventon<ContainerState>.Trigger(ContainerState.FastDrop);
                    fx = ObjectKind.FxFast;
                    break;
                case ObjectKind.BlockPower: fx = ObjectKind.FxDirty; break;
                case ObjectKind.HeartPower:
                    money.IncomeHeart(leaf);
                    amount = leaf;
                    fx = ObjectKind.FxLeaf;
                    break;
                case ObjectKind.QuestPower:
                    powers.Collect(1);
                    money.questCollected += 1;
                    fx = ObjectKind.FxQuest;
                    break;
                case ObjectKind.MagicPower: fx = ObjectKind.FxMagic; break;
                case ObjectKind.MaskPower: fx = ObjectKind.FxMask; break;
            }
            // The effect is made at the marker's own Transform, so this has to come before the
            // marker returns to the pool.
            var made = fx != ObjectKind.None ? pool.Use(fx, Transform, false, false) : null;
            if (made != null && made.GetComponent<UI.TxtCollectedMoney>() is { } label)
            {
                // Over the field, so the neighbouring blocks do not hide it.
                if (pool.above != null) made.Transform.SetParent(pool.above, worldPositionStays: true);
                label.Show(amount);
            }
            // A bomb released in time is silent because its sound belongs to the explosion in
            // CountDown, and a coin marker worth nothing gives neither sound nor effect.
            if (kind is not (ObjectKind.BombPower or ObjectKind.MaskPower) && !(kind == ObjectKind.CoinPower && amount <= 0)) PlaySound(kind);
            powers.NoteReleased(kind);
        }
        // Reached in every game state, so a marker cleaned away outside play still goes back for
        // reuse.
        GetComponent<ObjectPooling>()?.Return();
    }

    public void PlaySound(ObjectKind k)
    {
        var sounds = Singleton<SoundsManager>.Instance;
        if (sounds == null) return;
        // Kinds without a clip, such as MaskPower, give null and stay silent.
        var clip = k switch
        {
            ObjectKind.CoinPower => sounds.sfxCoin,
            ObjectKind.FrozenPower => sounds.sfxFrozen,
            ObjectKind.FastPower => sounds.sfxFast,
            ObjectKind.BlockPower => sounds.sfxUnblock,
            ObjectKind.HeartPower => sounds.sfxLeaf,
            ObjectKind.QuestPower => sounds.sfxQuest,
            ObjectKind.MagicPower => sounds.sfxMagic,
            ObjectKind.BombPower => sounds.sfxBomb,
            _ => null,
        };
        if (clip != null) sounds.Play(AudioKind.Effect, clip, false);
    }
}
