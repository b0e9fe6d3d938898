/*
 * Checks how game records travel between objects, the Prefs store and the default files.
 * XmlPrefs.Set writes a record as XML under a key, Get reads it back, and LoadOrDefault adds the
 * first-run default and the repair of corrupt text. XmlPath looks for a default in the data folder
 * first and then among the built-in resources, and CsvPath does the same job for layouts that are
 * not XML. Each fixture has a new data folder, so files written by one test are not seen by
 * another.
 */
using System.Xml.Linq;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Tests;

public class RecordsTests
{
    [Fact]
    public void Records_are_stored_as_xml_named_after_class_and_fields_in_order()
    {
        using var f = new GameFixture();
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = 120, heart = 5, quest = 2 });
        // The key and the root element differ: the key is chosen by the caller, while the root is
        // the class name. Fields left unset are written too, so all six elements appear.
        var xml = XDocument.Parse(f.Prefs.GetString("MoneysManager"));
        Assert.Equal("MoneyData", xml.Root!.Name.LocalName);
        Assert.Equal(new[] { "coin", "heart", "quest", "pushupSkill", "magicSkill", "tutorialBought" },
            xml.Root.Elements().Select(e => e.Name.LocalName));
        Assert.Equal("120", xml.Root.Element("coin")!.Value);

        XmlPrefs.Set("PowerTutorial", new PowerTutorial { tutorials = { ObjectKind.CoinPower, ObjectKind.BombPower } });
        var power = XDocument.Parse(f.Prefs.GetString("PowerTutorial"));
        // Enum values are saved by name, so renaming an ObjectKind member would make existing
        // saves unreadable, while reordering the members would not.
        Assert.Equal(new[] { "CoinPower", "BombPower" },
            power.Root!.Element("tutorials")!.Elements("ObjectKind").Select(e => e.Value));
    }

    [Fact]
    public void Round_trip_gives_an_equal_new_instance_and_get_tracks_keys()
    {
        using var f = new GameFixture();
        var original = new RegenData { day = 31, month = 12, year = 2026, hour = 23, hourSpan = 1, minutesSpan = 2, secondSpan = 3 };
        XmlPrefs.Set("RegenData", original);
        var back = XmlPrefs.Get<RegenData>("RegenData")!;
        Assert.NotSame(original, back);
        // Comparing the serialized text covers every saved field without relying on an Equals
        // method.
        Assert.Equal(XmlPrefs.Serialize(original), XmlPrefs.Serialize(back));
        Assert.Equal(new[] { "RegenData" }, XmlPrefs.keys);

        // A missing key gives a record with its constructor defaults, not null, and is not added
        // to the tracked keys. Null is the answer only for text that is present but unreadable.
        var absent = XmlPrefs.Get<PowerTutorial>("nothing")!;
        Assert.Empty(absent.tutorials); // constructor defaults
        Assert.DoesNotContain("nothing", XmlPrefs.keys);

        // Works from the tracked keys, so RegenData goes because it was used above.
        XmlPrefs.DeleteSavedKeys();
        Assert.False(f.Prefs.HasKey("RegenData"));
    }

    [Theory]
    [InlineData("<MoneyData><coin>1</coin></MoneyData>", false)] // another record type
    [InlineData("<LevelData><level>abc</level></LevelData>", false)]
    [InlineData("not xml at all", false)]
    [InlineData("<LevelData><level>4</level></LevelData>", true)] // missing fields keep defaults
    public void Get_answers_null_for_text_that_is_not_the_record(string stored, bool readable)
    {
        using var f = new GameFixture();
        // Writes the raw text straight to the store, since Set could only produce well-formed
        // records.
        f.Prefs.SetString("LevelManager", stored);
        var got = XmlPrefs.Get<LevelData>("LevelManager");
        Assert.Equal(readable, got != null);
    }

    [Fact]
    public void Load_or_default_stores_the_default_on_first_run_and_keeps_a_corrupt_record_aside()
    {
        using var f = new GameFixture();
        Assert.False(f.Prefs.HasKey("StoreData"));
        var first = XmlPrefs.LoadOrDefault<StoreData>("StoreData");
        Assert.Equal("RateOn", first.rateStatus);
        Assert.True(f.Prefs.HasKey("StoreData")); // from now on read from the store

        f.Prefs.SetString("StoreData", "<StoreData><rateStatus>RateOff</rateStatus></StoreData>");
        Assert.Equal("RateOff", XmlPrefs.LoadOrDefault<StoreData>("StoreData").rateStatus);

        f.Prefs.SetString("StoreData", "<StoreData><rate");
        // The cut-off text cannot be parsed, so the default comes back, and the broken text moves
        // to a key of its own where it can still be recovered. Single also proves that just one
        // copy was kept.
        var repaired = XmlPrefs.LoadOrDefault<StoreData>("StoreData");
        Assert.Equal("RateOn", repaired.rateStatus);
        Assert.Equal("<StoreData><rate", f.Prefs.GetString(f.Prefs.KeptAside("StoreData").Single()));
        Assert.Contains(Log.Recent, l => l.Message.Contains("StoreData.corrupt"));
    }

    [Fact]
    public void A_default_file_in_the_data_folder_wins_over_the_built_in_one()
    {
        using var f = new GameFixture();
        Assert.False(XmlPath.IsHas("LevelManager"));
        Assert.Equal(0, XmlPath.Get<LevelData>("LevelManager").level);
        File.WriteAllText(Path.Combine(f.DataDir, "LevelManager.xml"), "<LevelData><level>9</level></LevelData>");
        Assert.True(XmlPath.IsHas("LevelManager"));
        // The level goes from 0 to 9 and back to 0 within one fixture, so the file must be looked
        // at on each Get and not remembered from the first.
        Assert.Equal(9, XmlPath.Get<LevelData>("LevelManager").level);

        File.WriteAllText(Path.Combine(f.DataDir, "LevelManager.xml"), "garbage");
        Assert.Equal(0, XmlPath.Get<LevelData>("LevelManager").level); // unusable file: built-in default
        Assert.NotNull(XmlPath.Get<LevelData>("no-such-resource")); // missing resource: empty defaults, logged
    }

    [Theory]
    [InlineData("1,2\n3", new[] { "1", "2", "3" })]
    [InlineData("1,2\n3\n", new[] { "1", "2", "3", "" })]
    [InlineData("a,,b\r\nc", new[] { "a", "", "b\r", "c" })]
    public void Csv_pieces_split_at_commas_and_line_feeds_untrimmed(string text, string[] pieces)
    {
        // Empty pieces are kept, so "a,,b" holds its middle column and a final line feed adds one
        // empty piece. A carriage return stays on the end of its piece, as in "b\r", and code that
        // reads the pieces has to allow for both.
        Assert.Equal(pieces, text.Split(CsvPath.separators));
    }

    [Fact]
    public void Every_built_in_default_record_parses()
    {
        using var f = new GameFixture();
        // The texts come from the game assembly's own resources. A resource carries the name of
        // its key, which need not be the class name: LevelManager holds a LevelData.
        Assert.NotNull(XmlPrefs.Parse<BasicTutorial>(f.Scene.Resources.LoadText("BasicTutorial")!, "t"));
        Assert.NotNull(XmlPrefs.Parse<PowerTutorial>(f.Scene.Resources.LoadText("PowerTutorial")!, "t"));
        Assert.NotNull(XmlPrefs.Parse<StoreData>(f.Scene.Resources.LoadText("StoreData")!, "t"));
        Assert.NotNull(XmlPrefs.Parse<LevelData>(f.Scene.Resources.LoadText("LevelManager")!, "t"));
        // A missing layout gives an empty result and does not throw.
        Assert.Empty(CsvPath.Load("no-such-layout"));
    }
}
