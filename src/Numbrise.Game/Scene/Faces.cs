using Numbrise.Game.Cosmetics;

namespace Numbrise.Game.Scene;

/// <summary>Block face sprites (the packaged assets' sprites/ folder) and the face shop's catalogue.</summary>
public static class Faces
{
    /// <summary>The face every block wears until the player picks another.</summary>
    public const string Default = "face0";

    /// <summary>Cheapest first: the first one is within reach of the starting coins, the last takes hours of play.</summary>
    public static readonly int[] Prices = { 0, 1000, 1800, 2800, 4000, 5500, 7000, 9000, 12000 };

    public static FaceBase[] Catalogue()
    {
        var list = new FaceBase[Prices.Length];
        for (var i = 0; i < list.Length; i++) list[i] = new FaceBase("face" + i, Prices[i]);
        return list;
    }
}

/// <summary>Field backgrounds and their strips behind the top bar: night, ocean, sunset, forest, candy, space.</summary>
public static class Themes
{
    public static readonly int[] Prices = { 0, 2500, 4000, 6000, 9000, 14000 };

    public static ThemeBase[] Catalogue()
    {
        var list = new ThemeBase[Prices.Length];
        for (var i = 0; i < list.Length; i++) list[i] = new ThemeBase("theme" + i, "theme" + i + "_band", Prices[i]);
        return list;
    }
}
