/*
 * Feeds damaged configurations and string tables to the SDK layer and checks that nothing throws.
 * Mutate damages a packaged file either as raw text or as a JSON tree, and the main test runs each
 * result through init, configuration reading, ad placements, level reports and localization. All
 * static state is reset at the start of each round, so a failure depends mostly on the texts
 * printed with it. The smaller tests pin down which texts ZorqJson.ParseObject refuses.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.Tests.Sdk;

/// <summary>
/// Thousands of mangled configurations and string tables, seeded and bounded in time: whatever the
/// server or a tampered file says, nothing may throw into the game.
/// </summary>
public class ConfigFuzzTests
{
    private static readonly string PackagedAds = File.ReadAllText(Path.Combine(DataFolder.Assets, "adcfg.json"));
    private static readonly string PackagedGame = File.ReadAllText(Path.Combine(DataFolder.Assets, "gbcfg.json"));
    /// <summary>
    /// Packs the awkward cases of the table format into one text: comments with and without
    /// indentation, an escaped line break, a trailing bar and a line with no bar.
    /// </summary>
    private const string Table = "# t\nclassic|Classic|经典\nx|A\\nB|\n  # c\n\t#t|T\nlone\n";

    /// <summary>
    /// Fragments spliced into the text: loose JSON syntax, numbers beyond the usual ranges, a lone
    /// surrogate, a null character, bars, known configuration words, deep nesting and a very long
    /// string.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "false", "-1", "0", "2147483648", "1e999", "-0.5",
        "\"\\ud800\"", "\"\\u0000\"", "\"|\"", "\"Admob\"", "\"TopOn\"", "\"Unity\"", "\"Interstitial\"", "\"Splash\"",
        "\"launchTime\"", "\"adList\"", "\"appid\"", "\"a|b\"", "\"|\"", new string('[', 40) + new string(']', 40),
        "\"" + new string('x', 5000) + "\"",
    };

    /// <summary>
    /// Applies one to four random edits. The loop also stops once the text is empty, because there
    /// is no position left to pick.
    /// </summary>
    private static string MutateText(Random rng, string text)
    {
        var sb = new StringBuilder(text);
        var ops = rng.Next(1, 5);
        for (var i = 0; i < ops && sb.Length > 0; i++)
        {
            var at = rng.Next(sb.Length);
            switch (rng.Next(5))
            {
                // The length is clipped to what is left after the position, as Remove throws when
                // it runs past the end.
                case 0: sb.Remove(at, Math.Min(rng.Next(1, 30), sb.Length - at)); break;
                case 1: sb.Insert(at, Tokens[rng.Next(Tokens.Length)]); break;
                case 2: sb[at] = (char)rng.Next(32, 127); break;
                case 3:
                    // Copies up to 59 characters to another place, which can produce duplicate
                    // keys or stray brackets.
                    var len = Math.Min(rng.Next(1, 60), sb.Length - at);
                    sb.Insert(rng.Next(sb.Length), sb.ToString(at, len));
                    break;
                // Cuts the text off at the position, like a file only partly written; position 0
                // leaves nothing.
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Picks a value of a random type. Nested arrays and objects are made only below depth 20;
    /// deeper, those rolls fall through to the last arm, so the recursion ends.
    /// </summary>
    private static JsonNode? RandomValue(Random rng, int depth = 0) => rng.Next(12) switch
    {
        0 => null,
        1 => JsonValue.Create(rng.Next(-5, 5)),
        2 => JsonValue.Create(long.MaxValue),
        3 => JsonValue.Create(rng.NextDouble() * 1e12),
        4 => JsonValue.Create(rng.Next(2) == 0),
        5 => JsonValue.Create(Tokens[rng.Next(Tokens.Length)].Trim('"')),
        6 => JsonValue.Create(""),
        7 => new JsonArray(),
        8 => new JsonObject(),
        9 when depth < 20 => new JsonArray(RandomValue(rng, depth + 1), RandomValue(rng, depth + 1)),
        10 when depth < 20 => new JsonObject { ["name"] = RandomValue(rng, depth + 1), ["adList"] = RandomValue(rng, depth + 1) },
        _ => JsonValue.Create("Admob"),
    };

    private static void MutateTree(Random rng, JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                // The keys are copied to a list first, because the object is changed inside the
                // loop.
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    var roll = rng.Next(10);
                    if (roll == 0) o.Remove(key);
                    else if (roll == 1) o[key] = RandomValue(rng);
                    else if (o[key] is { } child) MutateTree(rng, child);
                }
                break;
            case JsonArray a:
                // Runs backwards so that removing an item does not shift those still to visit, and
                // items added at the end are not visited.
                for (var i = a.Count - 1; i >= 0; i--)
                {
                    var roll = rng.Next(10);
                    if (roll == 0) a.RemoveAt(i);
                    else if (roll == 1) a[i] = RandomValue(rng);
                    else if (roll == 2) a.Add(a[i]?.DeepClone());
                    else if (a[i] is { } child) MutateTree(rng, child);
                }
                break;
        }
    }

    private static string Mutate(Random rng, string packaged)
    {
        // Text edits mostly test the parser; tree edits keep the JSON well formed, so wrong types
        // and missing keys get past it to the code that reads them.
        if (rng.Next(2) == 0) return MutateText(rng, packaged);
        var tree = JsonNode.Parse(packaged)!;
        MutateTree(rng, tree);
        return tree.ToJsonString();
    }

    [Fact]
    public void Thousands_of_mutated_configurations_never_throw_into_the_game()
    {
        using var f = new SdkFixture(gbcfg: PackagedGame, adcfg: PackagedAds);
        // The fixed seed gives the same sequence of mutations each time, so a failing run can be
        // repeated.
        var rng = new Random(20240607);
        var watch = Stopwatch.StartNew();
        var runs = 0;
        // Declared outside the try so that the catch can print the texts that caused the failure.
        string ads = "", game = "", table = "";
        try
        {
            while (runs < 3000 && watch.Elapsed < TimeSpan.FromSeconds(6))
            {
                ads = Mutate(rng, PackagedAds);
                game = Mutate(rng, PackagedGame);
                table = MutateText(rng, Table);

                ZORQManager.Reset();
                AdvertManager.Reset();
                ZORQLocalization.Reset();
                // Both texts are stored before init, so that it starts with the damaged settings
                // in place.
                ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG, game);
                ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG, ads);
                ZORQManager.init();
                var manager = AdvertManager.Instance!;
                // ParseObject gives null for unsound text, so this also covers a missing
                // configuration.
                manager.libInitByJConfig(ZorqJson.ParseObject(ads, out _));
                ZORQManager.readGbConfig(game);
                ZORQManager.setUnityADSMode();
                foreach (var p in manager.Placements.Values)
                {
                    // Loads, queries and shows each placement without waiting, so show also meets
                    // ads that are not ready.
                    p.load(null, null);
                    _ = p.isLoaded;
                    p.show(null, null);
                }
                ZORQManager.levelStart(null, "3", 3, "0");
                ZORQManager.levelSuccess(null, null, -1, null, "0", true);
                ZORQManager.showOrLoadAdvertmentByParam("magicitem_rw", null, 4);

                ZORQLocalization.parseStringData(table);
                foreach (var id in new[] { "classic", "x", "#t", "lone", "" }) ZORQLocalization.getString(id);

                if (runs % 10 == 0) f.Host.Step(); // let the simulated networks answer now and then
                // Closes any ad left open, so that it does not carry over into the next round.
                HouseAdOverlay.Showing?.Close();
                runs++;
            }
        }
        catch (Exception e)
        {
            Assert.Fail($"run {runs} threw {e}\nads: {ads}\ngame: {game}\ntable: {table}");
        }
        // The loop ends at 3000 runs or after 6 seconds; fewer than 1000 would prove too little,
        // so that fails too.
        Assert.True(runs >= 1000, $"only {runs} runs in the time allowed");
    }

    /// <summary>
    /// In order: a repeated key, a lone surrogate in a value and in a name, an array, a string,
    /// text after the object, and a comment.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"a\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1}")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{} trailing")]
    [InlineData("{\"a\":1}/* comment */")]
    public void Texts_that_are_not_one_sound_object_parse_to_nothing(string text)
    {
        Assert.Null(ZorqJson.ParseObject(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Nesting_beyond_any_real_configuration_is_refused()
    {
        var deep = "{\"a\":" + new string('[', 100) + new string(']', 100) + "}";
        Assert.Null(ZorqJson.ParseObject(deep, out _));
        // The packaged file must still parse, which shows that the depth limit leaves room for the
        // real configuration.
        Assert.NotNull(ZorqJson.ParseObject(PackagedAds, out _));
    }
}
