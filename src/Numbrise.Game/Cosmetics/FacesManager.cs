/*
 * Keeps the player's face record, made of the face in use and the list of owned indices, next to
 * the catalogue in bases; an index means the same face in both. Enabling the component sets the
 * record to a default and then loads the stored one over it. Unlock leads to Select and Select to
 * Save, which writes the record, reads it back and triggers ItemBlockState.Select so that
 * listening shop entries redraw.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Cosmetics;

/// <summary>The block faces: the catalogue, what the player owns and uses, selecting and unlocking.</summary>
public class FacesManager : Component
{
    private static FacesManager? mInstance;

    /// <summary>
    /// The cached manager is searched for again once it is destroyed or belongs to a scene other
    /// than the current one; callers must allow for null.
    /// </summary>
    public static FacesManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<FacesManager>();
            return mInstance;
        }
    }

    public string faceKey = "FacesManager";
    public FaceData faceData = new();
    public FaceBase[] bases = Array.Empty<FaceBase>();

    protected override void OnEnable() => Init();

    public void Init()
    {
        // Set before Load, which hands the current record to XmlPrefs.Reload.
        faceData = new FaceData { faceUsing = 0, owneds = new List<int> { 0 } };
        Load();
        // A stored choice beyond the catalogue would dress the game in nothing; what is owned stays.
        if (bases.Length > 0 && (faceData.faceUsing < 0 || faceData.faceUsing >= bases.Length))
        {
            Log.Warning($"FacesManager: '{faceKey}' uses face {faceData.faceUsing}, which is not in the catalogue; using face 0");
            if (!faceData.owneds.Contains(0)) faceData.owneds.Insert(0, 0);
            faceData.faceUsing = 0;
            // Written directly instead of through Save, so no Select event is triggered while the
            // component is being enabled.
            XmlPrefs.Set(faceKey, faceData);
        }
    }

    public void Load()
    {
        faceData = XmlPrefs.Reload(faceKey, faceData);
        faceData.owneds ??= new List<int>();
    }

    public void Save()
    {
        XmlPrefs.Set(faceKey, faceData);
        // This reassigns faceData, so do not hold on to the old record across a Save.
        Load();
        Eventon<ItemBlockState>.Trigger(ItemBlockState.Select);
    }

    public void Select(int index)
    {
        faceData.faceUsing = index;
        Save();
    }

    public void Unlock(int index)
    {
        if (IsOwned(index)) return;
        // Added before Select so that its one Save stores both the ownership and the choice.
        faceData.owneds.Add(index);
        Select(index);
    }

    public bool IsOwned(int index) => faceData != null && faceData.owneds.Contains(index);
    public bool IsUsing(int index) => faceData != null && faceData.faceUsing == index;
    public int GetUsing() => faceData?.faceUsing ?? 0;
    public int GetLenght() => bases.Length;
    /// <summary>
    /// An index outside the catalogue costs 0: with three faces, index 2 gives its own price and
    /// index 3 gives 0.
    /// </summary>
    public int GetPrice(int index) => index >= 0 && index < bases.Length ? bases[index].price : 0;
    public string? GetSprite(int index) => index >= 0 && index < bases.Length ? bases[index].spr : null;
}
