/*
 * Holds the hand-made RecordXml writer to the exact text that XmlPrefs.Serialize produces. Record
 * classes are found by reflection, filled from seeded random values and written both ways, and the
 * two strings must match. Where the writer cannot vouch for a text, TryWrite must return false,
 * and XmlPrefs.Set must then store the serializer's version. The last tests cover saving and
 * reloading: no allocation once warm, the same instance back while nothing has changed, and a
 * fresh one when the record has changed or fails its check. Tests that touch the store create a
 * GameFixture first, as it supplies the Prefs they read.
 */
using System.Reflection;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Cosmetics;
using Numbrise.Game.Economy;
using Numbrise.Game.Shooter;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests;

/// <summary>The records' own writer against the run-time serializer, which stays the judge of the saved text.</summary>
public class RecordXmlTests
{
    /// <summary>
    /// A new concrete class that implements IXmlRecord joins the tests without being listed here.
    /// It needs a parameterless constructor, because Activator builds it, and a simple name no
    /// other record has, because the theory finds it again with Single.
    /// </summary>
    private static readonly Type[] Written = typeof(IXmlRecord).Assembly.GetTypes()
        .Where(t => typeof(IXmlRecord).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract).OrderBy(t => t.Name).ToArray();

    public static TheoryData<string> WrittenTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in Written) data.Add(t.Name);
        return data;
    }

    /// <summary>
    /// Writes with a new RecordXml each time, so no text is left over from an earlier record. The
    /// type's name is passed as the root element name, and a refusal fails the test at once.
    /// </summary>
    private static string Own(object record)
    {
        var w = new RecordXml();
        Assert.True(w.TryWrite((IXmlRecord)record, record.GetType().Name));
        return w.Text.ToString();
    }

    private static string Serializer(object record)
    {
        // Serialize is generic and the record's type is known only at run time, so the method is
        // closed over that type by reflection. The null target in Invoke means a static method.
        var serialize = typeof(XmlPrefs).GetMethod(nameof(XmlPrefs.Serialize))!.MakeGenericMethod(record.GetType());
        return (string)serialize.Invoke(null, new[] { record })!;
    }

    /// <summary>Every public field and settable property given a value picked from <paramref name="seed"/>: numbers, names, nested records, lists.</summary>
    private static object Filled(Type t, int seed)
    {
        // The same seed gives the same values, so a failing seed can be run again.
        var rng = new Random(seed);
        var record = Activator.CreateInstance(t)!;
        // Fields and properties are brought to one shape of name, type and setter, so a single
        // loop fills both. Indexers are left out because they cannot be set without an index.
        var members = t.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, f.FieldType, (Action<object, object?>)f.SetValue))
            .Concat(t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0)
                .Select(p => (p.Name, p.PropertyType, (Action<object, object?>)p.SetValue)));
        foreach (var (name, ft, set) in members)
        {
            // A quarter of the ints land on int.MinValue or the two values above it, where
            // dropping the sign overflows. Floats range over many powers of ten to reach both
            // plain and exponent notation. Strings include null, empty text, and characters that
            // need escaping. A nested record is null one time in five. A member of any other type
            // fails the test, so a new kind of field needs a branch here as well as support in the
            // writer.
            if (ft == typeof(int)) set(record, rng.Next(4) == 0 ? int.MinValue + rng.Next(3) : rng.Next(-5000, int.MaxValue));
            else if (ft == typeof(bool)) set(record, rng.Next(2) == 0);
            else if (ft == typeof(float)) set(record, (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-8, 12))));
            else if (ft == typeof(string)) set(record, new[] { "", "RateOff", "2026-12-24T23:59:59", "a & b <c> \"d\" 'e'\n\t龙 ok", null }[rng.Next(5)]);
            else if (ft == typeof(List<int>)) set(record, Enumerable.Range(0, rng.Next(4)).Select(_ => rng.Next(-3, 40)).ToList());
            else if (ft == typeof(List<ObjectKind>))
                set(record, Enumerable.Range(0, rng.Next(4)).Select(_ => Enum.GetValues<ObjectKind>()[rng.Next(Enum.GetValues<ObjectKind>().Length)]).ToList());
            else if (typeof(IXmlRecord).IsAssignableFrom(ft)) set(record, rng.Next(5) == 0 ? null : Filled(ft, rng.Next()));
            else Assert.Fail($"{t.Name}.{name}: a field of type {ft.Name} the writer was never checked with");
        }
        return record;
    }

    [Theory]
    [MemberData(nameof(WrittenTypes))]
    public void Every_record_type_is_written_as_the_serializer_writes_it(string typeName)
    {
        var t = Written.Single(x => x.Name == typeName);
        // As built (the defaults the game starts from), then with every field filled many ways.
        Assert.Equal(Serializer(Activator.CreateInstance(t)!), Own(Activator.CreateInstance(t)!));
        for (var seed = 0; seed < 40; seed++)
        {
            var record = Filled(t, seed);
            // Both sides get the same instance, so a mismatch can only come from the writing.
            Assert.Equal(Serializer(record), Own(record));
        }
    }

    [Theory]
    [InlineData(2026, 12, 24, 23, 59, 59)]
    [InlineData(2027, 3, 5, 7, 8, 9)]
    [InlineData(1, 1, 1, 0, 0, 0)]
    [InlineData(9999, 12, 31, 23, 59, 59)]
    public void A_gift_time_kept_as_a_time_is_written_and_read_as_its_text(int y, int mo, int d, int h, int mi, int s)
    {
        var at = new DateTime(y, mo, d, h, mi, s);
        var asText = new FreeGiftData { given = 3, readyAt = at.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) };
        var asTime = new FreeGiftData { given = 3 };
        // Gives the record a time and no text, so the first comparison makes the writer format the
        // time itself. The cases need zero padding, such as 2027-03-05T07:08:09, and year 1 must
        // come out as 0001.
        asTime.SetReadyAt(at);
        Assert.Equal(Serializer(asText), Own(asTime));
        // Reading readyAt produces the text, so this line must stay after the first Own call;
        // otherwise the path that writes straight from the time would go untested.
        Assert.Equal(asText.readyAt, asTime.readyAt);
        // Once its text is made, the record is the same as one given the text.
        Assert.Equal(Serializer(asText), Own(asTime));
        Assert.Equal(Serializer(asText), Serializer(asTime));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("0.1")]
    [InlineData("1E-05")]
    [InlineData("-3.4028235E+38")]
    [InlineData("123456789")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("NaN")]
    [InlineData("1E-45")]
    public void Floats_are_written_as_the_serializer_writes_them(string text)
    {
        var value = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        // One input checks three values: itself, its negation and a third of it. "0" therefore
        // also covers negative zero, and a third of 1E-45 is too small for a float and becomes 0.
        var record = new BoderPosition { xPosition = value, yPosition = -value, zPosition = value / 3 };
        Assert.Equal(Serializer(record), Own(record));
    }

    [Theory]
    [InlineData("line\r\nend")] // a carriage return would not read back
    [InlineData("bell\u0007")] // not allowed in XML at all
    [InlineData("pair \U0001F600")]
    public void Text_only_the_serializer_can_judge_is_left_to_it(string text)
    {
        // The emoji takes two UTF-16 units, unlike the single-unit Chinese character in Filled,
        // which the writer must handle itself.
        var w = new RecordXml();
        Assert.False(w.TryWrite(new StoreData { rateStatus = text }, nameof(StoreData)));
    }

    [Fact]
    public void An_enum_value_without_a_name_is_left_to_the_serializer()
    {
        var w = new RecordXml();
        // The valid CoinPower comes first, so one bad element later in a list must still refuse
        // the whole record.
        Assert.False(w.TryWrite(new PowerTutorial { tutorials = { ObjectKind.CoinPower, (ObjectKind)999 } }, nameof(PowerTutorial)));
    }

    [Theory]
    [InlineData("line\r\nend")]
    [InlineData("pair \U0001F600")]
    public void Set_falls_back_to_the_serializer_for_such_text(string text)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("StoreData", new StoreData { rateStatus = text });
        Assert.Equal(XmlPrefs.Serialize(new StoreData { rateStatus = text }), f.Prefs.GetString("StoreData"));
    }

    [Fact]
    public void Saving_a_record_again_during_play_allocates_nothing()
    {
        using var f = new GameFixture();
        var record = new LevelData { level = 3, score = 900 };
        for (var i = 0; i < 3; i++) XmlPrefs.Set("LevelManager", record); // warm the buffers
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The score changes on each pass, so every Set has new text to store. It runs from 900 to
        // 949 and keeps three digits, so the text never outgrows the warmed buffers.
        for (var i = 0; i < 50; i++)
        {
            record.score = 900 + i;
            XmlPrefs.Set("LevelManager", record);
            Assert.Same(record, XmlPrefs.Reload("LevelManager", record));
        }
        // Everything in the loop counts towards this figure, the Assert.Same call included.
        // Serialize builds a new string, so the stored text is compared only afterwards.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(XmlPrefs.Serialize(record), f.Prefs.GetString("LevelManager"));
    }

    [Fact]
    public void Reload_parses_a_record_changed_since_it_was_saved()
    {
        using var f = new GameFixture();
        var record = new LevelData { level = 4, score = 700 };
        XmlPrefs.Set("LevelManager", record);
        record.level = 5;
        // The live record now says level 5 while the store still says 4. Reload must go by the
        // store and parse a new instance.
        var back = XmlPrefs.Reload("LevelManager", record);
        Assert.NotSame(record, back);
        Assert.Equal((4, 700), (back.level, back.score));
    }

    [Fact]
    public void Reload_still_puts_aside_a_saved_record_that_fails_its_check()
    {
        using var f = new GameFixture();
        var record = new LevelData { level = -1, score = 700 };
        XmlPrefs.Set("LevelManager", record);
        // The record is unchanged since it was saved, so only the check stands in the way of
        // getting the same instance back. The check returns a reason to reject the record, or null
        // to accept it.
        var back = XmlPrefs.Reload("LevelManager", record, d => d.level < 0 ? "holds a negative level" : null);
        Assert.NotSame(record, back);
        Assert.True(back.level >= 0);
        Assert.Contains("<level>-1</level>", f.Prefs.GetString(f.Prefs.KeptAside("LevelManager").Single()));
    }
}
