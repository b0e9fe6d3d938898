using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Field;

/// <summary>
/// A cell of the field: a numbered block, a metal block (value below the catalogue minimum) or a
/// hidden empty cell. Numbered blocks rise until they hang under something and then merge with equal
/// neighbours; factory metal falls until it lands.
/// </summary>
public sealed class Block : ToggleBehaviour
{
    // A cell at rest with no number (metal, empty) leaves the per-frame walk; a new value or state
    // brings it back, in its place in this frame's walk if its turn has not come yet.
    public BlockState state
    {
        get => _state;
        set { if (_state == value) return; _state = value; Rouse(); }
    }
    private BlockState _state;

    public int value
    {
        get => _value;
        set { if (_value == value) return; _value = value; Rouse(); }
    }
    private int _value;

    private void Rouse()
    {
        if (GameObject is not null) ResumeUpdates();
    }

    public ObjectKind power;
    public Animator? mThisAnimator;
    public Collider? mThisCollider;
    /// <summary>
    /// Result of one round of four probes: MergeChecking clears it, and MergeBlock sets it when a
    /// neighbour is absorbed. The magic path leaves it false.
    /// </summary>
    public bool isMerge;
    public bool isMask;
    public float checkerRadius = 0.01f;
    public int checkLayer = ~0;
    public Transform? topChecker;
    public Transform? botChecker;
    public Transform? leftChecker;
    public Transform? rightChecker;
    public Transform? powerContainer;
    public Transform? transContainer;
    public Image? imgBlock;
    public Image? imgBlend;
    public Image? imgFace;
    public Image? imgBoder;
    public Text? txtValue;

    /// <summary>
    /// Built once in OnCreate, so each appearance subscribes, and each disappearance unsubscribes,
    /// without creating new delegates.
    /// </summary>
    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<ItemBlockState>.Delegate? _onChangeFace;
    // Contacts with the shooter panel still in progress: a block that settles while touching it loses too.
    private int _panelContacts;
    // Set while this block travels (shot, rising or merging): a blocker frees the panel once it stops,
    // not on every frame it sits on the field.
    private bool _travelling;

    // The template's own colours, kept for values the catalogue has no entry for (metal, empty cells).
    private Color _templateBody = Color.White, _templateBlend = Color.White;

    protected override void OnCreate()
    {
        mThisAnimator = GetComponent<Animator>();
        mThisCollider = GetComponent<Collider>();
        // The colours must be read before Init tints the images through SetAlpha, or a catalogue
        // colour would be kept as the template's.
        if (imgBlock != null) _templateBody = imgBlock.Color;
        if (imgBlend != null) _templateBlend = imgBlend.Color;
        _onGameState = OnGameState;
        _onChangeFace = ChangeFace;
    }

    public override void OnAppear()
    {
        Init();
        NoteMoved();
        Eventon<GameState>.EventStatic += _onGameState;
        Eventon<ItemBlockState>.EventStatic += _onChangeFace;
    }

    public override void OnCyclic() => Action();

    public override void OnDisappear()
    {
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<ItemBlockState>.EventStatic -= _onChangeFace;
        _panelContacts = 0;
        NoteMoved();
    }

    /// <summary>
    /// Restores looks, collider and idle animation only. Value, state and power are untouched here;
    /// OnClean is what clears those.
    /// </summary>
    public void Init()
    {
        SetFace();
        SetAlpha(false);
        EnableFace(true);
        EnableImage(true);
        EnableCollider(true);
        CleanContainer();
        PlayAnimation("animIdle");
    }

    // ---- appearance ----

    /// <summary>Shows the selected face on face and border (without a faces manager the template's stays).</summary>
    public void SetFace()
    {
        var faces = Cosmetics.FacesManager.Instance;
        if (faces == null || imgFace == null || imgBoder == null) return;
        var sprite = faces.GetSprite(faces.GetUsing());
        imgFace.Sprite = sprite;
        imgBoder.Sprite = sprite;
    }

    public void ChangeFace(ItemBlockState s)
    {
        if (s == ItemBlockState.Select) SetFace();
    }

    public void SetAlpha(bool alpha)
    {
        var bm = Singleton<BlockManager>.Instance;
        if (imgBlock == null || imgBlend == null || bm == null) return;
        var entry = bm.GetBase(value);
        // No entry for this value, as with metal and empty cells: go back to the template colours,
        // so a reused block doesn't keep the tint of its last number.
        if (entry == null)
        {
            imgBlock.Color = _templateBody;
            imgBlend.Color = _templateBlend;
            return;
        }
        imgBlock.Color = alpha ? entry.blockAlphaColor : entry.blockColor;
        imgBlend.Color = alpha ? entry.blendAlphaColor : entry.blendColor;
    }

    public void EnableFace(bool on)
    {
        if (imgFace != null) imgFace.Enabled = on;
        if (imgBoder != null) imgBoder.Enabled = on;
    }

    public void EnableImage(bool on)
    {
        if (imgBlock != null) imgBlock.Enabled = on;
        if (imgBlend != null) imgBlend.Enabled = on;
        if (txtValue != null) txtValue.Enabled = on;
    }

    public void EnableCollider(bool on)
    {
        if (mThisCollider != null) mThisCollider.Enabled = on;
        NoteMoved();
    }

    /// <summary>
    /// Tells visible metal from a hidden empty cell, since both have a value below the minimum. It
    /// is also false for a magic block, whose body SetPower hides.
    /// </summary>
    public bool IsImage() => imgBlock != null && imgBlock.Enabled;

    public void DisplayValue(string text, Color color)
    {
        if (txtValue == null) return;
        txtValue.Value = text;
        txtValue.Color = color;
    }

    /// <summary>
    /// Sets value, colours and text together. Reaching the catalogue maximum raises Over from here,
    /// so any caller that assigns a value can end the game; OnTransform swaps the maximum for the
    /// minimum to avoid that.
    /// </summary>
    public void SetBase(BlockBase b)
    {
        SetMask(false);
        value = b.value;
        if (imgBlock != null) imgBlock.Color = b.blockColor;
        if (imgBlend != null) imgBlend.Color = b.blendColor;
        var bm = Singleton<BlockManager>.Instance;
        DisplayValue(bm != null ? bm.ValueText(value) : value.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White);
        if (bm != null && value >= bm.GetMaxValue()) Eventon<GameState>.Trigger(GameState.Over);
    }

    public void SetPower(ObjectKind kind)
    {
        // The mask goes back to the pool with the old marker; it is put on again over the new one.
        var masked = isMask;
        isMask = false;
        ReturnPooledMarkers();
        power = kind;
        if (kind == ObjectKind.None)
        {
            EnableFace(true);
            SetAlpha(false);
        }
        else
        {
            // The badge marks the power: the block keeps its face, so a marked 8 still looks like an 8.
            EnableFace(kind != ObjectKind.MagicPower);
            SetAlpha(true);
            if (kind == ObjectKind.MagicPower)
            {
                if (imgBlock != null) imgBlock.Enabled = false;
                if (imgBlend != null) imgBlend.Enabled = false;
                DisplayValue("", Color.Clear);
            }
        }
        if (kind != ObjectKind.None && powerContainer != null) ObjectsManager.Instance?.Use(kind, powerContainer, false, true);
        if (masked) SetMask(true);
    }

    public void SetMask(bool on)
    {
        if (isMask == on) return;
        isMask = on;
        if (powerContainer == null) return;
        if (on)
        {
            ObjectsManager.Instance?.Use(ObjectKind.MaskPower, powerContainer, false, true);
            ConcealMarkers(true);
            return;
        }
        for (var i = powerContainer.ChildCount - 1; i >= 0; i--)
        {
            var p = powerContainer.GetChild(i).Owner.GetComponent<Power>();
            if (p != null && p.kind == ObjectKind.MaskPower) p.Return();
        }
        ConcealMarkers(false);
    }

    // A badge's outline or a bomb's fuse reaches past any cover: what a mask hides is not drawn at all,
    // so every masked block looks the same whatever power the shuffle put under it.
    private void ConcealMarkers(bool hidden)
    {
        if (powerContainer == null) return;
        for (var i = 0; i < powerContainer.ChildCount; i++)
        {
            var p = powerContainer.GetChild(i).Owner.GetComponent<Power>();
            if (p != null && p.kind != ObjectKind.MaskPower) p.Conceal(hidden);
        }
    }

    public void CleanContainer()
    {
        if (powerContainer == null) return;
        for (var i = powerContainer.ChildCount - 1; i >= 0; i--)
        {
            // One Return may take out more than one child, so the index is checked again before
            // use.
            if (i >= powerContainer.ChildCount) continue;
            powerContainer.GetChild(i).Owner.GetComponent<Power>()?.Return();
        }
    }

    public void ReturnPower()
    {
        // Coins first, so the tally already holds them when the marker leaves; the marker shows them.
        if (power == ObjectKind.CoinPower)
        {
            // The amount is the block's value at this moment, so the caller's order matters.
            // MergeComplete calls this before doubling, so a merging 8 collects 8; the magic path
            // calls it after doubling, so a touched 8 collects 16.
            Singleton<MoneysManager>.Instance?.CollectCoin(value);
            if (powerContainer != null)
                for (var i = 0; i < powerContainer.ChildCount; i++)
                    if (powerContainer.GetChild(i).Owner.GetComponent<Power>() is { kind: ObjectKind.CoinPower } marker) marker.value = value;
        }
        CleanContainer();
        power = ObjectKind.None;
        SetAlpha(false);
        EnableFace(true);
    }

    private void ReturnPooledMarkers()
    {
        if (powerContainer == null) return;
        for (var i = powerContainer.ChildCount - 1; i >= 0; i--)
        {
            if (i >= powerContainer.ChildCount) continue;
            // Looks for the pooling component rather than Power, so clearing the container for a
            // new marker does not depend on the child being a Power.
            powerContainer.GetChild(i).Owner.GetComponent<ObjectPooling>()?.Return();
        }
    }

    public void SetSize(Vector2 size)
    {
        if (imgBlock != null) imgBlock.Size = size;
    }

    public void PlayAnimation(string name)
    {
        if (mThisAnimator != null && mThisAnimator.HasState(name)) mThisAnimator.Play(name);
    }

    public void PlaySound()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxMerge, false);
    }

    /// <summary>The merge sound, a step higher for each further merge of the same shot.</summary>
    public void PlayMergeSound(int step)
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.MergeClip(step), false);
    }

    /// <summary>
    /// Settle blocks through here rather than by assigning state: this is where a panel contact
    /// that began while the block was moving turns into a loss.
    /// </summary>
    public void SetState(BlockState s)
    {
        state = s;
        _travelling = s == BlockState.Moving;
        if (s == BlockState.Staying && _panelContacts > 0) Eventon<GameState>.Trigger(GameState.Lose);
    }

    public int GetValue() => value;
    public BlockState GetState() => state;
    public ObjectKind GetPower() => power;
    public Transform? GetTopChecker() => topChecker;
    public Transform? GetBotChecker() => botChecker;

    // ---- events ----

    public void OnGameState(GameState s)
    {
        switch (s)
        {
            case GameState.Next:
            case GameState.Clean:
                // The flag is static and so shared by all markers; the finally block resets it
                // even if cleaning throws, or later markers would still see a level ending.
                Power.LevelEnding = true;
                try { OnClean(ObjectKind.None); }
                finally { Power.LevelEnding = false; }
                break;
            case GameState.Revive:
                // Reviving strips the bomb marker but keeps the block and its number.
                if (power == ObjectKind.BombPower) ReturnPower();
                break;
        }
    }

    protected override void OnContactEnter(Collider other)
    {
        if (other.GameObject.GetComponent<Panet>() == null) return;
        // Contact alone is harmless while the block is moving. It is counted, and SetState judges
        // it if the block settles before the contact ends.
        _panelContacts++;
        if (state == BlockState.Staying) Eventon<GameState>.Trigger(GameState.Lose);
    }

    protected override void OnContactLeave(Collider other)
    {
        // OnDisappear may have zeroed the count already, so a late leave must not push it below
        // zero.
        if (other.GameObject.GetComponent<Panet>() != null && _panelContacts > 0) _panelContacts--;
    }

    /// <summary>
    /// Empties the block and hands it back to the pool. The argument only switches the effect on:
    /// any kind but None plays the merge sound and VfxSlam. Value is zeroed before ReturnPower, so
    /// a coin marker here is collected as 0.
    /// </summary>
    public void OnClean(ObjectKind fx)
    {
        value = 0;
        _travelling = false;
        ReturnPower();
        SetMask(false);
        state = BlockState.None;
        var pool = ObjectsManager.Instance;
        if (fx != ObjectKind.None && pool != null)
        {
            PlaySound();
            pool.Use(ObjectKind.VfxSlam, Transform, false, false);
        }
        GetComponent<ObjectPooling>()?.Return();
    }

    // ---- movement ----

    private Block? Probe(Transform? at)
    {
        if (at == null) return null;
        var p = CheckerPoint(at);
        var hit = Scene.Physics.OverlapCircle(new Vector2(p.X, p.Y), checkerRadius, checkLayer);
        return hit?.GameObject.GetComponent<Block>();
    }

    /// <summary>
    /// Returns whatever collider lies at the checker, which need not belong to a Block; callers
    /// must handle both a null hit and a hit without a Block.
    /// </summary>
    private Collider? ProbeAny(Transform at)
    {
        var p = CheckerPoint(at);
        return Scene.Physics.OverlapCircle(new Vector2(p.X, p.Y), checkerRadius, checkLayer);
    }

    // A block at rest finds the same neighbour above it frame after frame: its block is remembered
    // for that collider (a collider keeps its object; "no block" is never remembered).
    private Collider? _aboveCollider;
    private Block? _above;

    internal Block? BlockOf(Collider hit)
    {
        if (ReferenceEquals(hit, _aboveCollider) && _above is { IsDestroyed: false } known) return known;
        _aboveCollider = hit;
        _above = hit.GameObject.GetComponent<Block>();
        return _above;
    }

    /// <summary>
    /// Where a checker is, worked out from its parent as its own world position would be, without
    /// caching it there: a checker read every frame would otherwise be refreshed every frame and
    /// visited by every move of the field.
    /// </summary>
    internal static Vector3 CheckerPoint(Transform at) =>
        at.Parent == null ? at.LocalPosition : at.Parent.TransformPoint(at.LocalPosition);

    public void Action()
    {
        if (topChecker == null) return;
        // Metal and empty cells at rest do nothing until their value or state changes.
        if (value <= 0 && state != BlockState.Downing) { PauseUpdates(); return; }
        var bm = Singleton<BlockManager>.Instance;
        if (bm == null) return;

        if (state == BlockState.Downing)
        {
            if (!IsImage() || botChecker == null) return;
            var below = ProbeAny(botChecker);
            if (below == null)
            {
                Transform.Position += new Vector3(0, -bm.GetPowerSpeed(), 0);
                NoteMoved();
                return;
            }
            var lower = below.GameObject.GetComponent<Block>();
            if (lower == null) return;
            if (lower.topChecker != null) Transform.Position = CheckerPoint(lower.topChecker);
            NoteMoved();
            if (lower.value < bm.GetMinValue() && lower.IsImage()) lower.OnTransform();
            SetState(BlockState.Staying);
            return;
        }

        if (value <= 0) return;
        var rest = RestsUnder();
        var top = rest ?? ProbeTop(topChecker);
        if (top != null)
        {
            var above = BlockOf(top);
            if (above == null) return;
            if (above.botChecker != null) Transform.Position = CheckerPoint(above.botChecker);
            if (!WithinFootprint()) NoteMoved();
            // The merge check only acts on moving and blocker-marked blocks; one remembered at rest is neither.
            if (rest == null) MergeChecking();
            return;
        }
        var speed = power == ObjectKind.MagicPower ? bm.GetPowerSpeed() : bm.GetNormalSpeed();
        var up = Engine.Transform.Up(Transform.Rotation);
        Transform.Position += new Vector3(up * speed, 0);
        NoteMoved();
        state = BlockState.Moving;
        _travelling = true;
        // Up an open column there is nothing left to stop under: leave, and free the shooter, which
        // would otherwise wait for this block for ever.
        var container = Singleton<Container>.Instance;
        if (container != null && Transform.Position.Y > container.Ceiling)
        {
            OnClean(ObjectKind.None);
            Singleton<Panet>.Instance?.EnableShoot(false);
        }
    }

    // ---- the field's watch ----

    // A block at rest asks its top probe the same question frame after frame while the field only
    // moves as a whole. The answer is remembered with the field's stamps around the probe point, and
    // used while no cell has appeared, left or moved there since and the block itself has not moved.
    // Remembered only with room to spare on every side (see FieldWatch), so the rounding of a field
    // that moves can never turn the answer.
    private FieldWatch? _watch;
    private Container? _watchOf;
    private int _notes;
    // Where this block's collider was when it last told the watch: its holder, its place there, and
    // the box in the field's frame.
    private bool _hasFootprint;
    private Transform? _footParent;
    private Vector3 _footLocal;
    private Vector2 _footCentre, _footHalf;
    private bool _loose;
    private Collider? _restTop;
    private int _restNotes, _restEpoch, _restSlot, _restStamp, _restLayer;
    private float _restRadius;
    private Vector3 _restChecker;

    private FieldWatch? Watch()
    {
        var container = _watchOf;
        if (container == null || container.IsDestroyed || container.Scene != Scene)
        {
            container = _watchOf = Singleton<Container>.Instance;
            if (container != null && container.Scene != Scene) container = _watchOf = null;
            _watch = container?.Watch;
        }
        return _watch;
    }

    /// <summary>
    /// Tells the field's watch that this block's collider may have appeared, left or moved: the
    /// patches of where it was and of where it is now are bumped.
    /// </summary>
    internal void NoteMoved()
    {
        _restTop = null;
        if (GameObject is null) return;
        var watch = Watch();
        if (watch == null) return;
        _notes++;
        if (_hasFootprint) watch.BumpBox(_footCentre, _footHalf);
        var collider = mThisCollider;
        var inField = collider != null && collider.IsActiveAndEnabled;
        if (inField)
        {
            var t = Transform;
            var s = t.LossyScale;
            var size = collider!.Size;
            var offset = collider.Offset;
            _footHalf = new Vector2(MathF.Abs(size.X * s.X) * 0.5f + MathF.Abs(offset.X * s.X), MathF.Abs(size.Y * s.Y) * 0.5f + MathF.Abs(offset.Y * s.Y));
            _footCentre = watch.Local(t.Position);
            _footParent = t.Parent;
            _footLocal = t.LocalPosition;
            watch.BumpBox(_footCentre, _footHalf);
        }
        _hasFootprint = inField;
        var loose = inField && !watch.Holds(Transform.Parent);
        if (loose != _loose)
        {
            watch.Loose += loose ? 1 : -1;
            _loose = loose;
        }
    }

    // This block's own transform, kept: read several times a frame for every block at rest.
    private Transform? _self;

    // Whether this block is still where it last told the watch, give or take the drift allowed.
    private bool WithinFootprint()
    {
        if (!_hasFootprint) return mThisCollider is not { IsActiveAndEnabled: true };
        var t = _self ??= Transform;
        if (!ReferenceEquals(t.Parent, _footParent)) return false;
        var at = t.LocalPosition;
        if (at == _footLocal) return true;
        var d = at - _footLocal;
        return MathF.Abs(d.X) <= FieldWatch.Drift && MathF.Abs(d.Y) <= FieldWatch.Drift && d.Z == 0;
    }

    /// <summary>The collider above a block at rest, when nothing its top probe could see has changed; else null.</summary>
    private Collider? RestsUnder()
    {
        var top = _restTop;
        if (top == null) return null;
        var watch = _watch;
        if (watch == null || !watch.Remembering || state != BlockState.Staying || power is ObjectKind.BlockPower or ObjectKind.MagicPower
            || _notes != _restNotes || watch.Epoch != _restEpoch || !watch.Steady || watch.Stamp(_restSlot) != _restStamp
            || checkerRadius != _restRadius || checkLayer != _restLayer || topChecker!.LocalPosition != _restChecker
            || !ReferenceEquals(topChecker.Parent, _self) || !WithinFootprint()
            // Both ends still where they last told the watch, in case something moved them without a word.
            || !ReferenceEquals(top, _aboveCollider) || _above is not { IsDestroyed: false } above || !above.WithinFootprint())
        {
            _restTop = null;
            return null;
        }
        return top;
    }

    private Collider? ProbeTop(Transform at)
    {
        var p = CheckerPoint(at);
        var point = new Vector2(p.X, p.Y);
        var hit = Scene.Physics.OverlapCircle(point, checkerRadius, checkLayer);
        if (hit != null && state == BlockState.Staying) Remember(hit, point, at);
        return hit;
    }

    // Remembers the answer only when it has room: no lower collider within a wider circle (the lowest
    // slot wins), and the point deep inside the found box.
    private void Remember(Collider hit, Vector2 point, Transform at)
    {
        var watch = Watch();
        if (watch == null || !watch.Remembering || !watch.Steady || !ReferenceEquals(at.Parent, Transform)) return;
        if (MathF.Abs(point.X) > FieldWatch.Reach || MathF.Abs(point.Y) > FieldWatch.Reach) return;
        if (!_hasFootprint || !WithinFootprint()) return;
        // Only cells tell the watch where they go: a probe that also sees other layers (the panel, the
        // launch columns) is never remembered.
        if ((checkLayer & ~(1 << GameObject.Layer)) != 0) return;
        if (hit.GameObject.GetComponent<Block>() == null) return;
        var room = FieldWatch.Room;
        if (!ReferenceEquals(Scene.Physics.OverlapCircle(point, checkerRadius + room, checkLayer), hit)) return;
        var (min, max) = hit.Bounds;
        if (point.X - min.X < room || max.X - point.X < room || point.Y - min.Y < room || max.Y - point.Y < room) return;
        _restSlot = watch.SlotAt(watch.Local(new Vector3(point, 0)));
        _restStamp = watch.Stamp(_restSlot);
        _restEpoch = watch.Epoch;
        _restNotes = _notes;
        _restRadius = checkerRadius;
        _restLayer = checkLayer;
        _restChecker = at.LocalPosition;
        _restTop = hit;
    }

    // ---- merging ----

    public void MergeChecking()
    {
        if (value <= 0 || leftChecker == null || rightChecker == null || topChecker == null || botChecker == null) return;
        // A blocker never settles here. It stays Moving, so neighbours can't absorb it, and
        // _travelling makes sure it frees the panel once rather than on each call.
        if (power == ObjectKind.BlockPower)
        {
            state = BlockState.Moving;
            if (_travelling) Singleton<Panet>.Instance?.EnableShoot(false);
            _travelling = false;
            return;
        }
        if (state != BlockState.Moving) return;
        var bm = Singleton<BlockManager>.Instance;
        if (bm == null) return;

        // All four sides are tried before the result is used, so one check can absorb several
        // neighbours. A 4 touching two settled 4s adds 3 to the merge count (two absorbed plus
        // itself) but still becomes 8, not 16.
        isMerge = false;
        TryMerge(leftChecker);
        TryMerge(rightChecker);
        TryMerge(topChecker);
        TryMerge(botChecker);

        if (isMerge)
        {
            // The panel is not freed on this path. The block stays Moving, and a later check that
            // finds nothing to merge frees it.
            bm.AddMerge(1);
            RemoveBlocker();
            MergeComplete();
            return;
        }
        // A magic block has already doubled its neighbours during the probes; it now raises the
        // merge events and disappears.
        if (power == ObjectKind.MagicPower)
        {
            Eventon<ContainerState>.Trigger(ContainerState.PushUp);
            Eventon<BlockState>.Trigger(BlockState.Merging);
            OnClean(ObjectKind.VfxSlam);
        }
        else SetState(BlockState.Staying);
        Singleton<Panet>.Instance?.EnableShoot(false);
    }

    private void TryMerge(Transform probe)
    {
        var hit = ProbeAny(probe);
        if (hit != null) MergeBlock(hit.Transform);
    }

    public void MergeBlock(Transform neighbour)
    {
        var bm = Singleton<BlockManager>.Instance;
        if (bm == null) return;
        var b = neighbour.Owner.GetComponent<Block>();
        // The probe may hit this block itself, hence the identity test. Requiring Staying keeps
        // two moving blocks from absorbing each other.
        if (b == null || b == this || b.value <= 0 || b.state != BlockState.Staying) return;
        if (power != ObjectKind.MagicPower)
        {
            if (b.value != value || b.power == ObjectKind.BlockPower) return;
            bm.AddMerge(1);
            // Must come before OnClean: the neighbour's own surroundings are probed from where it
            // stands, so blockers and metal beside it are cleared too.
            b.RemoveBlocker();
            b.OnClean(ObjectKind.VfxSlam);
            isMerge = true;
            return;
        }
        // Magic doubles a neighbour of any value, blockers included: an 8 becomes 16. Setting it
        // to Moving makes it look for merges of its own on its next Action.
        b.SetBase(bm.BaseFor(b.value * 2));
        b.SetState(BlockState.Moving);
        if (b.power != ObjectKind.None) b.ReturnPower();
    }

    /// <summary>
    /// One buffer for all blocks, to avoid an allocation per merge. Each slot is emptied as it is
    /// read, so no collider is held afterwards.
    /// </summary>
    private static readonly Collider?[] NoteBuffer = new Collider?[4];

    public void RemoveBlocker()
    {
        var bm = Singleton<BlockManager>.Instance;
        if (bm == null) return;
        // Take all four hits before acting on any, since returning a block could change what a
        // later probe finds.
        NoteBuffer[0] = topChecker != null ? ProbeAny(topChecker) : null;
        NoteBuffer[1] = botChecker != null ? ProbeAny(botChecker) : null;
        NoteBuffer[2] = leftChecker != null ? ProbeAny(leftChecker) : null;
        NoteBuffer[3] = rightChecker != null ? ProbeAny(rightChecker) : null;
        var min = bm.GetMinValue();
        for (var i = 0; i < 4; i++)
        {
            var c = NoteBuffer[i];
            NoteBuffer[i] = null;
            var b = c?.GameObject.GetComponent<Block>();
            if (b == null || b == this || !b.IsActiveAndEnabled) continue;
            // A blocker only loses its marker and stays as a plain number, while visible metal is
            // removed. Hidden empty cells fail IsImage and are left alone.
            if (b.power == ObjectKind.BlockPower) b.ReturnPower();
            else if (b.value < min && b.IsImage()) b.OnClean(ObjectKind.VfxSlam);
        }
        // Keeps the merged block in motion, so the next Action checks its doubled value against
        // the neighbours.
        state = BlockState.Moving;
        _travelling = true;
    }

    public void MergeComplete()
    {
        // Runs before the value doubles and before a new marker is chosen, so the old marker is
        // settled at the old value.
        ReturnPower();
        var fx = Singleton<MergeFx>.Instance;
        var step = fx?.NextStep() ?? 0;
        PlayMergeSound(step);
        PlayAnimation(step >= 2 && mThisAnimator != null && mThisAnimator.HasState("animMergingChain") ? "animMergingChain" : "animMerging");
        Eventon<ContainerState>.Trigger(ContainerState.PushUp);
        Eventon<BlockState>.Trigger(BlockState.Merging);
        var levels = Singleton<LevelManager>.Instance;
        var bm = Singleton<BlockManager>.Instance;
        var game = Singleton<GameManager>.Instance;
        if (levels == null || bm == null || game == null) return;
        // Doubles once however many neighbours were absorbed, and the score receives the new
        // value: merging 8s scores 16.
        var next = value * 2;
        levels.CollectScore(next);
        SetBase(bm.BaseFor(next));
        // After SetBase, so the burst takes the colours of the new number.
        if (fx != null && imgBlock != null && imgBlend != null) fx.Burst(Transform.Position2, next, imgBlock.Color, imgBlend.Color, step);
        // A plain pair adds 2 to this count. Below the range the block gets a random roll for a
        // power; from the range on, a certain coin marker.
        if (bm.GetMerged() < bm.GetMergeRewardRange()) SetPower();
        else SetReward();
        // Hints need the screens; a game played without them must not freeze.
        if (!game.basicData.isMerge && UI.UIsManager.Instance != null)
        {
            UI.UITutorial.Show();
            UI.Dialog<UI.UITutorial>.Instance?.EnableMergePanel(true);
        }
    }

    /// <summary>A random power marker for a freshly merged block.</summary>
    public void SetPower()
    {
        var game = Singleton<GameManager>.Instance;
        var levels = Singleton<LevelManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var pool = ObjectsManager.Instance;
        if (powerContainer == null || game == null || levels == null || powers == null || pool == null) return;
        ReturnPooledMarkers();
        power = ObjectKind.None;
        if (game.GetGameState() != GameState.Play || !game.basicData.isMerge) return;
        var r = Scene.Random.Range(0f, 100f);
        if (r < powers.GetPowerMinRate()) return;
        var range = powers.GetPowerRange();
        var unlocked = (range == 0 ? 0 : levels.GetLevel() / range) + 1;
        if (unlocked > powers.GetPowerLength()) unlocked = powers.GetPowerLength();
        var i = Scene.Random.Range(0, Math.Min(unlocked, powers.GetPowerClamp()));
        power = powers.GetPower(i);
        if (power == ObjectKind.None) return;
        SetAlpha(true);
        pool.Use(power, powerContainer, false, true);
        if (!game.IsPowerTutorial(power) && UI.UIsManager.Instance != null)
        {
            UI.UITutorial.Show();
            UI.Dialog<UI.UITutorial>.Instance?.EnablePowerPanel(power, Transform.Position2, Transform);
        }
    }

    /// <summary>A coin marker for a merge deep in a chain.</summary>
    public void SetReward()
    {
        var game = Singleton<GameManager>.Instance;
        var pool = ObjectsManager.Instance;
        if (powerContainer == null || game == null || pool == null) return;
        ReturnPooledMarkers();
        if (game.GetGameState() != GameState.Play) return;
        SetAlpha(true);
        power = ObjectKind.CoinPower;
        pool.Use(ObjectKind.CoinPower, powerContainer, false, true);
        if (!game.IsPowerTutorial(ObjectKind.CoinPower) && UI.UIsManager.Instance != null)
        {
            UI.UITutorial.Show();
            UI.Dialog<UI.UITutorial>.Instance?.EnablePowerPanel(ObjectKind.CoinPower, Transform.Position2, Transform);
        }
    }

    /// <summary>In Endless, a metal block may turn into a numbered block (one time in three).</summary>
    public void OnTransform()
    {
        if (Scene.Random.Range(0f, 3f) < 2f) return;
        var game = Singleton<GameManager>.Instance;
        var bm = Singleton<BlockManager>.Instance;
        var pool = ObjectsManager.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var container = Singleton<Container>.Instance;
        if (game == null || bm == null || pool == null || powers == null || container == null) return;
        if (transContainer == null || value > 0 || game.GetGameMode() != GameMode.Endless) return;
        pool.Use(ObjectKind.Block, transContainer, false, true);
        if (transContainer.ChildCount == 0) return;
        var n = transContainer.GetChild(0).Owner.GetComponent<Block>();
        if (n == null) return;
        var entries = bm.GetBlockBases();
        if (entries.Length == 0) return;
        var v = entries[Scene.Random.Range(0, entries.Length)].value;
        if (v == bm.GetMaxValue()) v = bm.GetMinValue();
        n.EnableFace(true);
        n.EnableImage(true);
        n.EnableCollider(true);
        n.CleanContainer();
        n.SetBase(bm.BaseFor(v));
        n.SetState(BlockState.Staying);
        ObjectKind kind;
        if (Scene.Random.Range(0f, 3f) > 2.5f) kind = ObjectKind.QuestPower;
        else
        {
            var list = powers.GetPowers();
            kind = list.Length == 0 ? ObjectKind.None : list[Scene.Random.Range(0, list.Length)];
            if (kind == ObjectKind.BombPower) kind = ObjectKind.None;
        }
        n.SetPower(kind);
        n.Transform.SetParent(container.Transform, worldPositionStays: true);
        n.NoteMoved();
        OnClean(ObjectKind.None);
    }
}
