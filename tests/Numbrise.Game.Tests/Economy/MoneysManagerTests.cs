/*
 * Checks the player's wallet: the balances of coins, hearts, quests and skills, which are stored
 * as XML in the prefs, and the tallies of the current game, which are not. A test opens a
 * GameFixture, writes the records it needs and only then calls Start, because the manager takes
 * its balances from the prefs when the component is added. Payments and incomes go through the
 * manager, and their results are read from its fields, the prefs text or the log. Restart tests
 * open another fixture on the same data directory once the first is disposed, so only what was
 * stored can carry over.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;

namespace Numbrise.Game.Tests.Economy;

public class MoneysManagerTests : ClockScope
{
    private const string ShopOffer = "offering the coin shop";

    /// <summary>
    /// Callers read moneyData straight after this, with no frame stepped in between, so a record a
    /// test needs must be in the prefs beforehand.
    /// </summary>
    private static MoneysManager Start(GameFixture f) => f.Scene.Create("Managers").AddComponent<MoneysManager>();

    /// <summary>
    /// An offer is seen only through its log message. If that wording changes, ShopOffer must
    /// follow, or the checks for zero offers would pass without testing anything.
    /// </summary>
    private static int ShopOffers() => Log.Recent.Count(l => l.Message.Contains(ShopOffer));

    [Fact]
    public void First_run_stores_the_built_in_balances_and_needs_no_countdown()
    {
        using var f = new GameFixture();
        var m = Start(f);
        var d = m.GetMoneyData();
        Assert.Equal((2048, 5, 5, 0), (d.coin, d.heart, d.quest, d.tutorialBought));
        Assert.Equal(2048, m.GetSavedCoin());
        Assert.True(f.Prefs.HasKey("MoneysManager"));
        Assert.True(f.Prefs.HasKey("RegenData"));
        Assert.False(m.IsCountingDown);
        Assert.Equal(0, m.GetHeartCollected());
        Assert.False(m.IsBoughted());
    }

    [Theory]
    // balance, asked, balance after, paid (a refused payment offers the shop)
    [InlineData(100, 30, 70, true)]
    [InlineData(100, 100, 0, true)]
    [InlineData(1000, 1000, 0, true)]
    [InlineData(100, 101, 100, false)]
    [InlineData(100, 250, 100, false)]
    [InlineData(0, 1, 0, false)]
    public void PayCoin_pays_what_the_balance_covers_and_only_a_refused_payment_offers_the_shop(int balance, int pay, int after, bool paid)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = balance, heart = 5 });
        var m = Start(f);
        var notices = 0;
        // Held in a variable so that the finally block can remove this same delegate; the channel
        // is static and would otherwise keep the handler after the test ends.
        Eventon<MoneyData>.Delegate count = _ => notices++;
        Eventon<MoneyData>.EventStatic += count;
        try
        {
            Assert.Equal(paid, m.PayCoin(pay));
            // A second refused payment while the offer is on its way adds no second offer.
            if (!paid) Assert.False(m.PayCoin(pay));
            Assert.Equal(after, m.moneyData.coin);
            Assert.Equal(after, m.GetSavedCoin());
            // A refused row has called PayCoin twice by now, so zero means that neither refusal
            // announced a balance change.
            Assert.Equal(paid ? 1 : 0, notices);
            Assert.Equal(0, ShopOffers()); // it waits 0.1 s of game time
            f.Host.StepSeconds(0.2f);
            Assert.Equal(paid ? 0 : 1, ShopOffers());
            Assert.Contains($"<coin>{after}</coin>", f.Prefs.GetString("MoneysManager"));
        }
        finally { Eventon<MoneyData>.EventStatic -= count; }
    }

    [Theory]
    // hearts, paid, hearts after, a period started, shop offered
    [InlineData(3, 1, 2, false, false)]
    [InlineData(1, 1, 0, true, false)]
    [InlineData(2, 5, 0, true, false)]
    [InlineData(0, 1, 0, false, true)]
    public void PayHeart_starts_a_period_on_the_last_heart_and_offers_the_shop_with_none(int hearts, int pay, int after, bool period, bool offered)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = 10, heart = hearts });
        // A period from 08h that has not ended at 10:20.
        XmlPrefs.Set("RegenData", new RegenData { year = 2026, month = 3, day = 10, hour = 8, hourSpan = 1, minutesSpan = 2, secondSpan = 3 });
        var m = Start(f);
        Assert.Equal(hearts, m.moneyData.heart);
        // Paying more hearts than there are takes what is left: 2 hearts less 5 gives 0 and starts
        // a period. With 0 hearts at the outset nothing is taken, the old period stays and the
        // shop is offered instead.
        m.PayHeart(pay);
        Assert.Equal(after, m.moneyData.heart);
        Assert.Equal(period ? 10 : 8, m.regenData.hour);
        // The countdown is the time left by the clock: to 15:00 for a period begun now, to 13:00 for the 08h one.
        Assert.Equal(period ? (4, 40, 0) : (2, 40, 0), (m.regenData.hourSpan, m.regenData.minutesSpan, m.regenData.secondSpan));
        f.Host.StepSeconds(0.2f);
        Assert.Equal(offered ? 1 : 0, ShopOffers());
    }

    [Theory]
    [InlineData("quest")]
    [InlineData("pushup")]
    [InlineData("magic")]
    public void Item_payments_stop_at_zero(string item)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = 10, heart = 5, quest = 4, pushupSkill = 4, magicSkill = 4 });
        var m = Start(f);
        // Goes through m.moneyData on each call, so it reads the balance as it is after the latest
        // payment.
        Func<int> balance = item switch
        {
            "quest" => () => m.moneyData.quest,
            "pushup" => () => m.moneyData.pushupSkill,
            _ => () => m.moneyData.magicSkill,
        };
        Action<int> pay = item switch
        {
            "quest" => m.PayQuest,
            "pushup" => m.PayPushup,
            _ => m.PayMagic,
        };
        pay(3);
        Assert.Equal(1, balance());
        // The first payment leaves 4 - 3 = 1, and this one asks 3 of that 1. Unlike PayCoin, which
        // refuses and leaves the balance alone, item payments take the remainder.
        pay(3);
        Assert.Equal(0, balance());
    }

    [Fact]
    public void Every_balance_survives_a_restart()
    {
        var dir = GameFixture.NewDataDir();
        using (var f = new GameFixture(dataDir: dir))
        {
            var m = Start(f);
            m.IncomeCoin(52);
            m.IncomeHeart(3); // past the refill size: no upper bound
            m.IncomeQuest(2);
            m.IncomePushup(4);
            m.IncomeMagic(1);
            m.PayCoin(100);
            Assert.Equal(8, m.moneyData.heart);
            // IncomeHeart raises the balance and the game's heart tally together: 5 + 3 = 8 held,
            // 3 collected.
            Assert.Equal(3, m.GetHeartCollected());
        }
        using (var f = new GameFixture(dataDir: dir))
        {
            var d = Start(f).GetMoneyData();
            // Coins: 2048 + 52 - 100 = 2000. The skills show their built-in start of 3 each: 3 + 4
            // = 7 and 3 + 1 = 4.
            Assert.Equal((2000, 8, 7, 7, 4), (d.coin, d.heart, d.quest, d.pushupSkill, d.magicSkill));
        }
    }

    [Theory]
    [InlineData(GameState.Next, true)]
    [InlineData(GameState.Clean, true)]
    [InlineData(GameState.Win, false)]
    [InlineData(GameState.Play, false)]
    [InlineData(GameState.Lose, false)]
    public void The_game_tallies_start_again_on_next_and_clean(GameState state, bool reset)
    {
        using var f = new GameFixture();
        var m = Start(f);
        m.CollectCoin(64);
        m.CollectCoin(32);
        m.CollectQuest(1);
        m.questCollected += 1; // a quest power adds to the field directly
        // Hearts have no separate collect call here: the income itself feeds the tally that the
        // next line reads.
        m.IncomeHeart(2);
        Assert.Equal((96, 2, 2), (m.GetCoinCollected(), m.GetQuestCollected(), m.GetHeartCollected()));
        Eventon<GameState>.Trigger(state);
        Assert.Equal(reset ? (0, 0, 0) : (96, 2, 2), (m.GetCoinCollected(), m.GetQuestCollected(), m.GetHeartCollected()));
        // Tallies are not balances: nothing of them is stored.
        Assert.Equal(2048, m.moneyData.coin);
    }

    [Fact]
    public void A_corrupt_money_record_is_kept_aside_and_the_game_starts_from_the_defaults()
    {
        using var f = new GameFixture();
        f.Prefs.SetString("MoneysManager", "<MoneyData><coin>12");
        var m = Start(f);
        Assert.Equal(2048, m.moneyData.coin);
        // KeptAside gives the keys of the copies, not their text, so each has to be read back
        // through GetString. Single also fails if more than one copy was made.
        Assert.Equal("<MoneyData><coin>12", f.Prefs.GetString(f.Prefs.KeptAside("MoneysManager").Single()));
        Assert.Equal(1, Warnings("MoneysManager.corrupt"));
    }

    [Fact]
    public void A_record_damaged_again_on_a_later_start_keeps_the_first_damaged_copy_too()
    {
        var dir = GameFixture.NewDataDir();
        string first;
        using (var f = new GameFixture(dataDir: dir))
        {
            // Well-formed XML, but the one negative heart count condemns the whole record: the
            // 37030 coins are not carried over and the game starts with 2048.
            XmlPrefs.Set("MoneysManager", new MoneyData { coin = 37030, heart = -1, quest = 5 });
            first = f.Prefs.GetString("MoneysManager");
            Assert.Equal(2048, Start(f).moneyData.coin);
        }
        using (var f = new GameFixture(dataDir: dir))
        {
            f.Prefs.SetString("MoneysManager", "<MoneyData><coin>20");
            Assert.Equal(2048, Start(f).moneyData.coin);
            var kept = f.Prefs.KeptAside("MoneysManager");
            // The copies come back oldest first, which is why kept[0] below must be the one
            // holding the 37030 coins.
            Assert.Equal(new[] { first, "<MoneyData><coin>20" }, kept.Select(k => f.Prefs.GetString(k)));
            Assert.Contains("<coin>37030</coin>", f.Prefs.GetString(kept[0]));
        }
        // Both copies reached the disk.
        using var again = new GameFixture(dataDir: dir);
        Assert.Equal(2, again.Prefs.KeptAside("MoneysManager").Count);
    }

    [Theory]
    [InlineData(-40, 3, -1)]
    [InlineData(10, -2, 0)]
    [InlineData(int.MinValue, 5, 5)]
    public void A_negative_stored_balance_is_a_damaged_record_kept_aside(int coin, int heart, int quest)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = coin, heart = heart, quest = quest });
        // Read before Start, so that the kept copy is compared with the exact text that was
        // written.
        var stored = f.Prefs.GetString("MoneysManager");
        XmlPrefs.Set("RegenData", new RegenData { year = 2026, month = 3, day = 10, hour = 9 });
        var m = Start(f);
        // No field is rescued on its own: the row with 10 good coins and -2 hearts also ends with
        // 2048, 5 and 5.
        Assert.Equal((2048, 5, 5), (m.moneyData.coin, m.moneyData.heart, m.moneyData.quest));
        Assert.Equal(stored, f.Prefs.GetString(f.Prefs.KeptAside("MoneysManager").Single()));
        Assert.Equal(1, Warnings("negative balance"));
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("heart")]
    [InlineData("quest")]
    [InlineData("pushup")]
    [InlineData("magic")]
    public void Balances_near_the_top_saturate_instead_of_wrapping(string item)
    {
        var dir = GameFixture.NewDataDir();
        using (var f = new GameFixture(dataDir: dir))
        {
            // Only 10 below the limit, so adding 1000 would wrap to a negative number. That would
            // also count as a damaged record at the next start and cost the player every balance.
            var top = int.MaxValue - 10;
            XmlPrefs.Set("MoneysManager", new MoneyData { coin = top, heart = top, quest = top, pushupSkill = top, magicSkill = top });
            var m = Start(f);
            Action<int> income = item switch
            {
                "coin" => m.IncomeCoin,
                "heart" => m.IncomeHeart,
                "quest" => m.IncomeQuest,
                "pushup" => m.IncomePushup,
                _ => m.IncomeMagic,
            };
            income(1000);
            // Adds to a balance already at the limit, where the sum has to stay put.
            income(int.MaxValue);
            m.CollectCoin(int.MaxValue);
            m.CollectCoin(int.MaxValue);
            Assert.Equal(int.MaxValue, m.GetCoinCollected());
        }
        using (var again = new GameFixture(dataDir: dir))
        {
            var d = Start(again).GetMoneyData();
            var balance = item switch { "coin" => d.coin, "heart" => d.heart, "quest" => d.quest, "pushup" => d.pushupSkill, _ => d.magicSkill };
            Assert.Equal(int.MaxValue, balance);
            // The limit itself is a valid stored value: a balance resting on it must not be taken
            // for damage.
            Assert.Empty(again.Prefs.KeptAside("MoneysManager"));
        }
    }
}
