/*
 * Shows the theme shop: a preview of the theme in use above a grid of pooled entries. Opening it
 * draws the preview, listens for theme state events and fills the grid once the grid is active; a
 * Select event redraws the preview. The close button and the back key both go through CleanGrid,
 * which sends Clean and then hides the screen, with the entries returned to the pool before the
 * dialog closes.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Cosmetics;

namespace Numbrise.Game.UI;

/// <summary>The theme shop: a preview of the theme in use over one pooled entry per theme.</summary>
public sealed class UIShopTheme : Dialog<UIShopTheme>
{
    public Button? btnClose;
    public Image? imgTheme;
    /// <summary>The preview's strip behind its score caption, as in play.</summary>
    public Image? imgBand;
    public Transform? themeGrid;
    public Text? txtScore;
    public Text? txtTheme;

    private Action? _clean;
    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate that OnEnable added.
    /// </summary>
    private Eventon<ItemThemeState>.Delegate? _onState;

    public static void Show() => Open();

    public static void Hide()
    {
        // Has to come before Close: entries still under the grid would go down with the screen
        // instead of back to the pool.
        Instance?.ReturnEntries();
        Close();
    }

    protected override void OnEnable()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxSmoke, false);
        UiKit.Say(txtScore, "score");
        UiKit.Say(txtTheme, "theme");
        DisplayTheme();
        _clean ??= CleanGrid;
        UiKit.Bind(btnClose, _clean);
        _onState ??= OnItemThemeState;
        Eventon<ItemThemeState>.EventStatic += _onState;
        ShopGrid.WhenActive(themeGrid, Fill);
    }

    private void Fill()
    {
        var themes = ThemeManager.Instance;
        var pool = ObjectsManager.Instance;
        if (themeGrid == null || themes == null || pool == null) return;
        for (var i = 0; i < themes.bases.Length; i++) pool.Use(ObjectKind.ItemTheme, themeGrid, false, true);
        // Goes over the grid's children rather than the results of Use; a child without an
        // ItemTheme is passed over.
        for (var i = 0; i < themeGrid.ChildCount; i++) themeGrid.GetChild(i).Owner.GetComponent<ItemTheme>()?.Display();
        themeGrid.Owner.GetComponent<GridLayout>()?.Arrange();
    }

    protected override void OnDisable() => Eventon<ItemThemeState>.EventStatic -= _onState;

    public void DisplayTheme()
    {
        var themes = ThemeManager.Instance;
        if (themes == null) return;
        var index = themes.themeData != null ? themes.themeData.themeUsing : 0;
        if (imgTheme != null) imgTheme.Sprite = themes.GetSprite(index);
        if (imgBand != null) imgBand.Sprite = themes.GetBand(index);
    }

    public void OnItemThemeState(ItemThemeState s)
    {
        if (s == ItemThemeState.Select) DisplayTheme();
    }

    public override void OnBackPressed() => CleanGrid();

    public static void CleanGrid()
    {
        Eventon<ItemThemeState>.Trigger(ItemThemeState.Clean);
        Hide();
    }

    internal void ReturnEntries() => ShopGrid.ReturnAll(themeGrid);
}
