/*
 * Holds the theme catalogue and the player's record of owned themes and the one in use, joined by
 * catalogue index. OnEnable builds a default record that owns and uses theme 0, loads the stored
 * one and falls back to theme 0 if the stored choice lies outside a non-empty catalogue. Changes
 * go from Unlock to Select to Save, and Save's ItemThemeState.Select event makes the shop entries
 * and ThemeBackground refresh.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Cosmetics;

/// <summary>The themes: the catalogue, what the player owns and uses, selecting and unlocking.</summary>
public class ThemeManager : Component
{
    private static ThemeManager? mInstance;

    /// <summary>
    /// Searches again when the cached manager is destroyed or the current scene has changed, so a
    /// manager from an earlier scene is not handed out.
    /// </summary>
    public static ThemeManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<ThemeManager>();
            return mInstance;
        }
    }

    public string themeKey = "ThemeManager";
    public ThemeData themeData = new();
    public ThemeBase[] bases = Array.Empty<ThemeBase>();

    protected override void OnEnable() => Init();

    public void Init()
    {
        themeData = new ThemeData { themeUsing = 0, owneds = new List<int> { 0 } };
        Load();
        // A stored choice beyond the catalogue would dress the game in nothing; what is owned stays.
        if (bases.Length > 0 && (themeData.themeUsing < 0 || themeData.themeUsing >= bases.Length))
        {
            Log.Warning($"ThemeManager: '{themeKey}' uses theme {themeData.themeUsing}, which is not in the catalogue; using theme 0");
            // Theme 0 is about to be put in use, and ItemTheme shows the in-use marks for an owned
            // theme alone, so it must be in the list.
            if (!themeData.owneds.Contains(0)) themeData.owneds.Insert(0, 0);
            themeData.themeUsing = 0;
            XmlPrefs.Set(themeKey, themeData);
        }
    }

    public void Load()
    {
        themeData = XmlPrefs.Reload(themeKey, themeData);
        // Guards IsOwned and Unlock, which use the list without a null test.
        themeData.owneds ??= new List<int>();
    }

    public void Save()
    {
        XmlPrefs.Set(themeKey, themeData);
        Load();
        // Triggered last, so listeners that ask the manager see the record as it was read back.
        Eventon<ItemThemeState>.Trigger(ItemThemeState.Select);
    }

    public void Select(int index)
    {
        // The index is stored as given; ItemTheme selects after IsOwned has confirmed it.
        themeData.themeUsing = index;
        Save();
    }

    public void Unlock(int index)
    {
        // A theme already owned is neither added twice nor selected by this call.
        if (IsOwned(index)) return;
        themeData.owneds.Add(index);
        Select(index);
    }

    public bool IsOwned(int index) => themeData != null && themeData.owneds.Contains(index);
    public bool IsUsing(int index) => themeData != null && themeData.themeUsing == index;
    public int GetUsing() => themeData?.themeUsing ?? 0;
    public int GetLength() => bases.Length;
    public int GetPrice(int index) => index >= 0 && index < bases.Length ? bases[index].price : 0;
    /// <summary>
    /// Outside the catalogue the sprite is null, which ThemeBackground answers with its plain
    /// colour.
    /// </summary>
    public string? GetSprite(int index) => index >= 0 && index < bases.Length ? bases[index].spr : null;
    public string? GetBand(int index) => index >= 0 && index < bases.Length ? bases[index].band : null;
}
