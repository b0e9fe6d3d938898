/*
 * Exercises the static Log from the call to its outputs: the text an interpolated line turns into,
 * the lines kept in Log.Recent, the sinks that receive them and the escaping done for the console.
 * Tests write through the public logging calls, then read back Log.Recent or what a sink captured.
 * The recent buffer, its capacity, the sink list, the current culture and Console.Error are shared
 * state. So a test that compares the whole buffer clears it first, and replaced settings go back
 * in a finally block, where a failed assertion cannot leak them.
 */
using System.Globalization;
using Numbrise.Engine;
using Xunit;

namespace Numbrise.Engine.Tests;

public class LogTests
{
    /// <summary>
    /// Each row spells the same interpolation twice because the compiler decides at the call site
    /// whether it builds a string or feeds the logger. Both copies must be edited together. Both
    /// are lambdas, so nothing is formatted until the test has set its culture.
    /// </summary>
    public static TheoryData<string, Func<string>, Action> Lines()
    {
        // Placed on both sides of an eight-digit number this gives 900 + 8 + 900 = 1808
        // characters, so the text must survive growth before, at and after the number.
        var big = new string('x', 900);
        return new TheoryData<string, Func<string>, Action>
        {
            { "numbers in the current culture", () => $"a {1234.5:N1} b {-7} c {3.25f}", () => Log.Info($"a {1234.5:N1} b {-7} c {3.25f}") },
            { "aligned both ways", () => $"[{42,6}|{"ab",-5}|{7,3:x}]", () => Log.Info($"[{42,6}|{"ab",-5}|{7,3:x}]") },
            { "nulls, enums and objects", () => $"{(string?)null}-{LogLevel.Warning}-{new Uri("http://h/p")}", () => Log.Info($"{(string?)null}-{LogLevel.Warning}-{new Uri("http://h/p")}") },
            { "longer than the first buffer", () => $"{big}{12345678}{big}", () => Log.Info($"{big}{12345678}{big}") },
            { "enums with a format and wide numbers", () => $"{LogLevel.Error:D} {LogLevel.Info} {ulong.MaxValue} {uint.MaxValue} {long.MinValue:N0} {-2.5f:F2}", () => Log.Info($"{LogLevel.Error:D} {LogLevel.Info} {ulong.MaxValue} {uint.MaxValue} {long.MinValue:N0} {-2.5f:F2}") },
            { "a span", () => $"<{"hello world".AsSpan(6)}>", () => Log.Info($"<{"hello world".AsSpan(6)}>") },
        };
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void An_interpolated_line_reads_as_the_interpolated_string_would(string what, Func<string> expected, Action write)
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture whose separators differ from the invariant one, so a wrong provider shows. Made by
        // hand: the game runs without the system's culture data.
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        german.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = german;
        try
        {
            Log.ClearRecent();
            write();
            // expected() has to run before the finally block: under the hand-made culture 1234.5
            // with N1 reads "1.234,5", and the old culture could give other separators.
            Assert.True(expected() == Log.Recent.Single().Message, what);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The first eight writes warm up code and buffers, and only the second eight are measured. The
    /// last has i = 7, so the level is 7 % 4 = 3, Error, and 7 * 0.5 prints as 3.5.
    /// </summary>
    [Fact]
    public void A_line_with_numbers_and_enums_allocates_nothing_once_warm()
    {
        void Write(int i) => Log.Info($"shop: paid {i} {(LogLevel)(i % 4)} at {i * 0.5:0.0} {(long)i}");
        for (var i = 0; i < 8; i++) Write(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 8; i++) Write(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("shop: paid 7 Error at 3.5 7", Log.Recent[^1].Message);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 10)]
    [InlineData(1, 4)]
    public void Recent_keeps_the_newest_lines_in_order(int capacity, int written)
    {
        var before = Log.RecentCapacity;
        Log.RecentCapacity = capacity;
        try
        {
            Log.ClearRecent();
            for (var i = 0; i < written; i++) Log.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Debug, $"line {i} " + new string('y', i * 100));
            var expected = Enumerable.Range(0, written).Skip(Math.Max(0, written - capacity))
                .Select(i => (i % 2 == 0 ? LogLevel.Info : LogLevel.Debug, $"line {i} " + new string('y', i * 100)));
            Assert.Equal(expected, Log.Recent.Select(l => (l.Level, l.Message)));
        }
        finally { Log.RecentCapacity = before; }
    }

    [Fact]
    public void Lowering_the_capacity_keeps_the_newest_lines()
    {
        var before = Log.RecentCapacity;
        try
        {
            Log.ClearRecent();
            for (var i = 0; i < 5; i++) Log.Info($"kept {i}");
            Log.RecentCapacity = 2;
            Assert.Equal(new[] { "kept 3", "kept 4" }, Log.Recent.Select(l => l.Message));
        }
        finally { Log.RecentCapacity = before; }
    }

    [Fact]
    public void Sinks_see_the_same_text_and_only_at_or_above_the_level()
    {
        var spans = new List<(LogLevel, string)>();
        var strings = new List<(LogLevel, string)>();
        // The message is turned into a string on arrival, so both lists hold the same type and can
        // be compared with one expected array.
        LogSink spanSink = (l, m) => spans.Add((l, m.ToString()));
        Action<LogLevel, string> stringSink = (l, m) => strings.Add((l, m));
        Log.AddSink(spanSink);
        Log.AddSink(stringSink);
        try
        {
            Log.Debug($"hidden {1}");
            Log.Warning($"shown {2}");
            Log.Error("plain");
        }
        finally
        {
            Log.RemoveSink(spanSink);
            Log.RemoveSink(stringSink);
        }
        var expected = new[] { (LogLevel.Warning, "shown 2"), (LogLevel.Error, "plain") };
        Assert.Equal(expected, spans);
        Assert.Equal(expected, strings);
    }

    [Theory]
    [InlineData("clean line", "[info] clean line")]
    [InlineData("two\nlines\tand a tab", "[info] two\\u000alines\tand a tab")]
    [InlineData("\u001b[31mred\u2028", "[info] \\u001b[31mred\\u2028")]
    public void The_console_sink_writes_one_printable_line(string message, string printed)
    {
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try { Log.ConsoleSink(LogLevel.Info, message); }
        finally { Console.SetError(err); }
        Assert.Equal(printed + Environment.NewLine, captured.ToString());
        // Printable returns the text without the level, so the seven characters of "[info] " are
        // cut from the expected line.
        Assert.Equal(printed["[info] ".Length..], Log.Printable(message));
    }
}
