/*
 * Turns the command line into a LaunchOptions or one error message. Parse calls ParseAll, which
 * finds each argument in the Options table, lets the row's Apply store the value, and checks which
 * options go together once the whole line is read. When that fails, Parse searches the line again
 * for a request for help or the version. Usage prints from the same table, so a new row is parsed
 * and documented at once. Nothing here prints or exits; that is left to the caller, who gets a
 * ParseResult or the usage text.
 */
using System.Globalization;
using System.Text;

namespace Numbrise.Desktop;

/// <summary>What the command line asked for. Unset values mean "use the default".</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public ulong? Seed { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public bool Boot { get; set; }
    public bool Autoplay { get; set; }
    public string? Report { get; set; }
    public string? ConfigServer { get; set; }
    public string? Tour { get; set; }
    public bool DeclineRevive { get; set; }
    public string? Capture { get; set; }
    /// <summary>
    /// The default of 1 doubles as "not given": only another value makes the parser ask for
    /// --capture.
    /// </summary>
    public int CaptureEvery { get; set; } = 1;
    public bool Debug { get; set; }
    /// <summary>With --report in a window: run at the game's 60 frames a second, as it is seen and heard.</summary>
    public bool Paced { get; set; }
    /// <summary>The lowest level shown on the terminal; null means the environment's or warnings.</summary>
    public Numbrise.Engine.LogLevel? LogLevel { get; set; }
    public bool Verbose { get; set; }
    /// <summary>Local wall-clock moment the game clock starts at.</summary>
    public DateTime? StartTime { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
}

/// <summary>Either the options or the message to show; a message means exit code 2.</summary>
public readonly record struct ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Error alone decides. Fail leaves Options null and success leaves Error null, so read Options
    /// only when this is true.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// The command-line parser: a table of options, each with its value name, help line and how it
/// sets <see cref="LaunchOptions"/>. New options are new rows. Pure: it never reads the environment.
/// </summary>
public static class CommandLine
{
    public const string Program = "numbrise";

    /// <param name="Value">The value's name in the usage ("DIR", "N"), or null for a switch.</param>
    /// <param name="Apply">Stores the value; returns an error (without the option name) or null.</param>
    private sealed record Option(string Name, string? Value, string Help, Func<LaunchOptions, string, string?> Apply);

    /// <summary>
    /// Rows are found by exact, case-sensitive name and printed by Usage in this order. A null
    /// value name makes a switch, whose Apply receives "". Apply returns null on success, otherwise
    /// the rest of a sentence that ParseAll begins with the option's name. Numbers are read with
    /// NumberStyles.None, which takes digits only, so "-1", "+5" and a value too large for its type
    /// all end in the row's message.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--data-dir", "DIR", "keep the saved game (prefs.json) in DIR (default: $XDG_DATA_HOME/numbrise)",
            (o, v) => { o.DataDir = v; return null; }),
        new("--seed", "N", "seed the game's random source with N, a whole number 0 or more (default: from the clock)",
            (o, v) => ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? Set(() => o.Seed = n) : $"expects a whole number 0 or more, not '{v}'"),
        new("--frames", "N", "stop after N game frames (1/60 s each); in a window, one frame is drawn per step",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? Set(() => o.Frames = n) : $"expects a whole number above 0, not '{v}'"),
        new("--screenshot", "FILE", "write the last frame to FILE as a PNG (needs --frames)",
            (o, v) => { o.Screenshot = v; return null; }),
        new("--headless", null, "run without a window or sound; without --frames, runs until the game quits",
            (o, _) => { o.Headless = true; return null; }),
        new("--boot", null, "show the boot scene (the name and sample blocks) instead of a game",
            (o, _) => { o.Boot = true; return null; }),
        new("--autoplay", null, "let the bot play; in a window this is a demo",
            (o, _) => { o.Autoplay = true; return null; }),
        new("--debug", null, "make the debug panels reachable (opened over the main screen; Ctrl+Shift+D)",
            (o, _) => { o.Debug = true; return null; }),
        new("--decline-revive", null, "with --autoplay: the bot lets the revive offer run out instead of taking it",
            (o, _) => { o.DeclineRevive = true; return null; }),
        new("--report", "FILE", "with --autoplay: write a JSON report of the run to FILE at exit (headless or in a window: the same seed plays the same game)",
            (o, v) => { o.Report = v; return null; }),
        new("--config-server", "URL", "base URL of the remote configuration server (default: none, or $NUMBRISE_CONFIG_SERVER)",
            (o, v) => Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")
                ? Set(() => o.ConfigServer = v) : $"expects an http or https URL, not '{Zorq.ZORQUtil.Redacted(v)}'"),
        new("--start-time", "YYYY-MM-DDTHH:MM", "start the game's wall clock at this local time; it then runs with the game's own time (default: the machine's clock in a window; now, then simulated time, headless)",
            (o, v) => DateTime.TryParseExact(v, "yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
                ? Set(() => o.StartTime = DateTime.SpecifyKind(t, DateTimeKind.Local)) : $"expects a local time like 2026-12-24T23:30, not '{v}'"),
        new("--tour", "DIR", "walk every screen from a first run and write a PNG of each into DIR (needs a window)",
            (o, v) => { o.Tour = v; return null; }),
        new("--capture", "DIR", "write drawn frames into DIR as PNGs (every frame, or every Nth with --capture-every); needs a window",
            (o, v) => { o.Capture = v; return null; }),
        new("--capture-every", "N", "with --capture: write every Nth game frame only",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? Set(() => o.CaptureEvery = n) : $"expects a whole number above 0, not '{v}'"),
        new("--paced", null, "with --report in a window: play at 60 frames a second, not as fast as it draws",
            (o, _) => { o.Paced = true; return null; }),
        new("--log-level", "LEVEL", "show log lines from LEVEL up on the terminal: debug, info, warning or error (default: warning)",
            (o, v) => ParseLevel(v) is { } level ? Set(() => o.LogLevel = level) : $"expects debug, info, warning or error, not '{v}'"),
        new("--verbose", null, "show every log line on the terminal (as --log-level debug)",
            (o, _) => { o.Verbose = true; return null; }),
        new("--version", null, "print the version and exit",
            (o, _) => { o.Version = true; return null; }),
        new("--help", null, "print this help and exit",
            (o, _) => { o.Help = true; return null; }),
    };

    /// <summary>A log level by name ("warn" too), any case; null when it is not one.</summary>
    public static Numbrise.Engine.LogLevel? ParseLevel(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "debug" => Numbrise.Engine.LogLevel.Debug,
        "info" => Numbrise.Engine.LogLevel.Info,
        "warning" or "warn" => Numbrise.Engine.LogLevel.Warning,
        "error" => Numbrise.Engine.LogLevel.Error,
        _ => null,
    };

    /// <summary>
    /// Lets a row assign and report success inside one conditional expression: the assignment runs
    /// only when its branch is taken, and the null returned is Apply's sign for no error.
    /// </summary>
    private static string? Set(Action set)
    {
        set();
        return null;
    }

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var result = ParseAll(args);
        if (result.Ok) return result;
        // Help and version win over a broken line too: people add them to a line that failed, to ask.
        foreach (var a in args)
        {
            // Matches any argument exactly, and the first hit wins: "--bogus --help" stops
            // ParseAll at --bogus, yet gives help here. The fresh LaunchOptions carries nothing
            // over from the broken line.
            if (a is "--help" or "-h") return new ParseResult(new LaunchOptions { Help = true }, null);
            if (a is "--version") return new ParseResult(new LaunchOptions { Version = true }, null);
        }
        return result;
    }

    /// <summary>
    /// Reads from left to right and stops at the first error, so one message is reported at a time.
    /// An option given twice keeps its last value.
    /// </summary>
    private static ParseResult ParseAll(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Rewritten so that the table needs one row for help and the usual lookup finds it.
            if (arg is "-h") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
                return Fail($"unexpected argument '{arg}'");

            // Both "--seed 5" and "--seed=5" are accepted.
            string? inline = null;
            // Only the first = splits, so "--data-dir=a=b" gives the value "a=b". The argument
            // starts with "--", so a hit is at 2 or later, and -1 means there is none.
            var eq = arg.IndexOf('=');
            if (eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            var opt = Array.Find(Options, x => x.Name == arg);
            if (opt == null) return Fail($"unknown option '{arg}'");

            // The value comes from after the =, or from the next argument, which is then skipped
            // by moving i. A next argument starting with "--" is taken for an option, so "--seed
            // --boot" lacks a value while "--data-dir=--x" has one. A single dash is let through:
            // "--frames -5" reaches Apply, which refuses it with its own message.
            string value;
            if (opt.Value == null)
            {
                if (inline != null) return Fail($"option '{arg}' takes no value");
                value = "";
            }
            else if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail($"option '{arg}' needs a value ({opt.Value})");

            // Catches "--seed=" and an empty argument after the name. It must come before Apply,
            // since the rows for folders and files store whatever they get.
            if (opt.Value != null && value.Length == 0) return Fail($"option '{arg}' needs a value ({opt.Value})");
            var error = opt.Apply(o, value);
            // Joins the name to the row's half sentence: "option '--frames' expects a whole number
            // above 0, not 'x'".
            if (error != null) return Fail($"option '{arg}' {error}");
        }

        // Help and version win over everything else, as people add them to a broken line to ask.
        if (o.Help || o.Version) return new ParseResult(o, null);
        // These rules run after the loop so that the order of options does not matter:
        // --screenshot may stand before --frames. The first rule broken is the one reported.
        if (o.Screenshot != null && o.Frames == null)
            return Fail("--screenshot needs --frames N (the frame to capture)");
        if (o.Report != null && !o.Autoplay)
            return Fail("--report needs --autoplay (the report describes the bot's run)");
        if (o.DeclineRevive && !o.Autoplay)
            return Fail("--decline-revive is a choice of the bot's: it needs --autoplay");
        if (o.Boot && o.Autoplay)
            return Fail("--boot shows no game: it cannot be used with --autoplay");
        if (o.Tour != null && (o.Headless || o.Frames != null || o.Screenshot != null || o.Autoplay || o.Boot))
            return Fail("--tour walks the screens by itself in a window: it takes no --headless, --frames, --screenshot, --autoplay or --boot");
        if (o.Capture != null && o.Headless)
            return Fail("--capture needs a window; it cannot be used with --headless");
        if (o.CaptureEvery != 1 && o.Capture == null)
            return Fail("--capture-every needs --capture DIR");
        if (o.Screenshot != null && o.Headless)
            return Fail("--screenshot needs a window; it cannot be used with --headless");
        if (o.Paced && (o.Report == null || o.Headless))
            return Fail("--paced sets the pace of a window run with --report");
        return new ParseResult(o, null);
    }

    private static ParseResult Fail(string message) => new(null, $"{Program}: {message}");

    /// <summary>What a line of the help may hold: it is read in a terminal of 80 columns.</summary>
    public const int HelpWidth = 80;

    /// <summary>
    /// Text for the help only: the parser reads none of these, so keep it in step with the code
    /// that does. Inside this class the name Environment means this table, not System.Environment.
    /// </summary>
    private static readonly (string Name, string Help)[] Environment =
    {
        ("NUMBRISE_LOG_LEVEL", "as --log-level (the option wins)"),
        ("NUMBRISE_CONFIG_SERVER", "as --config-server"),
        ("NUMBRISE_AD_FILL", "fill, fail or never: how the simulated ad networks answer"),
        ("NUMBRISE_WINDOW_SIZE", "WIDTHxHEIGHT: the window's size instead of the remembered one"),
        ("XDG_DATA_HOME", "saves go in $XDG_DATA_HOME/numbrise (default ~/.local/share)"),
        ("XDG_STATE_HOME", "the log is $XDG_STATE_HOME/numbrise/numbrise.log (default ~/.local/state)"),
        ("HOME", "the home folder; without it and without XDG_DATA_HOME, give --data-dir"),
    };

    /// <summary>
    /// Also text only; changing a code here does not change what the process returns.
    /// </summary>
    private static readonly (string Code, string Help)[] ExitCodes =
    {
        ("0", "the game ended normally"),
        ("1", "it could not run or a file it was asked to write could not be written: no display, "
            + "the data folder in use or unusable, a report, screenshot or capture folder unwritable"),
        ("2", "the command line was wrong (the usage is printed)"),
    };

    /// <summary>
    /// The three sections all go through Entry, so their names and texts line up in the same
    /// columns.
    /// </summary>
    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Numbrise: a puzzle game of numbered blocks that merge as they double.");
        sb.AppendLine();
        sb.Append("usage: ").Append(Program).AppendLine(" [options]");
        sb.AppendLine();
        sb.AppendLine("options:");
        foreach (var x in Options) Entry(sb, Left(x), x.Help);
        sb.AppendLine();
        sb.AppendLine("environment:");
        foreach (var (name, help) in Environment) Entry(sb, name, help);
        sb.AppendLine();
        sb.AppendLine("exit codes:");
        foreach (var (code, help) in ExitCodes) Entry(sb, code, help);
        return sb.ToString();
    }

    private const int HelpColumn = 24;

    /// <summary>One entry: its name, then its text wrapped at the help's width under a column of its own.
    /// A name too wide for the column gets a line to itself.</summary>
    private static void Entry(StringBuilder sb, string name, string help)
    {
        sb.Append("  ").Append(name);
        // Counts the characters on the current line. Each append below must keep it right, as both
        // the wrapping and the padding depend on it.
        var at = 2 + name.Length;
        // Two spaces must fit between name and text, so a name may have up to 20 characters (2 +
        // 20 + 2 = 24). NUMBRISE_CONFIG_SERVER has 22 and gets its own line.
        if (at + 2 > HelpColumn)
        {
            sb.AppendLine();
            at = 0;
        }
        foreach (var word in help.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first test holds once a word stands on the line, so an overlong word runs past
            // the width instead of leaving an empty line before it. At 70, a word of 9 ends at 80
            // and fits; one of 10 wraps.
            if (at > HelpColumn && at + 1 + word.Length > HelpWidth)
            {
                sb.AppendLine();
                at = 0;
            }
            // True for the first word and after a wrap, when the line is padded up to the column;
            // later words get a single space.
            if (at < HelpColumn)
            {
                sb.Append(' ', HelpColumn - at);
                at = HelpColumn;
            }
            else
            {
                sb.Append(' ');
                at++;
            }
            sb.Append(word);
            at += word.Length;
        }
        sb.AppendLine();
    }

    private static string Left(Option x) => x.Value == null ? x.Name : $"{x.Name} {x.Value}";
}
