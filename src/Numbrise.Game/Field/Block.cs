/*
 * Drives one cell of the field. Each cycle Action lifts a numbered block until its top probe hits
 * another block, snaps it underneath and runs MergeChecking, which absorbs equal settled
 * neighbours. A merge doubles the value and leaves the block Moving, so the next cycle checks
 * again and chains can form; a check without a merge settles the block and frees the shooter
 * panel. Metal in the Downing state takes a separate branch that falls and lands. Managers are
 * looked up on use, and objects go back to the pool through OnClean, which clears value, power and
 * state for the next user.
 */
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
    /// <summary>
    /// Decides who may merge: the block doing the merging must be Moving, and a neighbour is taken
    /// only when Staying. Downing selects the falling branch of Action.
    /// </summary>
    public BlockState state;
    public ObjectKind power;
    public Animator? mThisAnimator;
    public Collider? mThisCollider;
    /// <summary>
    /// Zero after OnClean. At zero or below the block neither rises nor merges; below the catalogue
    /// minimum it counts as metal if its body image is shown.
    /// </summary>
    public int value;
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
        Eventon<GameState>.EventStatic += _onGameState;
        Eventon<ItemBlockState>.EventStatic += _onChangeFace;
    }

    public override void OnCyclic() => Action();

    public override void OnDisappear()
    {
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<ItemBlockState>.EventStatic -= _onChangeFace;
        // A contact left over from this appearance would make the reused block lose the game the
        // first time it settles.
        _panelContacts = 0;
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

    /// <summary>
    /// Replaces whatever marker is present. The value must already be set, because SetAlpha picks
    /// the tint from it.
    /// </summary>
    public void SetPower(ObjectKind kind)
    {
        ReturnPooledMarkers();
        power = kind;
        if (kind == ObjectKind.None)
        {
            EnableFace(true);
            SetAlpha(false);
        }
        else
        {
            EnableFace(false);
            SetAlpha(true);
            // A magic block shows its marker alone: body and number are hidden, but value stays
            // above zero, so Action still moves it.
            if (kind == ObjectKind.MagicPower)
            {
                if (imgBlock != null) imgBlock.Enabled = false;
                if (imgBlend != null) imgBlend.Enabled = false;
                DisplayValue("", Color.Clear);
            }
        }
        if (kind != ObjectKind.None && powerContainer != null) ObjectsManager.Instance?.Use(kind, powerContainer, false, true);
    }

    public void SetMask(bool on)
    {
        // Repeated calls with the same setting stop here, so a second mask marker is not added.
        if (isMask == on) return;
        isMask = on;
        if (powerContainer == null) return;
        if (on)
        {
            ObjectsManager.Instance?.Use(ObjectKind.MaskPower, powerContainer, false, true);
            return;
        }
        // Walk backwards, because a returned marker may leave the container and shift the ones
        // after it.
        for (var i = powerContainer.ChildCount - 1; i >= 0; i--)
        {
            var p = powerContainer.GetChild(i).Owner.GetComponent<Power>();
            if (p != null && p.kind == ObjectKind.MaskPower) p.Return();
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
        // Metal and empty cells at rest do nothing: they leave before the manager is even looked up.
        if (topChecker == null || (value <= 0 && state != BlockState.Downing)) return;
        var bm = Singleton<BlockManager>.Instance;
        if (bm == null) return;

        if (state == BlockState.Downing)
        {
            if (!IsImage() || botChecker == null) return;
            var below = ProbeAny(botChecker);
            if (below == null)
            {
                // The step is a fixed distance per call, not scaled by elapsed time.
                Transform.Position += new Vector3(0, -bm.GetPowerSpeed(), 0);
                return;
            }
            var lower = below.GameObject.GetComponent<Block>();
            // Something other than a block is below: hold position and stay Downing, so the fall
            // resumes if it goes away.
            if (lower == null) return;
            // Snap before OnTransform runs, because that call may send the lower block back to the
            // pool.
            if (lower.topChecker != null) Transform.Position = CheckerPoint(lower.topChecker);
            if (lower.value < bm.GetMinValue() && lower.IsImage()) lower.OnTransform();
            SetState(BlockState.Staying);
            return;
        }

        if (value <= 0) return;
        var top = ProbeAny(topChecker);
        if (top != null)
        {
            var above = BlockOf(top);
            if (above == null) return;
            // Repeated on each call, even at rest, so a settled block keeps following the one it
            // hangs from. MergeChecking then returns early unless the block is Moving.
            if (above.botChecker != null) Transform.Position = CheckerPoint(above.botChecker);
            MergeChecking();
            return;
        }
        var speed = power == ObjectKind.MagicPower ? bm.GetPowerSpeed() : bm.GetNormalSpeed();
        // The direction comes from the block's own rotation, so a tilted block travels along its
        // tilt.
        var up = Engine.Transform.Up(Transform.Rotation);
        Transform.Position += new Vector3(up * speed, 0);
        // This also restarts a settled block whose upper neighbour has vanished: it rises again
        // and may merge where it stops.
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
        // No power is rolled until basicData.isMerge is set. The block then keeps the plain look
        // that ReturnPower and SetBase gave it.
        if (game.GetGameState() != GameState.Play || !game.basicData.isMerge) return;
        var r = Scene.Random.Range(0f, 100f);
        // The rate is the chance of getting nothing: at 70, a roll below 70 leaves the block plain
        // and about 30 in 100 go on.
        if (r < powers.GetPowerMinRate()) return;
        var range = powers.GetPowerRange();
        // One more kind opens every range levels: with a range of 5, level 12 gives 12 / 5 + 1 = 3
        // kinds. A range of 0 gives just the first, and the list length and the clamp both cap the
        // result.
        var unlocked = (range == 0 ? 0 : levels.GetLevel() / range) + 1;
        if (unlocked > powers.GetPowerLength()) unlocked = powers.GetPowerLength();
        var i = Scene.Random.Range(0, Math.Min(unlocked, powers.GetPowerClamp()));
        power = powers.GetPower(i);
        if (power == ObjectKind.None) return;
        EnableFace(false);
        SetAlpha(true);
        pool.Use(power, powerContainer, false, true);
        if (!game.IsPowerTutorial(power) && UI.UIsManager.Instance != null)
        {
            UI.UITutorial.Show();
            UI.Dialog<UI.UITutorial>.Instance?.EnablePowerPanel(power);
        }
    }

    /// <summary>A coin marker for a merge deep in a chain.</summary>
    public void SetReward()
    {
        var game = Singleton<GameManager>.Instance;
        var pool = ObjectsManager.Instance;
        if (powerContainer == null || game == null || pool == null) return;
        ReturnPooledMarkers();
        // Outside play no coin is given; power is already None, because MergeComplete called
        // ReturnPower first.
        if (game.GetGameState() != GameState.Play) return;
        EnableFace(false);
        SetAlpha(true);
        power = ObjectKind.CoinPower;
        pool.Use(ObjectKind.CoinPower, powerContainer, false, true);
        if (!game.IsPowerTutorial(ObjectKind.CoinPower) && UI.UIsManager.Instance != null)
        {
            UI.UITutorial.Show();
            UI.Dialog<UI.UITutorial>.Instance?.EnablePowerPanel(ObjectKind.CoinPower);
        }
    }

    /// <summary>In Endless, a metal block may turn into a numbered block (one time in three).</summary>
    public void OnTransform()
    {
        // Two thirds of the 0 to 3 range stop here.
        if (Scene.Random.Range(0f, 3f) < 2f) return;
        var game = Singleton<GameManager>.Instance;
        var bm = Singleton<BlockManager>.Instance;
        var pool = ObjectsManager.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var container = Singleton<Container>.Instance;
        if (game == null || bm == null || pool == null || powers == null || container == null) return;
        if (transContainer == null || value > 0 || game.GetGameMode() != GameMode.Endless) return;
        pool.Use(ObjectKind.Block, transContainer, false, true);
        // The new block is read back as the first child, so an empty container means the pool
        // supplied nothing and the metal stays.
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
        // Settled at once, so neighbours can merge with it; it starts to rise only if nothing is
        // above it.
        n.SetState(BlockState.Staying);
        ObjectKind kind;
        // The top 0.5 of 3, one time in six, gives a quest marker. Otherwise a power is drawn from
        // the whole list regardless of level, with a bomb turned into no marker.
        if (Scene.Random.Range(0f, 3f) > 2.5f) kind = ObjectKind.QuestPower;
        else
        {
            var list = powers.GetPowers();
            kind = list.Length == 0 ? ObjectKind.None : list[Scene.Random.Range(0, list.Length)];
            if (kind == ObjectKind.BombPower) kind = ObjectKind.None;
        }
        n.SetPower(kind);
        // Move the new block out, keeping its place on screen, before OnClean returns the metal;
        // otherwise it would go to the pool as the metal's child.
        n.Transform.SetParent(container.Transform, worldPositionStays: true);
        OnClean(ObjectKind.None);
    }
}
