namespace Numbrise.Desktop.Tests;

public class CommandLineTests
{
    // Arguments are separated by '|' so a value may hold spaces.
    private static string[] Args(string line) => line.Length == 0 ? Array.Empty<string>() : line.Split('|');

    private static string Describe(LaunchOptions o) =>
        $"data={o.DataDir ?? "-"} seed={o.Seed?.ToString() ?? "-"} frames={o.Frames?.ToString() ?? "-"} " +
        $"shot={o.Screenshot ?? "-"} headless={o.Headless} help={o.Help} version={o.Version}" +
        (o.Autoplay ? $" autoplay=True report={o.Report ?? "-"}" : "") +
        (o.Boot ? " boot=True" : "") + (o.ConfigServer != null ? $" server={o.ConfigServer}" : "") + (o.Tour != null ? $" tour={o.Tour}" : "") +
        (o.StartTime is { } t ? $" start={t:yyyy-MM-dd HH:mm} {t.Kind}" : "") + (o.Debug ? " debug=True" : "") +
        (o.Capture != null ? $" capture={o.Capture} every={o.CaptureEvery}" : "");

    [Theory]
    [InlineData("", "data=- seed=- frames=- shot=- headless=False help=False version=False")]
    [InlineData("--data-dir|/tmp/my saves|--seed|42", "data=/tmp/my saves seed=42 frames=- shot=- headless=False help=False version=False")]
    [InlineData("--seed=0|--frames=30", "data=- seed=0 frames=30 shot=- headless=False help=False version=False")]
    [InlineData("--seed|18446744073709551615", "data=- seed=18446744073709551615 frames=- shot=- headless=False help=False version=False")]
    [InlineData("--frames|30|--screenshot|out/boot.png", "data=- seed=- frames=30 shot=out/boot.png headless=False help=False version=False")]
    [InlineData("--headless|--frames|600", "data=- seed=- frames=600 shot=- headless=True help=False version=False")]
    [InlineData("--headless", "data=- seed=- frames=- shot=- headless=True help=False version=False")]
    [InlineData("--seed|1|--seed|2", "data=- seed=2 frames=- shot=- headless=False help=False version=False")]
    [InlineData("--version", "data=- seed=- frames=- shot=- headless=False help=False version=True")]
    [InlineData("-h", "data=- seed=- frames=- shot=- headless=False help=True version=False")]
    [InlineData("--autoplay|--headless|--frames|36000|--report|r.json", "data=- seed=- frames=36000 shot=- headless=True help=False version=False autoplay=True report=r.json")]
    [InlineData("--autoplay|--frames|600|--report|r.json", "data=- seed=- frames=600 shot=- headless=False help=False version=False autoplay=True report=r.json")]
    [InlineData("--boot|--config-server|http://127.0.0.1:8080", "data=- seed=- frames=- shot=- headless=False help=False version=False boot=True server=http://127.0.0.1:8080")]
    [InlineData("--tour|docs/shots", "data=- seed=- frames=- shot=- headless=False help=False version=False tour=docs/shots")]
    [InlineData("--debug|--seed|3", "data=- seed=3 frames=- shot=- headless=False help=False version=False debug=True")]
    [InlineData("--headless|--start-time|2026-12-24T23:30", "data=- seed=- frames=- shot=- headless=True help=False version=False start=2026-12-24 23:30 Local")]
    [InlineData("--autoplay|--frames|600|--capture|rec|--capture-every|3", "data=- seed=- frames=600 shot=- headless=False help=False version=False autoplay=True report=- capture=rec every=3")]
    [InlineData("--capture|rec", "data=- seed=- frames=- shot=- headless=False help=False version=False capture=rec every=1")]
    [InlineData("--start-time=2028-02-29T00:00", "data=- seed=- frames=- shot=- headless=False help=False version=False start=2028-02-29 00:00 Local")]
    // Asking for help on a line that would not run still gets the help.
    [InlineData("--screenshot|a.png|--help", "data=- seed=- frames=- shot=a.png headless=False help=True version=False")]
    // ... also when a value on it is wrong, or an option unknown.
    [InlineData("--seed|x|--help", "data=- seed=- frames=- shot=- headless=False help=True version=False")]
    [InlineData("--frames|0|-h", "data=- seed=- frames=- shot=- headless=False help=True version=False")]
    [InlineData("--bogus|--version", "data=- seed=- frames=- shot=- headless=False help=False version=True")]
    public void Accepts(string line, string expected)
    {
        var r = CommandLine.Parse(Args(line));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, Describe(r.Options!));
    }

    [Theory]
    [InlineData("--x", "unknown option '--x'")]
    [InlineData("--paced", "--paced sets the pace of a window run with --report")]
    [InlineData("--autoplay|--headless|--frames|60|--report|r.json|--paced", "--paced sets the pace of a window run with --report")]
    [InlineData("--log-level|loud", "option '--log-level' expects debug, info, warning or error, not 'loud'")]
    [InlineData("--log-level", "option '--log-level' needs a value (LEVEL)")]
    [InlineData("--frames|30|--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("boot.png", "unexpected argument 'boot.png'")]
    [InlineData("--frames", "option '--frames' needs a value (N)")]
    [InlineData("--data-dir", "option '--data-dir' needs a value (DIR)")]
    [InlineData("--frames|--headless", "option '--frames' needs a value (N)")]
    [InlineData("--data-dir=", "option '--data-dir' needs a value (DIR)")]
    [InlineData("--frames|abc", "option '--frames' expects a whole number above 0, not 'abc'")]
    [InlineData("--frames|0", "option '--frames' expects a whole number above 0, not '0'")]
    [InlineData("--frames|-5", "option '--frames' expects a whole number above 0, not '-5'")]
    [InlineData("--frames|3.5", "option '--frames' expects a whole number above 0, not '3.5'")]
    [InlineData("--frames|99999999999", "option '--frames' expects a whole number above 0, not '99999999999'")]
    [InlineData("--seed|-1", "option '--seed' expects a whole number 0 or more, not '-1'")]
    [InlineData("--seed|0x10", "option '--seed' expects a whole number 0 or more, not '0x10'")]
    [InlineData("--headless=yes", "option '--headless' takes no value")]
    [InlineData("--screenshot|boot.png", "--screenshot needs --frames N")]
    [InlineData("--headless|--capture|rec", "--capture needs a window")]
    [InlineData("--capture-every|2", "--capture-every needs --capture DIR")]
    [InlineData("--capture|rec|--capture-every|0", "option '--capture-every' expects a whole number above 0, not '0'")]
    [InlineData("--screenshot|boot.png|--frames|3|--headless", "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData("--report|r.json|--headless", "--report needs --autoplay")]
    [InlineData("--report|r.json", "--report needs --autoplay")]
    [InlineData("--boot|--autoplay", "--boot shows no game")]
    [InlineData("--tour|d|--headless", "--tour walks the screens by itself in a window")]
    [InlineData("--play", "unknown option '--play'")]
    [InlineData("--decline-revive", "--decline-revive is a choice of the bot's")]
    [InlineData("--config-server|file:///etc/passwd", "option '--config-server' expects an http or https URL")]
    [InlineData("--config-server|not a url", "option '--config-server' expects an http or https URL")]
    [InlineData("--config-server|ftp://me:s3cret@127.0.0.1/", "option '--config-server' expects an http or https URL, not 'ftp://***@127.0.0.1/'")]
    [InlineData("--start-time|2026-12-24", "option '--start-time' expects a local time like 2026-12-24T23:30, not '2026-12-24'")]
    [InlineData("--start-time|2026-02-30T10:00", "option '--start-time' expects a local time like")]
    [InlineData("--start-time|2026-12-24T24:00", "option '--start-time' expects a local time like")]
    [InlineData("--start-time|2026-12-24 23:30", "option '--start-time' expects a local time like")]
    public void Rejects(string line, string message)
    {
        var r = CommandLine.Parse(Args(line));
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.StartsWith("numbrise: ", r.Error);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void The_help_fits_a_terminal_of_80_columns_and_says_what_the_program_is_how_it_is_set_and_how_it_ends()
    {
        var help = CommandLine.Usage();
        var lines = help.Split('\n');
        Assert.All(lines, l => Assert.True(l.TrimEnd('\r').Length <= 80, $"{l.Length} columns: {l}"));
        Assert.StartsWith("Numbrise: a puzzle game", lines[0]);
        foreach (var name in new[] { "NUMBRISE_LOG_LEVEL", "NUMBRISE_CONFIG_SERVER", "NUMBRISE_AD_FILL", "XDG_DATA_HOME", "XDG_STATE_HOME" })
            Assert.Contains("  " + name, help);
        Assert.Contains("exit codes:", help);
        foreach (var code in new[] { "0", "1", "2" }) Assert.Matches($"\n  {code} +\\S", help);
        // Every option is in it, each on a line of its own.
        foreach (var option in new[] { "--data-dir DIR", "--log-level LEVEL", "--verbose", "--paced", "--start-time YYYY-MM-DDTHH:MM", "--help" })
            Assert.Matches($"\n  {System.Text.RegularExpressions.Regex.Escape(option)}( |\n)", help);
    }
}
