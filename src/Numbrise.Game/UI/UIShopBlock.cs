using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Cosmetics;

namespace Numbrise.Game.UI;

/// <summary>The face shop: one pooled entry per face in a grid; closing it gives the entries back.</summary>
public sealed class UIShopBlock : Dialog<UIShopBlock>
{
    public Button? btnClose;
    public Transform? blockGrid;
    public Text? txtBlock;

    private Action? _clean;

    public static void Show() => Open();

    public static void Hide()
    {
        // Whatever closes the shop, its entries go back to the pool rather than down with the screen.
        Instance?.ReturnEntries();
        Close();
    }

    protected override void OnEnable()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxSmoke, false);
        UiKit.Say(txtBlock, "block");
        _clean ??= CleanGrid;
        UiKit.Bind(btnClose, _clean);
        ShopGrid.WhenActive(blockGrid, Fill);
    }

    private void Fill()
    {
        var faces = FacesManager.Instance;
        var pool = ObjectsManager.Instance;
        if (faces == null || pool == null || blockGrid == null) return;
        for (var i = 0; i < faces.GetLenght(); i++) pool.Use(ObjectKind.ItemBlock, blockGrid, false, true);
        for (var i = 0; i < blockGrid.ChildCount; i++) blockGrid.GetChild(i).Owner.GetComponent<ItemBlock>()?.Display();
        blockGrid.Owner.GetComponent<GridLayout>()?.Arrange();
    }

    /// <summary>The back key closes the shop the way its close button does.</summary>
    public override void OnBackPressed() => CleanGrid();

    public static void CleanGrid()
    {
        Eventon<ItemBlockState>.Trigger(ItemBlockState.Clean);
        Hide();
    }

    internal void ReturnEntries() => ShopGrid.ReturnAll(blockGrid);
}

internal static class ShopGrid
{
    /// <summary>
    /// Runs the fill once the grid itself is active. The screen becomes active before its children do,
    /// and an entry placed under a grid that is not active yet would look idle to the pool, which would
    /// hand the same entry out again.
    /// </summary>
    public static void WhenActive(Transform? grid, Action fill)
    {
        if (grid == null) return;
        if (grid.Owner.ActiveInHierarchy)
        {
            fill();
            return;
        }
        var hook = grid.Owner.GetComponent<GridActivated>() ?? grid.Owner.AddComponent<GridActivated>();
        hook.pending = fill;
    }

    public static void ReturnAll(Transform? grid)
    {
        if (grid == null) return;
        for (var i = grid.ChildCount - 1; i >= 0; i--)
            grid.GetChild(i).Owner.GetComponent<ObjectPooling>()?.Return();
    }
}

/// <summary>Runs a pending fill when its grid becomes active.</summary>
internal sealed class GridActivated : Component
{
    public Action? pending;

    protected override void OnEnable()
    {
        var fill = pending;
        pending = null;
        fill?.Invoke();
    }
}
