/*
 * Deals the shooter's blocks two ahead: readyBase is the one to shoot now and subBase the one
 * after it. DesignBase fills both afresh when the preview appears or is initialised;
 * DesignNextBase then moves subBase up and deals a single new one, and both draw through Paint.
 * The Magic skill lays a marker over the ready picture without changing readyBase, and UseMagic
 * takes it off again. CleanModel empties everything, after which DesignBase must run before
 * DesignNextBase can deal.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;

namespace Numbrise.Game.Shooter;

/// <summary>One row of the value table: a value that may be dealt and its weight.</summary>
public class ModelValue
{
    public int value;
    public float rate;

    public ModelValue() { }
    public ModelValue(int value, float rate)
    {
        this.value = value;
        this.rate = rate;
    }
}

/// <summary>The preview of the next two blocks, dealt from a weighted table; carries the magic skill.</summary>
public class Model : ToggleBehaviour, Zorq.IRelabel
{
    public BlockBase? readyBase;
    public BlockBase? subBase;
    public string? sprFace;
    public bool isMagic;
    /// <summary>
    /// Row order matters: while shooting is switched off in basicData, rows 0 and 1 are dealt
    /// instead of random ones.
    /// </summary>
    public ModelValue[] values = Array.Empty<ModelValue>();
    public BlockModel readyModel = new();
    public BlockModel subModel = new();
    public Animator? readyAnimator;
    /// <summary>The face border's own colour: the magic shot and a clean clear it, a repaint brings it back.</summary>
    public Color boderColor = new(255, 255, 255, 60);
    /// <summary>The caption over the next-block preview.</summary>
    public Text? txtNext;

    private Eventon<ItemBlockState>.Delegate? _onChangeFace;
    private Eventon<SkillKind>.Delegate? _onSkill;

    public void Relabel()
    {
        if (txtNext != null) txtNext.Value = Zorq.ZORQLocalization.getString("nextblock");
    }

    public override void OnAppear()
    {
        Relabel();
        // The face is read before dealing because Paint copies sprFace onto the pictures.
        GetFace();
        DesignBase();
        _onChangeFace ??= OnChangeFace;
        _onSkill ??= OnSkill;
        Eventon<ItemBlockState>.EventStatic += _onChangeFace;
        Eventon<SkillKind>.EventStatic += _onSkill;
    }

    // The previews wake before the managers do: the face in use is read again once the scene runs.
    protected override void OnStart() => GetFace();

    public override void OnDisappear()
    {
        Eventon<ItemBlockState>.EventStatic -= _onChangeFace;
        Eventon<SkillKind>.EventStatic -= _onSkill;
    }

    public void Init()
    {
        GetFace();
        DesignBase();
    }

    /// <summary>Index of the row with the largest draw between 0 and its rate; ties go to the later row.</summary>
    public int ChooseRow()
    {
        // Starts below any draw from a rate of zero or more, so even a row that draws 0 can be
        // taken.
        var best = -1f;
        var index = 0;
        for (var i = 0; i < values.Length; i++)
        {
            // Rates are not plain proportions, since each row draws for itself and the largest
            // draw wins. With even draws and rates 1 and 2, the first row wins a quarter of the
            // time, not a third.
            var draw = Scene.Random.Range(0f, values[i].rate);
            if (draw >= best) { best = draw; index = i; }
        }
        return index;
    }

    private BlockBase MakeBase(int row, BlockManager bm)
    {
        // The clamp lets the fixed row 1 work with a one-row table, where it becomes row 0. The
        // table must not be empty, as Math.Clamp throws when its upper bound is -1; DesignBase
        // checks this before its first call.
        var v = values[Math.Clamp(row, 0, values.Length - 1)].value;
        return bm.GetBase(v) ?? new BlockBase { value = v, blockColor = bm.GetBlockColor(v), blendColor = bm.GetBlendColor(v) };
    }

    public void DesignBase()
    {
        var game = Singleton<GameManager>.Instance;
        var bm = Singleton<BlockManager>.Instance;
        if (values.Length == 0 || game == null || bm == null) return;
        isMagic = false;
        // A magic marker left from before would cover the newly dealt block and make GetMagic
        // refuse the skill.
        ReturnChildren(readyModel.powerContainer);
        int readyRow, subRow;
        if (game.basicData.isShoot)
        {
            readyRow = ChooseRow();
            subRow = ChooseRow();
        }
        else
        {
            // Without random dealing the order is fixed: row 0, then row 1, and row 1 again from
            // each DesignNextBase.
            readyRow = 0;
            subRow = 1;
        }
        readyBase = MakeBase(readyRow, bm);
        subBase = MakeBase(subRow, bm);
        Paint(readyModel, readyBase, bm);
        Paint(subModel, subBase, bm);
    }

    public void DesignNextBase()
    {
        var game = Singleton<GameManager>.Instance;
        var bm = Singleton<BlockManager>.Instance;
        // subBase is null until DesignBase has dealt and again after CleanModel, so there is
        // nothing to move up.
        if (game == null || bm == null || subBase == null) return;
        readyBase = subBase;
        if (readyAnimator != null && readyAnimator.HasState("animMerging")) readyAnimator.Play("animMerging");
        Paint(readyModel, readyBase, bm);
        subBase = MakeBase(game.basicData.isShoot ? ChooseRow() : 1, bm);
        Paint(subModel, subBase, bm);
    }

    /// <summary>
    /// Restores colours, sprites and text in full, which also brings back a picture that GetMagic
    /// or CleanModel made clear. It leaves isMagic and the marker alone.
    /// </summary>
    private void Paint(BlockModel picture, BlockBase b, BlockManager bm)
    {
        if (picture.imgBlock != null) picture.imgBlock.Color = b.blockColor;
        if (picture.imgBlend != null) picture.imgBlend.Color = b.blendColor;
        if (picture.imgBoder != null)
        {
            picture.imgBoder.Sprite = sprFace;
            picture.imgBoder.Color = boderColor;
        }
        if (picture.imgFace != null)
        {
            picture.imgFace.Color = Color.Black;
            picture.imgFace.Sprite = sprFace;
        }
        if (picture.txtValue != null) picture.txtValue.Value = bm.ValueText(b.value);
    }

    public BlockBase? GetModel() => readyBase;
    public ModelValue[] GetModelValues() => values;
    public bool IsMagic() => isMagic;

    public void GetMagic()
    {
        var pool = ObjectsManager.Instance;
        var container = readyModel.powerContainer;
        // One magic at a time: a set flag or anything still in the container turns the skill down,
        // before the sound plays.
        if (pool == null || isMagic || (container != null && container.ChildCount > 0)) return;
        PlaySound();
        isMagic = true;
        // Without a container the magic is still armed, only no marker is shown and the block
        // stays visible.
        if (container == null) return;
        pool.Use(ObjectKind.FxBlast, container, false, false);
        pool.Use(ObjectKind.MagicPower, container, false, true);
        for (var i = 0; i < container.ChildCount; i++) container.GetChild(i).LocalScale = container.LocalScale;
        // Only the picture is hidden under the marker; GetModel still returns the same readyBase.
        if (readyModel.imgBlock != null) readyModel.imgBlock.Color = Color.Clear;
        if (readyModel.imgBlend != null) readyModel.imgBlend.Color = Color.Clear;
        if (readyModel.imgBoder != null) readyModel.imgBoder.Color = Color.Clear;
        if (readyModel.imgFace != null) readyModel.imgFace.Color = Color.Clear;
        if (readyModel.txtValue != null) readyModel.txtValue.Value = "";
    }

    public void UseMagic()
    {
        // The ready picture stays clear after this until DesignNextBase or DesignBase paints it
        // again.
        isMagic = false;
        ReturnChildren(readyModel.powerContainer);
    }

    /// <summary>Reloads the face in use (without a faces manager the scene's face stays).</summary>
    public void GetFace()
    {
        var faces = Cosmetics.FacesManager.Instance;
        if (faces != null) sprFace = faces.GetSprite(faces.GetUsing());
    }

    public void CleanModel()
    {
        readyBase = null;
        subBase = null;
        foreach (var picture in new[] { readyModel, subModel })
        {
            if (picture.imgBlock != null) picture.imgBlock.Color = Color.Clear;
            if (picture.imgBlend != null) picture.imgBlend.Color = Color.Clear;
            if (picture.imgBoder != null) picture.imgBoder.Color = Color.Clear;
            if (picture.imgFace != null) picture.imgFace.Color = Color.Clear;
            if (picture.txtValue != null) picture.txtValue.Value = "";
            ReturnChildren(picture.powerContainer);
        }
    }

    public void OnSkill(SkillKind kind)
    {
        if (kind == SkillKind.Magic) GetMagic();
    }

    /// <summary>A face bought in the shop shows on both pictures at once, like on the field's blocks.</summary>
    public void OnChangeFace(ItemBlockState s)
    {
        // Only sprites change below, not colours, so a picture hidden by magic stays hidden while
        // its face is replaced.
        if (s != ItemBlockState.Select) return;
        GetFace();
        foreach (var picture in new[] { readyModel, subModel })
        {
            if (picture.imgBoder != null) picture.imgBoder.Sprite = sprFace;
            if (picture.imgFace != null) picture.imgFace.Sprite = sprFace;
        }
    }

    public void PlaySound()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxGetMagic, false);
    }

    private static void ReturnChildren(Transform? container)
    {
        if (container == null) return;
        // Walks backwards because a returned child may leave the container and shift the later
        // ones down. The check inside covers a return that removes more than one: if three
        // children drop to one, index 1 is skipped and index 0 still handled.
        for (var i = container.ChildCount - 1; i >= 0; i--)
        {
            if (i >= container.ChildCount) continue;
            // Goes to ObjectPooling directly instead of through Power.Return, so clearing a marker
            // releases no effect and counts nothing as released. A child without that component
            // stays where it is.
            container.GetChild(i).Owner.GetComponent<ObjectPooling>()?.Return();
        }
    }
}
