using Numbrise.Engine;
using Zorq;

namespace Numbrise.Game.Tests.Sdk;

public class LocalizationTests
{
    /// <summary>Loads the real tables under a language, then replaces the game's lines with a fixture table.</summary>
    private static SdkFixture With(string language, string? table = null)
    {
        // The order matters: the fixture resets the SDK state and sets the system language, so the
        // tables must be loaded after it. Clearing the log last leaves only what the lookups
        // write.
        var f = new SdkFixture(language: language);
        ZORQLocalization.init();
        if (table != null) ZORQLocalization.parseStringData(table);
        Log.ClearRecent();
        return f;
    }

    /// <summary>
    /// A missing or empty Chinese column falls back to the English text, and a missing or empty
    /// English one to the id. A backslash followed by n becomes a line break in the English lookup
    /// but stays as written when the same text serves as the fallback for Chinese. When an id
    /// appears twice the later line wins, and "#tab" is an ordinary id, not a comment.
    /// </summary>
    [Theory]
    // table, language, id, expected text, debug line expected (or null)
    [InlineData("x|Hello  |", "zh", "x", "Hello", "this language is empty x")]
    [InlineData("x|  Line\\nTwo ", "en", "x", "Line\nTwo", null)]
    [InlineData("x|Line\\nTwo", "zh", "x", "Line\\nTwo", "can not find this language x")]
    [InlineData("x", "en", "x", "x", "can not find this language x")]
    [InlineData("x", "zh", "x", "x", "can not find this language x")]
    [InlineData("x||", "en", "x", "x", "this language is empty x")]
    [InlineData("x|Hi|你好|extra", "zh", "x", "你好", null)]
    [InlineData("  # x|comment|注释\nx|real|真的", "en", "x", "real", null)]
    [InlineData("\t#tab|Tab|制表", "en", "#tab", "Tab", null)]
    [InlineData("a|A|甲\r\nb|B|乙\r\n", "zh", "b", "乙", null)]
    [InlineData("x|first|一\nx|second|二", "en", "x", "second", null)]
    [InlineData(" x |spaced|", "en", "x", "spaced", null)]
    public void Lookups_and_fallbacks(string table, string language, string id, string expected, string? debugLine)
    {
        using var f = With(language, table);
        Assert.Equal(expected, ZORQLocalization.getString(id));
        // Rows without a debug line must find their text directly, so there no message from the
        // localization class is accepted.
        if (debugLine != null) Assert.True(SdkFixture.Logged("ZORQMSG ZORQLocalization adver " + debugLine));
        else Assert.DoesNotContain(Log.Recent, l => l.Message.Contains("ZORQLocalization"));
    }

    [Fact]
    public void A_caption_asked_again_costs_nothing_and_a_new_table_or_language_is_still_seen()
    {
        using var f = With("en", "x|Line\\nTwo|一\\n二");
        var first = ZORQLocalization.getString("x");
        Assert.Equal("Line\nTwo", first);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = ZORQLocalization.getString("x");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
        ZORQLocalization.parseStringData("x|Other|别的");
        Assert.Equal("Other", ZORQLocalization.getString("x"));
        ZORQLocalization.setLanguage(ZORQLocalization.STRING_CHINESE);
        Assert.Equal("别的", ZORQLocalization.getString("x"));
        ZORQLocalization.setLanguage(ZORQLocalization.STRING_ENGLISH);
        Assert.Equal("Other", ZORQLocalization.getString("x"));
    }

    [Fact]
    public void An_unknown_id_comes_back_unchanged_and_is_logged_every_time()
    {
        using var f = With("en");
        Assert.Equal("no_such_id", ZORQLocalization.getString("no_such_id"));
        Assert.Equal("no_such_id", ZORQLocalization.getString("no_such_id"));
        // Two lookups must give two errors; suppressing repeated messages would break this.
        Assert.Equal(2, Log.Recent.Count(l => l.Level == LogLevel.Error && l.Message == "ZORQMSG ZORQLocalization adver can not find this id no_such_id"));
    }

    [Theory]
    [InlineData("zh", ZORQLocalization.STRING_CHINESE, "经典模式")]
    [InlineData("en", ZORQLocalization.STRING_ENGLISH, "Classic")]
    [InlineData("fr", ZORQLocalization.STRING_ENGLISH, "Classic")]
    [InlineData("ja", ZORQLocalization.STRING_ENGLISH, "Classic")]
    public void The_language_is_chosen_from_the_system_once(string language, int index, string classic)
    {
        using var f = new SdkFixture(language: language);
        // The test does not call init, so getString alone has to deliver the text of the real
        // table. French and Japanese have no column and get English.
        Assert.Equal(classic, ZORQLocalization.getString("classic"));
        Assert.Equal(index, ZORQLocalization.CurrentLanguageIndex);
    }

    /// <summary>
    /// The final argument "en" has to lose against the locale given before it. Region and encoding
    /// do not matter, so zh_TW and zh_HK also give "zh".
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8")]
    [InlineData("zh_TW.UTF-8")]
    [InlineData("zh_HK")]
    public void Every_Chinese_locale_of_the_environment_picks_Chinese(string lang) =>
        Assert.Equal("zh", AppServices.LanguageFrom(null, null, null, lang, "en"));

    [Fact]
    public void The_game_table_overrides_the_SDK_table_and_SDK_only_ids_are_still_found()
    {
        using var f = new SdkFixture(language: "en");
        Assert.Equal("NUMBRISE", ZORQLocalization.getString("showappname")); // in both tables
        Assert.Equal("Privacy Policy", ZORQLocalization.getString("Privacy")); // only in the SDK's
    }

    /// <summary>
    /// The list is kept by hand: an id that the game starts to use is covered by the theory below
    /// only once it is added here.
    /// </summary>
    public static readonly string[] GameIds =
    {
        "Feedback", "Privacy", "addtionhint", "adtitle", "appname", "block", "blockpowerhint", "bombpowerhint", "buynow",
        "classic", "coinpowerhint", "cointitle", "continues", "contratulation", "dwtw", "endless", "fastpowerhint", "free",
        "frozenpowerhint", "getmore", "infinity", "isaw", "loading", "lose", "magichint", "next", "nexttip", "pushuphint",
        "ready", "replay", "score", "shoothint", "showappname", "target", "targetitem", "targetscore", "theme", "tryagain",
        "unlockendless", "unlockmode", "unlockreward", "watch", "win",
        // The house-ad overlay's own captions.
        "adsponsored", "adbody", "adrewardwait", "adrewardready", "adcanclose", "adbannerline",
    };

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Every_id_the_game_asks_for_has_its_own_text_in_both_languages(string language)
    {
        using var f = new SdkFixture(language: language);
        var missing = GameIds.Where(id =>
        {
            // Clearing before each lookup ties whatever is logged to this one id. A message from
            // the localization class then means that the id is unknown or its text is missing or
            // empty.
            Log.ClearRecent();
            ZORQLocalization.getString(id);
            return Log.Recent.Any(l => l.Message.Contains("ZORQLocalization"));
        }).ToList();
        Assert.Empty(missing);
        // A Chinese column copied over from the English one would pass the check above.
        if (language == "zh")
        {
            // One character from U+4E00 to U+9FFF, the basic block of Chinese characters, is
            // enough to count as translated, so texts may still mix in Latin letters or digits.
            var untranslated = GameIds.Where(id => !ZORQLocalization.getString(id).Any(c => c is >= '\u4e00' and <= '\u9fff')).ToList();
            Assert.Empty(untranslated);
        }
    }
}
