using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Scene;

/// <summary>
/// The block values and their colours. Neighbouring values differ clearly in hue, and no value looks
/// like metal (late fields are full of high values beside metal walls); every body is dark enough for the
/// white number. For colour-blind players there is the safe set below.
/// </summary>
public static class Catalogue
{
    public static readonly (int Value, string Body)[] Entries =
    {
        (2, "#2F6FB5"),    // blue
        (4, "#1E9E74"),    // green
        (8, "#D2601A"),    // vermilion
        (16, "#B84F8F"),   // magenta
        (32, "#C28A12"),   // amber
        (64, "#3B8FA8"),   // teal blue
        (128, "#7A4FC4"),  // violet
        (256, "#A8443B"),  // brick
        (512, "#4E7D2A"),  // olive
        (1024, "#D81B60"), // raspberry
        (2048, "#3A1050"), // aubergine, the goal
    };

    /// <summary>
    /// The colour-blind-safe set: hues from a palette made to stay apart under red-green and blue-yellow
    /// deficiencies, and lightness that steps up and down between neighbouring values, so even without
    /// hue two values that can meet never look alike, and none is a grey-blue like metal.
    /// </summary>
    public static readonly (int Value, string Body)[] SafeEntries =
    {
        (2, "#005A9C"),    // blue
        (4, "#C47A00"),    // orange, light
        (8, "#186848"),    // bluish green
        (16, "#D05FA5"),   // reddish purple, light
        (32, "#281060"),   // deep indigo
        (64, "#E0600F"),   // vermilion, light
        (128, "#002038"),  // deep navy, darker than metal
        (256, "#A08C00"),  // dark yellow
        (512, "#480828"),  // deep plum
        (1024, "#9A5CC8"), // lilac, light
        (2048, "#101010"), // black, the goal
    };

    public static BlockBase[] Blocks(bool colourBlindSafe = false)
    {
        var entries = colourBlindSafe ? SafeEntries : Entries;
        var list = new BlockBase[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var body = Color.FromHex(entries[i].Body);
            var blend = Color.Lerp(body, Color.White, 0.28f);
            // Marker colours are the value's own: a marked block must still read as its value; the badge
            // alone says it carries a power.
            list[i] = new BlockBase(entries[i].Value, body, blend, body, blend);
        }
        return list;
    }

    /// <summary>What the next blocks are dealt from; rows 0 and 1 are the shoot lesson's values.</summary>
    public static ModelValue[] NextValues() => new[]
    {
        new ModelValue(2, 30), new ModelValue(4, 26), new ModelValue(8, 20),
        new ModelValue(16, 12), new ModelValue(32, 7), new ModelValue(64, 3),
    };

    /// <summary>
    /// The hand from the hard phase on: four values, <paramref name="scale"/> times 2, 4, 8 and 16. A row
    /// wins by the largest draw below its rate, so the first hand's high rows almost never come (its 64
    /// not once in a thousand); these rates deal about a third each of the two low values, a fifth of the
    /// third and one in seven of the top one.
    /// </summary>
    public static ModelValue[] LateValues(int scale) => new[]
    {
        new ModelValue(2 * scale, 30), new ModelValue(4 * scale, 30), new ModelValue(8 * scale, 27), new ModelValue(16 * scale, 24),
    };

    /// <summary>
    /// How much higher than the first hand a level deals. The field's pre-placed values are its layout's
    /// times the level's bonus; from the hard phase on the hand grows with the bonus (a sixteenth of it),
    /// so its top value is the bonus itself and two of them merge into the field's lowest value, where
    /// bombs sit. 0 is the first hand: the first phase, and Endless, which is laid out at bonus 1.
    /// </summary>
    public static int HandScale(GameMode mode, int level, int bonus, int levelToHard) =>
        mode == GameMode.Endless || level < levelToHard ? 0 : Math.Clamp(bonus / 16, 1, 4);

    private static ModelValue[]? _firstHand;
    private static readonly ModelValue[]?[] LateHands = new ModelValue[]?[5];

    /// <summary>The hand of a game, from the level record and the mode.</summary>
    public static ModelValue[] HandFor(GameMode mode, int level, int bonus, int levelToHard)
    {
        var scale = HandScale(mode, level, bonus, levelToHard);
        return scale == 0 ? _firstHand ??= NextValues() : LateHands[scale] ??= LateValues(scale);
    }

    /// <summary>Gives the model the hand of the game about to start; call before it deals.</summary>
    public static void DealFor(Model model)
    {
        var levels = Singleton<LevelManager>.Instance;
        if (levels == null) return;
        model.values = HandFor(GameManager.GetCurrentGameMode(), levels.GetLevel(), levels.GetBonus(), levels.GetLevelUpHard());
    }

    public static readonly Color Metal = Color.FromHex("#4A5068");
    public static readonly Color MetalBlend = Color.FromHex("#5E6582");

    /// <summary>Powers a merge may produce, in the order they unlock (one more every ten levels).</summary>
    public static readonly ObjectKind[] MergePowers =
    {
        ObjectKind.CoinPower, ObjectKind.FrozenPower, ObjectKind.HeartPower,
        ObjectKind.FastPower, ObjectKind.BlockPower, ObjectKind.BombPower,
    };

    public const int StartPowerClamp = 2;
}
