/*
 * Checks what a bought product grants and how the Endless mode opens. Start puts a MoneysManager
 * and a PurchasingManager on one object, so a reward given by identifier can be read back as
 * balances in the first and as mode data in the second. Endless has two ways in, a direct purchase
 * or 20 counted views, and both end in the same open record with a count of 20. That record is
 * stored under its own key, apart from the balances.
 */
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;

namespace Numbrise.Game.Tests.Economy;

public class PurchasingManagerTests
{
    /// <summary>
    /// The object is created inactive so that the catalogue is in place before SetActive(true)
    /// brings the components to life. Adding them to an active object would start PurchasingManager
    /// before its products were assigned.
    /// </summary>
    private static (MoneysManager Money, PurchasingManager Products) Start(GameFixture f)
    {
        var o = f.Scene.Create("Managers", active: false);
        var money = o.AddComponent<MoneysManager>();
        var products = o.AddComponent<PurchasingManager>();
        products.products = ShopData.Products();
        o.SetActive(true);
        return (money, products);
    }

    /// <summary>
    /// The start values differ from zero, so a grant that overwrites a balance instead of adding to
    /// it is noticed. An unknown identifier must change nothing and must not throw.
    /// </summary>
    [Theory]
    // identifier, coins, hearts, pushup, magic gained, Endless opened
    [InlineData("coin_pack", 60, 0, 0, 0, false)]
    [InlineData("heart_pack", 0, 1, 0, 0, false)]
    [InlineData("magic_pack", 0, 0, 0, 1, false)]
    [InlineData("endless_mode", 0, 0, 0, 0, true)]
    [InlineData("no_such_pack", 0, 0, 0, 0, false)]
    public void A_product_grants_its_catalogue_row_and_only_that(string id, int coins, int hearts, int pushup, int magic, bool endless)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = 10, heart = 5, quest = 2, pushupSkill = 1, magicSkill = 1 });
        var (money, products) = Start(f);
        products.OnReward(id);
        var d = money.GetMoneyData();
        Assert.Equal((10 + coins, 5 + hearts, 1 + pushup, 1 + magic, 2), (d.coin, d.heart, d.pushupSkill, d.magicSkill, d.quest));
        Assert.Equal(endless, products.GetModeData().isUnlock);
        // Buying the mode fills the count up to the goal at once, though no view was counted.
        Assert.Equal(endless ? 20 : 0, products.GetModeData().rewarded);
    }

    /// <summary>
    /// The rows sit on both sides of the goal: 19 views stay locked, the 20th opens, and the 21st
    /// leaves the count at 20.
    /// </summary>
    [Theory]
    // views counted from 0, count after, open
    [InlineData(1, 1, false)]
    [InlineData(19, 19, false)]
    [InlineData(20, 20, true)]
    [InlineData(21, 20, true)]
    public void Views_count_up_to_the_goal_and_open_Endless_for_good(int views, int count, bool open)
    {
        using var f = new GameFixture();
        var (_, products) = Start(f);
        var notices = new List<EndlessMode>();
        Eventon<EndlessMode>.Delegate heard = e => notices.Add(e);
        Eventon<EndlessMode>.EventStatic += heard;
        try
        {
            for (var i = 0; i < views; i++) products.UnlockEndlessMode();
        }
        finally { Eventon<EndlessMode>.EventStatic -= heard; }
        Assert.Equal((open, count), (products.GetModeData().isUnlock, products.GetModeData().rewarded));
        // Each counted view is announced with the saved values; one past the goal is not a change.
        Assert.Equal(Math.Min(views, 20), notices.Count);
        Assert.Equal((open, count), (notices[^1].isUnlock, notices[^1].rewarded));
        // Reads the record back from the preferences, so the second comparison tests the stored
        // values and not just those in memory.
        products.LoadMode();
        Assert.Equal((open, count), (products.GetModeData().isUnlock, products.GetModeData().rewarded));
    }

    /// <summary>
    /// Either sign of having earned the mode is enough. A count of 25 opens it and is cut to 20,
    /// and a set flag lifts a count of 4 to 20. A negative count with no flag becomes a locked 0.
    /// </summary>
    [Theory]
    // stored flag and count, read back as
    [InlineData(false, -3, false, 0)]
    [InlineData(false, 25, true, 20)]
    [InlineData(true, 4, true, 20)]
    public void A_hand_edited_record_is_read_within_bounds_keeping_what_was_earned(bool storedOpen, int storedCount, bool open, int count)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("EndlessMode", new EndlessMode { isUnlock = storedOpen, rewarded = storedCount });
        var (_, products) = Start(f);
        Assert.Equal((open, count), (products.GetModeData().isUnlock, products.GetModeData().rewarded));
    }

    [Fact]
    public void First_run_stores_the_built_in_locked_record()
    {
        using var f = new GameFixture();
        var (_, products) = Start(f);
        Assert.Equal((false, 0), (products.GetModeData().isUnlock, products.GetModeData().rewarded));
        // The default record is written during the start, before a view or purchase.
        Assert.Contains("<EndlessMode>", f.Prefs.GetString("EndlessMode"));
    }
}
