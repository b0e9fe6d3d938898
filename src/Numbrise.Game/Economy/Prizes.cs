using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;

namespace Numbrise.Game.Economy;

/// <summary>What a free reward pays into: one of the player's balances.</summary>
public enum PrizeKind { Coin = 0, Heart = 1, Pushup = 2, Magic = 3, Quest = 4 }

/// <summary>
/// Pays free rewards (check-in days, wheel wins, the ad-reward offer, gifts) into the balances, through
/// the money manager so each payment is stored and announced like any other.
/// </summary>
public static class Prizes
{
    /// <summary>False, with a logged reason, when nothing could be paid.</summary>
    public static bool Pay(PrizeKind kind, int value, string from)
    {
        var money = Singleton<MoneysManager>.Instance;
        if (money == null)
        {
            Log.Warning($"{from}: no money manager; {value} {kind} not paid");
            return false;
        }
        if (value <= 0) return false;
        switch (kind)
        {
            case PrizeKind.Coin: money.IncomeCoin(value); break;
            case PrizeKind.Heart: money.IncomeHeart(value); break;
            case PrizeKind.Pushup: money.IncomePushup(value); break;
            case PrizeKind.Magic: money.IncomeMagic(value); break;
            case PrizeKind.Quest: money.IncomeQuest(value); break;
            default:
                Log.Warning($"{from}: unknown reward kind {(int)kind}; {value} not paid");
                return false;
        }
        // The number as a made text: the log formats a generic value through its interface, which boxes it.
        Log.Info($"{from}: paid {IntText.Of(value)} {Name(kind)}");
        return true;
    }

    // The enum's own names, without formatting the enum on every payment.
    private static string Name(PrizeKind kind) => kind switch
    {
        PrizeKind.Coin => "Coin",
        PrizeKind.Heart => "Heart",
        PrizeKind.Pushup => "Pushup",
        PrizeKind.Magic => "Magic",
        PrizeKind.Quest => "Quest",
        _ => kind.ToString(),
    };
}
