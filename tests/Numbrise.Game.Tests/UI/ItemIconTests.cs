using Numbrise.Engine;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>Each skill item has one picture, the same on every screen that shows it.</summary>
public class ItemIconTests
{
    private static void Walk(Transform t, string path, List<(string Path, SceneObject Obj)> into)
    {
        var here = path.Length == 0 ? t.Owner.Name : path + "/" + t.Owner.Name;
        into.Add((here, t.Owner));
        foreach (var c in t.Children) Walk(c, here, into);
    }

    /// <summary>Every object of every screen, built from the real templates in a scene with the game's managers.</summary>
    private static List<(string Path, SceneObject Obj)> AllScreens(ScreensFixture f)
    {
        var all = new List<(string, SceneObject)>();
        foreach (var template in ScreenCatalog.Dialogs())
        {
            var o = f.Scene.Instantiate(template.Prefab);
            Walk(o.Transform, "", all);
        }
        return all;
    }

    [Theory]
    [InlineData("Pushup", RewardTables.Pushup)]
    [InlineData("Magic", RewardTables.Magic)]
    public void The_item_is_drawn_with_its_one_picture_wherever_it_is_shown(string item, string sprite)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        var all = AllScreens(f);
        // The HUD's skill button, its lesson, the shop's balance and offer: each shows the item's picture.
        string[] places = { "UIGameplay/Btn " + item, item + " Panel", "Balance/" + item + " Icon", "Entry " + item };
        foreach (var place in places)
        {
            var under = all.Where(e => e.Path.Contains(place, StringComparison.Ordinal)).ToList();
            Assert.True(under.Count > 0, $"nothing at {place}");
            Assert.Contains(under, e => e.Obj.GetComponent<Image>()?.Sprite == sprite);
        }
        // No screen draws the item another way: no arrow or star glyph beside its name, no other icon.
        // (A buy button's price is in quest items: it shows theirs.)
        // (A hint's pointer at its block is an arrow at the block, not a picture of the item.)
        foreach (var (path, obj) in all.Where(e => e.Path.Contains(item, StringComparison.Ordinal) && !e.Path.Contains("/Btn Buy/", StringComparison.Ordinal) &&
                     !e.Path.EndsWith(" Panel/Pointer", StringComparison.Ordinal)))
        {
            var text = obj.GetComponent<Text>();
            if (text != null && text.Value.Length is > 0 and <= 2)
                Assert.True(text.Value.All(c => char.IsDigit(c) || c is '+' or 'x'), $"{path} draws '{text.Value}'");
            var img = obj.GetComponent<Image>();
            if (img?.Sprite is { } s && s.StartsWith("icon-", StringComparison.Ordinal)) Assert.Equal(sprite, s);
        }
        // The wheel and the check-in calendar give the item with the same picture.
        var prize = item == "Pushup" ? Numbrise.Game.Economy.PrizeKind.Pushup : Numbrise.Game.Economy.PrizeKind.Magic;
        Assert.Contains(RewardTables.CheckIn(), d => d.prize == prize);
        Assert.All(RewardTables.CheckIn().Where(d => d.prize == prize), d => Assert.Equal(sprite, d.sprAvatar));
        Assert.Contains(RewardTables.Wheel(), s => s.prize == prize);
        Assert.All(RewardTables.Wheel().Where(s => s.prize == prize), s => Assert.Equal(sprite, s.sprPreview));
    }
}
