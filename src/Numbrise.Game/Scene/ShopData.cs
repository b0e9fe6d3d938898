using Numbrise.Game.Core;
using Numbrise.Game.Economy;

namespace Numbrise.Game.Scene;

/// <summary>
/// The product catalogue and the coin-shop offers (the reasons are in docs/meta-products.md). Quest
/// items come one to three a level, so the first tiers are a level or two of saving and the higher
/// tiers pay more per quest item, to make saving up worth it.
/// </summary>
public static class ShopData
{
    public const int CoinPack = 0;
    public const int HeartPack = 1;
    public const int PushupPack = 2;
    public const int MagicPack = 3;

    public static Products[] Products() => new[]
    {
        // For one rewarded ad: about two won levels' worth of coins.
        new Products { productID = "coin_pack", priceString = "AD", coinValue = 60 },
        new Products { productID = "heart_pack", priceString = "AD", heartValue = 1 },
        new Products { productID = "pushup_pack", priceString = "AD", pushupValue = 1 },
        new Products { productID = "magic_pack", priceString = "AD", magicValue = 1 },
    };

    /// <summary>The item entries' tiers, in quest items: (kind, catalogue row, prices, values).</summary>
    public static (ItemProperty Offer, int Row)[] Offers() => new[]
    {
        (new ItemProperty { kind = ItemKind.Heart, firstPrice = 5, secondPrice = 12, thirdPrice = 25, firstValue = 1, secondValue = 3, thirdValue = 7 }, HeartPack),
        (new ItemProperty { kind = ItemKind.Pushup, firstPrice = 6, secondPrice = 15, thirdPrice = 30, firstValue = 1, secondValue = 3, thirdValue = 7 }, PushupPack),
        (new ItemProperty { kind = ItemKind.Magic, firstPrice = 8, secondPrice = 20, thirdPrice = 40, firstValue = 1, secondValue = 3, thirdValue = 7 }, MagicPack),
    };

    /// <summary>One of each item for fewer quest items than the three first tiers together (19).</summary>
    public const int ExchangePrice = 15;
}
