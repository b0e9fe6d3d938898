using System.Numerics;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;

namespace Numbrise.Game.Scene;

/// <summary>
/// The free rewards' tables: the check-in calendar, the wheel's slots and the ad-reward offers.
/// Why these numbers: docs/meta-rewards.md.
/// </summary>
public static class RewardTables
{
    public const string Coin = "icon-coin";
    public const string Heart = "icon-heart";
    public const string Pushup = "icon-pushup";
    public const string Magic = "icon-magic";
    public const string Quest = "icon-quest";
    public const string Gift = "icon-gift";

    /// <summary>
    /// Equals the highest day in CheckIn, but nothing links the two, so a longer calendar needs
    /// both changed.
    /// </summary>
    public const int CheckInMaxDay = 14;
    public const bool CheckInLoop = false;

    public static CheckInReward[] CheckIn() => new[]
    {
        Day(1, PrizeKind.Coin, 100),
        Day(2, PrizeKind.Heart, 2),
        Day(3, PrizeKind.Coin, 150),
        Day(4, PrizeKind.Pushup, 1),
        Day(5, PrizeKind.Coin, 200),
        Day(6, PrizeKind.Magic, 1),
        Day(7, PrizeKind.Coin, 500, CheckInKind.Special),
        // The week's hearts come the day after its big coin reward: one reward a day, each day once.
        Day(8, PrizeKind.Heart, 3),
        Day(9, PrizeKind.Quest, 3),
        Day(10, PrizeKind.Coin, 250),
        Day(11, PrizeKind.Pushup, 2),
        Day(12, PrizeKind.Coin, 300),
        Day(13, PrizeKind.Magic, 2),
        Day(14, PrizeKind.Coin, 1000, CheckInKind.Special),
    };

    /// <summary>
    /// Name and icon both come from the prize, so a row can't show one prize and name another.
    /// </summary>
    private static CheckInReward Day(int day, PrizeKind prize, int value, CheckInKind kind = CheckInKind.Normal) => new()
    {
        day = day, prize = prize, value = value, kind = kind, name = NameOf(prize), sprAvatar = IconOf(prize),
    };

    /// <summary>Slots clockwise from the top-left corner of the ring.</summary>
    public static FortunesRewards[] Wheel() => new[]
    {
        // The largest of one draw per slot wins, so weights sit close together: these give about
        // 29, 14, 20, 8, 10, 6, 4 and 8 in a hundred.
        Slot(PrizeKind.Coin, 30, 100f),
        Slot(PrizeKind.Heart, 1, 85f),
        Slot(PrizeKind.Coin, 80, 91f),
        Slot(PrizeKind.Pushup, 1, 78f),
        Slot(PrizeKind.Coin, 150, 80f),
        Slot(PrizeKind.Magic, 1, 75f),
        Slot(PrizeKind.Coin, 300, 71f),
        Slot(PrizeKind.Quest, 2, 78f),
    };

    private static FortunesRewards Slot(PrizeKind prize, int value, float rate) => new()
    {
        prize = prize, value = value, rate = rate, sprPreview = IconOf(prize),
    };

    /// <summary>Extra full rounds before the frame settles: 2 or 3.</summary>
    public static readonly Vector2 VarianceRound = new(2, 4);

    public static AdReward[] AdOffers() => new[]
    {
        new AdReward { name = "adrewardcoins", minRewardValue = 40, maxRewardValue = 121, prize = PrizeKind.Coin, sprPreview = Coin },
        new AdReward { name = "adrewardheart", minRewardValue = 1, maxRewardValue = 2, prize = PrizeKind.Heart, sprPreview = Heart },
        new AdReward { name = "adrewardquest", minRewardValue = 1, maxRewardValue = 3, prize = PrizeKind.Quest, sprPreview = Quest },
    };

    /// <summary>
    /// Coin has no arm of its own: it takes the default, as does any kind not listed, so a new kind
    /// shows the coin icon without an error until it gets an arm.
    /// </summary>
    public static string IconOf(PrizeKind prize) => prize switch
    {
        PrizeKind.Heart => Heart,
        PrizeKind.Pushup => Pushup,
        PrizeKind.Magic => Magic,
        PrizeKind.Quest => Quest,
        _ => Coin,
    };

    /// <summary>
    /// Falls back to the coin name in the same way; keep its arms in step with IconOf.
    /// </summary>
    public static string NameOf(PrizeKind prize) => prize switch
    {
        PrizeKind.Heart => "rwheart",
        PrizeKind.Pushup => "rwpushup",
        PrizeKind.Magic => "rwmagic",
        PrizeKind.Quest => "rwquest",
        _ => "rwcoin",
    };
}
