using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Cosmetics;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;

namespace Numbrise.Game.Scene;

/// <summary>
/// What the bot buys: the cheapest face or theme it does not own, once its coins cover the price and
/// still leave a coin revive. Buying selects the item, so the bot wears what it bought last.
/// </summary>
public static class PilotShopping
{
    public const string BlockShop = "Panel/Btn Block";
    public const string ThemeShop = "Panel/Btn Theme";
    public const string Close = "Panel/Btn Close";

    /// <summary>The cheapest item within reach: faces first on equal prices; false when none is.</summary>
    public static bool Cheapest(out ObjectKind kind, out int index)
    {
        kind = ObjectKind.None;
        index = -1;
        var money = Singleton<MoneysManager>.Instance;
        var game = Singleton<GameManager>.Instance;
        if (money == null) return false;
        var budget = money.GetMoneyData().coin - (game?.coinToRevive ?? 0);
        var best = int.MaxValue;
        if (FacesManager.Instance is { } faces)
            for (var i = 0; i < faces.GetLenght(); i++)
                if (!faces.IsOwned(i) && faces.GetPrice(i) <= budget && faces.GetPrice(i) < best)
                {
                    best = faces.GetPrice(i);
                    kind = ObjectKind.ItemBlock;
                    index = i;
                }
        if (ThemeManager.Instance is { } themes)
            for (var i = 0; i < themes.GetLength(); i++)
                if (!themes.IsOwned(i) && themes.GetPrice(i) <= budget && themes.GetPrice(i) < best)
                {
                    best = themes.GetPrice(i);
                    kind = ObjectKind.ItemTheme;
                    index = i;
                }
        return index >= 0;
    }

    /// <summary>On the main screen: opens the shop of the cheapest item within reach; false when there is none.</summary>
    public static bool GoShopping(Engine.Scene scene, Dialog main) =>
        Cheapest(out var kind, out _) && ScreenPilot.PressPath(scene, main, kind == ObjectKind.ItemBlock ? BlockShop : ThemeShop);

    /// <summary>In a shop: presses the entry of the cheapest item of the shop's kind, or the close button.</summary>
    public static void InShop(Engine.Scene scene, Dialog shop, Transform? grid, ObjectKind shopKind)
    {
        if (grid != null && Cheapest(out var kind, out var index) && kind == shopKind && index < grid.ChildCount)
        {
            var entry = grid.GetChild(index);
            if (entry.Owner.ActiveInHierarchy && entry.Owner.GetComponent<Button>() is { Interactable: true })
            {
                var p = entry.Position;
                scene.Input.Enqueue(InputEvent.Down(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
                scene.Input.Enqueue(InputEvent.Up(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2));
                return;
            }
        }
        ScreenPilot.PressPath(scene, shop, Close);
    }
}
