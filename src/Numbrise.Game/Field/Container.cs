using System.Collections;
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Field;

/// <summary>
/// The field: holds every block of the level, lays out the level's map, and slowly descends toward
/// the shooter panel, faster or not at all by its state, jumping up on every merge.
/// </summary>
public sealed class Container : ToggleBehaviour
{
    public ContainerState state;
    public Transform? botAnchor;
    public Vector2 pushupGoal;
    public float frozenDuration;
    public float speed;
    public bool isPushing;
    public float normalSpeed = 35f;
    public float fastSpeed = 55f;
    public float returnSpeed = 255f;
    public float reviveSpeed = 255f;
    public float reviveRange = 655f;
    public float warningRange = 455f;
    public float upPosition = 55f;
    public float upPositionSkill = 455f;
    public float frozenTime = 4.5f;
    public float marginFatory = 720f;
    public int metals = 65;
    public int minBonus = 5;
    public int maxBonus = 10;
    public Transform? topClamp;
    public Transform? metalFactory;
    public Transform? metalContainer;
    public Vector2 startPosition;

    /// <summary>Plays the field's border animations ("animFadeIn", "animFadeOut", "animFlare").</summary>
    public Animator? borderAnimator;

    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<ContainerState>.Delegate? _onContainerState;
    private Eventon<SkillKind>.Delegate? _onSkill;
    private readonly List<Block> _layout = new();
    private List<int> _slots = new();
    private List<ObjectKind> _kinds = new();
    private readonly Dictionary<int, int[]> _layouts = new();
    private readonly List<ObjectKind> _drawn = new();
    private readonly List<Block> _candidates = new();

    /// <summary>Where the field's cells last changed; blocks at rest read it before probing again.</summary>
    internal FieldWatch Watch => _watch ??= new FieldWatch(this);
    private FieldWatch? _watch;

    public override void OnAppear()
    {
        Watch.BumpAll();
        _onGameState ??= OnGameState;
        _onContainerState ??= OnContainerState;
        _onSkill ??= OnSkill;
        Eventon<GameState>.EventStatic += _onGameState;
        Eventon<ContainerState>.EventStatic += _onContainerState;
        Eventon<SkillKind>.EventStatic += _onSkill;
    }

    public override void OnDisappear()
    {
        Watch.BumpAll();
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<ContainerState>.EventStatic -= _onContainerState;
        Eventon<SkillKind>.EventStatic -= _onSkill;
    }

    public override void OnCyclic() => Moving();

    public void SetState(ContainerState s) => state = s;
    public ContainerState GetState() => state;
    public int GetMetals() => metals;
    public Transform? GetContainer() => metalContainer;

    public bool IsWarning()
    {
        var panel = Singleton<Panet>.Instance;
        if (botAnchor == null || panel == null) return false;
        return MathF.Abs(botAnchor.Position.Y - panel.Transform.Position.Y) <= warningRange;
    }

    public void Moving()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        KeepFrame();
        SetBotAnchor();
        FrozenEscape();
        ClampFactory();
        var dt = Scene.Time.DeltaTime;
        var gameState = game.GetGameState();
        if (gameState == GameState.Revive)
        {
            var panel = Singleton<Panet>.Instance;
            if (botAnchor == null || panel == null) return;
            if (Vector2.Distance(botAnchor.Position2, panel.Transform.Position2) >= reviveRange)
            {
                Eventon<GameState>.Trigger(GameState.Play);
                botAnchor = null;
            }
            else Transform.Position += new Vector3(Engine.Transform.Up(Transform.Rotation) * (reviveSpeed * dt), 0);
            return;
        }
        if (gameState != GameState.Play) return;

        if (botAnchor != null)
        {
            if (topClamp == null || botAnchor.Position.Y < topClamp.Position.Y)
            {
                speed = state switch
                {
                    // Only quest items missing: bring them into play sooner, frozen or not, or merged frost
                    // could hold a level that cannot be won up for ever.
                    _ when Singleton<LevelManager>.Instance?.OnlyQuestsLeft() == true => QuestsOutOfSight() ? returnSpeed : fastSpeed,
                    ContainerState.FastDrop => fastSpeed,
                    ContainerState.Frozen => 0f,
                    _ => normalSpeed,
                };
                Eventon<ContainerState>.Trigger(ContainerState.Returned);
            }
            else
            {
                speed = returnSpeed;
                Eventon<ContainerState>.Trigger(ContainerState.Returning);
            }
        }
        if (!isPushing)
        {
            Transform.Position -= new Vector3(Engine.Transform.Up(Transform.Rotation) * (speed * dt), 0);
        }
        else if (Transform.Position.Y >= pushupGoal.Y) isPushing = false;
        else Transform.Position += new Vector3(Engine.Transform.Up(Transform.Rotation) * (reviveSpeed * dt), 0);
    }

    // The watch records cells in the field's frame: the map holder must stay put in it, and the field
    // must only move, never turn or scale. Anything else starts every remembered probe afresh.
    private Vector3 _mapAt, _mapScale, _scale;
    private float _mapTurn, _turn;

    private void KeepFrame()
    {
        var map = metalContainer;
        var t = Transform;
        if (map == null) return;
        if (map.LocalPosition == _mapAt && map.LocalScale == _mapScale && map.LocalRotation == _mapTurn && t.LocalScale == _scale && t.LocalRotation == _turn) return;
        _mapAt = map.LocalPosition;
        _mapScale = map.LocalScale;
        _mapTurn = map.LocalRotation;
        _scale = t.LocalScale;
        _turn = t.LocalRotation;
        Watch.BumpAll();
    }

    /// <summary>Visits the field's visible blocks: the map holder's children, then the container's own.</summary>
    private int VisibleBlocks(List<Block> into, int skipMapCells = 0)
    {
        into.Clear();
        if (metalContainer != null)
            for (var i = skipMapCells; i < metalContainer.ChildCount; i++)
            {
                var b = metalContainer.GetChild(i).Owner.GetComponent<Block>();
                if (b != null && b.IsImage() && b.GameObject.ActiveInHierarchy) into.Add(b);
            }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var b = Transform.GetChild(i).Owner.GetComponent<Block>();
            if (b != null && b.IsImage() && b.GameObject.ActiveInHierarchy) into.Add(b);
        }
        return into.Count;
    }

    // The field's nearest and farthest visible blocks from the panel, found in one walk per frame:
    // the bottom anchor and the block the metal spawn point follows.
    private Transform? _nearest, _farthest;
    private long _scannedFrame = -1;
    private float _highestSettled = float.NaN;
    private float _lowestQuest = float.PositiveInfinity;

    /// <summary>Whether every quest item left on the field is above the top of the screen, out of sight and reach.</summary>
    private bool QuestsOutOfSight()
    {
        ScanExtremes();
        return _lowestQuest > InputState.ScreenSize.Y / 2 && !float.IsPositiveInfinity(_lowestQuest);
    }

    /// <summary>
    /// Above this height a rising block can never meet anything again: nothing settled is there and
    /// falling metal starts below it. Blocks that pass it leave the field (see <see cref="Block.Action"/>).
    /// </summary>
    public float Ceiling => float.IsNaN(_highestSettled) ? float.PositiveInfinity : _highestSettled + 2 * marginFatory;

    private void ScanExtremes()
    {
        if (_scannedFrame == Scene.Time.FrameCount) return;
        _scannedFrame = Scene.Time.FrameCount;
        _nearest = _farthest = null;
        _highestSettled = float.NaN;
        _lowestQuest = float.PositiveInfinity;
        var panel = Singleton<Panet>.Instance;
        if (panel == null) return;
        var p = panel.Transform.Position2;
        var near = float.MaxValue;
        var far = float.MinValue;
        if (metalContainer != null) Scan(metalContainer, _mapBlocks, p, ref near, ref far);
        Scan(Transform, _ownBlocks, p, ref near, ref far);
    }

    private readonly ChildBlocks _mapBlocks = new(), _ownBlocks = new();

    // On equal distances the later candidate wins, for both ends. The running ends are kept in locals
    // and stored once: this walks every cell of the field every frame.
    private void Scan(Transform parent, ChildBlocks blocks, Vector2 panel, ref float near, ref float far)
    {
        var nearD = near;
        var farD = far;
        var nearest = _nearest;
        var farthest = _farthest;
        var highest = _highestSettled;
        var lowestQuest = _lowestQuest;
        var count = parent.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var t = parent.GetChild(i);
            var b = blocks.At(t, i);
            if (b == null || !b.IsImage() || !t.Owner.ActiveInHierarchy) continue;
            // Read just before the field moves: a position kept now would only be marked stale again.
            var at = t.PeekPosition();
            var pos = new Vector2(at.X, at.Y);
            var d = Vector2.DistanceSquared(pos, panel);
            if (d <= nearD) { nearD = d; nearest = t; }
            if (d >= farD) { farD = d; farthest = t; }
            if (b.state != BlockState.Moving && !(pos.Y <= highest)) highest = pos.Y;
            if (b.power == ObjectKind.QuestPower && pos.Y < lowestQuest) lowestQuest = pos.Y;
        }
        near = nearD;
        far = farD;
        _nearest = nearest;
        _farthest = farthest;
        _highestSettled = highest;
        _lowestQuest = lowestQuest;
    }

    /// <summary>
    /// A quest item is only collectable from the bottom of its column, where shots arrive: once
    /// blocks have settled under it, it moves down to the lowest numbered block below. Run when a
    /// shot has come to rest.
    /// </summary>
    public void KeepQuestsReachable()
    {
        var bm = Singleton<BlockManager>.Instance;
        if (bm == null) return;
        var min = bm.GetMinValue();
        QuestPass(Transform, min);
        if (metalContainer != null) QuestPass(metalContainer, min);
    }

    private void QuestPass(Transform parent, int min)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var quest = parent.GetChild(i).Owner.GetComponent<Block>();
            if (quest == null || quest.power != ObjectKind.QuestPower || quest.isMask || !quest.IsImage() || quest.state != BlockState.Staying) continue;
            var lowest = LowestBelow(quest, Transform, min);
            if (metalContainer != null) lowest = LowestBelow(quest, metalContainer, min, lowest);
            if (lowest == null) continue;
            // The two swap: the block below may carry a power of its own, which goes up in its place.
            quest.SetPower(lowest.power);
            lowest.SetPower(ObjectKind.QuestPower);
        }
    }

    // The lowest settled numbered block in the quest's column and below it, unmasked, with no quest item
    // or bomb of its own (a bomb moved would start its count again).
    private static Block? LowestBelow(Block quest, Transform parent, int min, Block? best = null)
    {
        var q = quest.Transform.Position;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var b = parent.GetChild(i).Owner.GetComponent<Block>();
            if (b == null || b == quest || !b.IsImage() || !b.IsActiveAndEnabled || b.state != BlockState.Staying) continue;
            if (b.value < min || b.isMask || b.power is ObjectKind.QuestPower or ObjectKind.BombPower or ObjectKind.MagicPower) continue;
            var p = b.Transform.Position;
            if (MathF.Abs(p.X - q.X) > FieldCellHalf || p.Y >= q.Y - FieldCellHalf) continue;
            if (best == null || p.Y < best.Transform.Position.Y) best = b;
        }
        return best;
    }

    private const float FieldCellHalf = global::Numbrise.Game.Scene.FieldLayout.Cell / 2;

    public void SetBotAnchor()
    {
        if (metalContainer == null || Singleton<Panet>.Instance == null) return;
        _scannedFrame = -1;
        ScanExtremes();
        if (_nearest != null) botAnchor = _nearest;
    }

    public void ClampFactory()
    {
        if (Singleton<Panet>.Instance == null || metalFactory == null) return;
        ScanExtremes();
        if (_farthest == null) return;
        var target = new Vector3(Transform.Position.X, _farthest.Position.Y + marginFatory, 0);
        if (metalFactory.Position != target) metalFactory.Position = target;
    }

    public void FrozenEscape()
    {
        if (state != ContainerState.Frozen) return;
        if (frozenDuration > 0)
        {
            frozenDuration -= Scene.Time.DeltaTime;
            return;
        }
        frozenDuration = 0;
        state = ContainerState.None;
        PlayBoderAnim("animFadeOut");
    }

    public void PlayBoderAnim(string name)
    {
        // With the gameplay screen up, its frame glows; the field's own border is for screenless play.
        if (UI.Dialog<UI.UIGameplay>.Instance is { } overlay)
        {
            overlay.PlayBoderAnim(name);
            return;
        }
        if (borderAnimator != null && borderAnimator.HasState(name)) borderAnimator.Play(name);
    }

    public void OnContainerState(ContainerState s)
    {
        // Returned or Returning comes every frame of play and asks nothing of the field.
        if (s is not (ContainerState.PushUp or ContainerState.Frozen or ContainerState.FastDrop)) return;
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.GetGameState() != GameState.Play) return;
        switch (s)
        {
            case ContainerState.PushUp:
                // Held up by merges for ever, a level waiting on an unreachable quest item would never end.
                if (Singleton<LevelManager>.Instance?.OnlyQuestsLeft() == true) break;
                Transform.Position += new Vector3(0, upPosition, 0);
                break;
            case ContainerState.Frozen:
                frozenDuration = frozenTime;
                if (state != ContainerState.Frozen)
                {
                    state = ContainerState.Frozen;
                    PlayBoderAnim("animFadeIn");
                }
                break;
            case ContainerState.FastDrop:
                frozenDuration = 0;
                if (state != ContainerState.FastDrop)
                {
                    state = ContainerState.FastDrop;
                    PlayBoderAnim("animFlare");
                }
                break;
        }
    }

    public void OnSkill(SkillKind kind)
    {
        if (kind != SkillKind.Pushup) return;
        isPushing = true;
        var p = Transform.Position;
        pushupGoal = new Vector2(p.X, p.Y + upPositionSkill);
    }

    public void OnGameState(GameState s)
    {
        switch (s)
        {
            case GameState.Play:
                InitMap();
                if (state != ContainerState.FastDrop) state = ContainerState.None;
                break;
            case GameState.Next:
            case GameState.Clean:
                isPushing = false;
                frozenDuration = 0;
                state = ContainerState.None;
                SwitchMetal(true, 0);
                break;
            case GameState.Revive:
                var pool = ObjectsManager.Instance;
                var at = UI.Dialog<UI.UIGameplay>.Instance?.Transform ?? borderAnimator?.Transform ?? Transform;
                if (pool != null) pool.Use(ObjectKind.FxRevive, at, false, false);
                break;
        }
    }

    private GridLayout? Grid => metalContainer?.Owner.GetComponent<GridLayout>();

    public void InitMap()
    {
        var grid = Grid;
        var pool = ObjectsManager.Instance;
        if (grid == null || !grid.Enabled || pool == null || metalContainer == null) return;
        for (var i = 0; i < metals; i++) pool.Use(ObjectKind.Metal, metalContainer, false, true);
        Transform.Position = new Vector3(startPosition, 0);
        Watch.BumpAll();
        DesignMap();
    }

    public void DesignMap()
    {
        Watch.BumpAll();
        if (metalContainer == null || metalContainer.ChildCount == 0) return;
        var frame = Math.Min(metals, metalContainer.ChildCount);
        for (var i = 0; i < frame; i++)
        {
            var b = metalContainer.GetChild(i).Owner.GetComponent<Block>();
            if (b == null) continue;
            b.EnableImage(true);
            b.EnableCollider(true);
            b.SetState(BlockState.Staying);
        }
        var bm = Singleton<BlockManager>.Instance;
        var levels = Singleton<LevelManager>.Instance;
        var game = Singleton<GameManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var masks = Singleton<MaskManager>.Instance;
        var pool = ObjectsManager.Instance;
        if (bm == null || levels == null || game == null || powers == null || masks == null || pool == null) return;

        // Endless has a field of its own: a first-phase layout at bonus 1, with no pre-placed powers
        // or masks, whatever Classic level the player has reached; its bonus design comes after.
        var endless = game.GetGameMode() == GameMode.Endless;
        var level = endless ? 0 : levels.levelData?.level ?? 0;
        var sequence = levels.levelData?.mapSequence ?? 0;
        var hard = levels.GetLevelUpHard();
        var dynamic = levels.GetLevelUpDynamic();
        var layout = endless ? EndlessLayout(powers.GetBeginLength())
            : _chosen is { } c && c.Level == level && c.Sequence == sequence ? c.Layout
            : LayoutNumber(level, sequence, hard, dynamic, powers.GetDynamicLength());
        _chosen = null;
        // A random dynamic layout is played with its own powers and masks: the sequence's would name
        // cells it may leave empty, and a quest item placed nowhere could never be collected.
        if (!endless && level >= dynamic && layout - dynamic != sequence) powers.UseBase(layout - dynamic);

        var pieces = Layout(layout);
        var min = bm.GetMinValue();
        var bonus = endless ? 1 : levels.levelData?.bonusValue ?? 1;
        var top = bm.GetMaxValue();
        foreach (var v in pieces) pool.Use(v < min ? ObjectKind.Metal : ObjectKind.Block, metalContainer, false, true);

        _layout.Clear();
        for (var k = 0; k < pieces.Length; k++)
        {
            var index = metals + k;
            if (index >= metalContainer.ChildCount) break;
            var b = metalContainer.GetChild(index).Owner.GetComponent<Block>();
            if (b == null) continue;
            var v = pieces[k];
            b.EnableFace(false);
            b.EnableImage(false);
            b.EnableCollider(false);
            b.SetState(BlockState.None);
            if (v > 0)
            {
                b.EnableFace(true);
                b.EnableImage(true);
                b.EnableCollider(true);
                b.SetState(BlockState.Staying);
            }
            if (v > 1)
            {
                b.CleanContainer();
                b.SetBase(bm.BaseFor(LaidOutValue(v, bonus, top)));
            }
            _layout.Add(b);
        }
        Grid?.Arrange();
        NoteMap();

        if (_layout.Count > 0)
        {
            var start = powers.GetStartBase();
            if (level < hard)
            {
                if (start != null)
                    foreach (var form in start.forms)
                        for (var j = 0; j < _layout.Count; j++)
                            if (_layout[j].value > 0 && j == form.slot && form.power == ObjectKind.QuestPower && game.GetGameMode() == GameMode.Classic)
                                _layout[j].SetPower(form.power);
            }
            else
            {
                _slots = masks.GetBaseSLots();
                _kinds = masks.GetBasePowers();
                _drawn.Clear();
                for (var i = 0; i < _slots.Count && _kinds.Count > 0; i++)
                {
                    var pick = Scene.Random.Range(0, _kinds.Count);
                    _drawn.Add(_kinds[pick]);
                    _kinds.RemoveAt(pick);
                }
                for (var i = 0; i < _drawn.Count; i++) powers.ResetPower(_slots[i], _drawn[i]);
                start = powers.GetStartBase();
                if (start != null)
                    foreach (var form in start.forms)
                        for (var j = 0; j < _layout.Count; j++)
                            if (_layout[j].value > 0 && j == form.slot) _layout[j].SetPower(form.power);
                foreach (var slot in _slots)
                    if (slot >= 0 && slot < _layout.Count) _layout[slot].SetMask(true);
            }
        }
        SwitchMetal(false, 0.01f);
    }

    /// <summary>
    /// A piece's value at the level's bonus, kept below the top value: reaching it ends the game, and a
    /// field must never end before its first shot.
    /// </summary>
    public static int LaidOutValue(int piece, int bonus, int top)
    {
        var v = (long)piece * Math.Max(1, bonus);
        while (top > 2 && v >= top) v /= 2;
        return (int)v;
    }

    /// <summary>The cells of layout "metal" + number; a piece that is not a number is an empty cell.</summary>
    public int[] Layout(int number)
    {
        if (_layouts.TryGetValue(number, out var cells)) return cells;
        var pieces = CsvPath.Load("metal" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        cells = new int[pieces.Count];
        for (var i = 0; i < cells.Length; i++)
            cells[i] = int.TryParse(pieces[i].Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        _layouts[number] = cells;
        return cells;
    }

    /// <summary>
    /// The layout of a level: by sequence within the begin and hard phases, then the dynamic layouts in
    /// order, and past them a random dynamic layout.
    /// </summary>
    // The next Classic field's layout, drawn when its ready screen was prepared.
    private (int Level, int Sequence, int Layout)? _chosen;

    /// <summary>
    /// Draws the next Classic game's layout ahead of its field, and switches to that layout's powers, so the
    /// ready screen shows the quest goal the game will really have. The field is then laid out with it.
    /// </summary>
    public void ChooseLayout()
    {
        _chosen = null;
        var levels = Singleton<LevelManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        if (levels?.levelData == null || powers == null) return;
        var level = levels.levelData.level;
        var sequence = levels.levelData.mapSequence;
        var dynamic = levels.GetLevelUpDynamic();
        var layout = LayoutNumber(level, sequence, levels.GetLevelUpHard(), dynamic, powers.GetDynamicLength());
        _chosen = (level, sequence, layout);
        if (level >= dynamic && layout - dynamic != sequence) powers.UseBase(layout - dynamic);
    }

    public int LayoutNumber(int level, int sequence, int hard, int dynamic, int dynamicCount)
    {
        if (level < hard) return sequence;
        if (level < dynamic) return sequence + hard;
        if (level < dynamic + dynamicCount) return sequence + dynamic;
        return Scene.Random.Range(dynamic, dynamic + dynamicCount);
    }

    /// <summary>The layout of an Endless game: any of the first phase's, drawn at random.</summary>
    public int EndlessLayout(int beginCount) => beginCount <= 1 ? 0 : Scene.Random.Range(0, beginCount);

    /// <summary>Replaces a layout for this scene (tests and tools lay out fields of their own).</summary>
    public void UseLayout(int number, int[] cells) => _layouts[number] = cells;

    private GridLayout? _gridCache;

    internal GridLayout? MapGrid => _gridCache ??= Grid;

    private void NoteMap()
    {
        Watch.BumpAll();
        if (metalContainer == null) return;
        for (var i = 0; i < metalContainer.ChildCount; i++) metalContainer.GetChild(i).Owner.GetComponent<Block>()?.NoteMoved();
    }

    public IEnumerator EnableMetal(bool on, float delay)
    {
        yield return Wait.Seconds(delay);
        MetalNow(on);
    }

    private void MetalNow(bool on)
    {
        var grid = _gridCache ??= Grid;
        if (grid == null || grid.Enabled == on) return;
        grid.Enabled = on;
        Watch.BumpAll();
        // The grid placed the map's cells without their telling the watch: they tell it now.
        if (!on) NoteMap();
        if (!on) OnBonusDesign();
    }

    private DelayedCall<bool>? _metalSwitch;

    // Every level switches the metal twice: one kept routine does it, and a new one only when the
    // kept one is still busy, so both switches keep their frames.
    private void SwitchMetal(bool on, float delay)
    {
        _metalSwitch ??= new DelayedCall<bool>(this, MetalNow);
        if (!_metalSwitch.TryStart(Scene.Routines, delay, on)) StartRoutine(EnableMetal(on, delay));
    }

    public void OnBonusDesign()
    {
        var game = Singleton<GameManager>.Instance;
        var factory = Singleton<Factory>.Instance;
        if (game == null || factory == null || game.GetGameMode() != GameMode.Endless) return;
        VisibleBlocks(_candidates, factory.GetFactorys());
        if (_candidates.Count == 0) return;
        var count = Scene.Random.Range(minBonus, maxBonus);
        for (var i = 0; i < count && _candidates.Count > 0; i++)
        {
            var pick = Scene.Random.Range(0, _candidates.Count);
            var b = _candidates[pick];
            _candidates.RemoveAt(pick);
            b.OnTransform();
        }
    }
}

/// <summary>
/// The block of each child of a field holder, remembered by its place among the children. The field
/// is walked every frame while its children change only when cells are lent or taken back: an entry
/// serves only while the same object is at that place, and "no block" is never remembered.
/// </summary>
internal sealed class ChildBlocks
{
    // Each child with its block side by side: the walk reads both at once.
    private struct Entry
    {
        public Transform? At;
        public Block? Block;
    }

    private Entry[] _entries = new Entry[512];

    public Block? At(Transform child, int index)
    {
        if ((uint)index >= (uint)_entries.Length) Array.Resize(ref _entries, Math.Max(index + 1, _entries.Length * 2));
        ref var e = ref _entries[index];
        if (ReferenceEquals(e.At, child) && e.Block is { IsDestroyed: false } known) return known;
        var found = child.Owner.GetComponent<Block>();
        e.At = child;
        e.Block = found;
        return found;
    }
}
