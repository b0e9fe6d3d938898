using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Numbrise.Engine;
using Numbrise.Game.Boot;
using Numbrise.Game.Scene;

namespace Numbrise.Desktop;

public static class Program
{
    public static string Version => typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>A window size asked for from outside ("540x960"), in place of the remembered or fitted one.</summary>
    public const string WindowSizeVariable = "NUMBRISE_WINDOW_SIZE";

    public static int Main(string[] args)
    {
        var sinceMain = Stopwatch.StartNew();
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Usage());
            return 2;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        if (o.Version)
        {
            Console.Out.WriteLine($"{CommandLine.Program} {Version}");
            return 0;
        }
        // Every output goes where asked: a folder that cannot be made or written is a one-line refusal, before
        // any window or run (not after a whole run, nor once a frame).
        foreach (var (folder, what) in OutputFolders(o))
        {
            if (WritableFolder(folder) is not { } why) continue;
            Console.Error.WriteLine($"{CommandLine.Program}: cannot write {what} into '{folder}': {why}");
            return 1;
        }

        // With a display to go to, the libraries for a window must be there too (raylib crashes without them).
        var displayNamed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (NativeCheck.Problem(!o.Headless && displayNamed) is { } noLibraries)
        {
            Console.Error.WriteLine($"{CommandLine.Program}: {noLibraries}");
            return 1;
        }
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"{CommandLine.Program}: {noDisplay}");
            return 1;
        }

        // The terminal shows warnings and errors (or what --log-level asks for); the file gets the whole log.
        var terminal = TerminalLevel(o, Environment.GetEnvironmentVariable);
        if (terminal == null)
        {
            Console.Error.WriteLine($"{CommandLine.Program}: NUMBRISE_LOG_LEVEL expects debug, info, warning or error, not '{Environment.GetEnvironmentVariable("NUMBRISE_LOG_LEVEL")}'");
            return 2;
        }
        _terminal = terminal.Value;
        Log.MinLevel = _terminal < LogLevel.Info ? _terminal : LogLevel.Info;
        Log.AddSink(ToTerminal);
        // Off the start path: both run on workers while the data folder, the scene and the window are made.
        Numbrise.Game.Core.XmlPrefs.Prepare(Numbrise.Game.Core.RecordTypes.Loaded);
        _ = Task.Run(() => Numbrise.Game.Core.SoundsSynth.Clips);
        // A tour starts from a first run: a fresh data folder unless one is given, removed afterwards.
        string? tourData = null;
        string? dataDir = o.DataDir;
        if (dataDir == null && o.Tour != null) dataDir = tourData = Path.Combine(Path.GetTempPath(), "numbrise-tour-" + Guid.NewGuid().ToString("N"));
        if (dataDir == null)
        {
            dataDir = DataFolder.Resolve(out var note);
            if (dataDir == null)
            {
                Console.Error.WriteLine($"{CommandLine.Program}: no folder for saves: XDG_DATA_HOME and HOME are not set and the account has no home folder; use --data-dir DIR");
                return 1;
            }
            if (note != null) Log.Warning(note);
        }
        try
        {
            return RunWithFolder(o, dataDir, sinceMain);
        }
        finally
        {
            if (tourData != null)
            {
                try { Directory.Delete(tourData, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"tour: could not remove {tourData}: {e.Message}"); }
            }
        }
    }

    /// <summary>The folders the run will write its pictures, frames and report into.</summary>
    private static IEnumerable<(string Folder, string What)> OutputFolders(LaunchOptions o)
    {
        if (o.Tour != null) yield return (o.Tour, "pictures");
        if (o.Screenshot != null) yield return (ParentOf(o.Screenshot), "pictures");
        if (o.Capture != null) yield return (o.Capture, "frames");
        if (o.Report != null) yield return (ParentOf(o.Report), "the report");
    }

    private static string ParentOf(string file)
    {
        try { return Path.GetDirectoryName(Path.GetFullPath(file)) ?? "."; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return file; }
    }

    /// <summary>Makes the folder and tries a file in it; null when it can be written, else why not.</summary>
    private static string? WritableFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".numbrise-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static LogLevel _terminal = LogLevel.Warning;

    private static readonly LogSink ToTerminal = (level, message) =>
    {
        if (level >= _terminal) Log.ConsoleSink(level, message);
    };

    /// <summary>The terminal's level: --verbose, else --log-level, else NUMBRISE_LOG_LEVEL, else warnings.
    /// Null when the variable names no level.</summary>
    public static LogLevel? TerminalLevel(LaunchOptions o, Func<string, string?> env)
    {
        if (o.Verbose) return LogLevel.Debug;
        if (o.LogLevel is { } chosen) return chosen;
        var named = env("NUMBRISE_LOG_LEVEL");
        return string.IsNullOrWhiteSpace(named) ? LogLevel.Warning : CommandLine.ParseLevel(named);
    }

    private static int RunWithFolder(LaunchOptions o, string dataDir, Stopwatch sinceMain)
    {
        using var folderLock = DataFolderLock.Take(dataDir, out var lockState, out var lockNote);
        if (LockWindow.Refuses(lockState))
        {
            Console.Error.WriteLine($"{CommandLine.Program}: {lockNote}");
            // Started from the desktop's menu nobody reads stderr: the refusal needs a window of its own.
            if (!o.Headless) LockWindow.Show(lockState, lockNote!, dataDir, o.Frames, o.Screenshot);
            return 1;
        }
        // One game per data folder, so one writer per log file.
        var logPath = LogFile.Resolve(o.DataDir ?? (o.Tour != null ? dataDir : null), Environment.GetEnvironmentVariable,
            () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        string? logError = null;
        using var logFile = logPath == null ? null : LogFile.Open(logPath, out logError)?.Attach();
        // A folder that cannot be written plays on: the notice on screen tells the player saves fail.
        if (lockNote != null) Log.Warning($"data folder: {lockNote}");
        // The store is read on a worker: a window run opens its window meanwhile.
        var opening = Task.Run(() => new Prefs(dataDir, writeInBackground: true));
        var seed = o.Seed ?? (o.Tour != null ? 1UL : (ulong)Random.Shared.NextInt64(long.MaxValue));
        // The one line the terminal always shows.
        var start = $"numbrise {Version}: data in {dataDir}, seed {seed}, log " + (logFile?.Path ?? "none");
        Log.Info(start);
        if (_terminal > LogLevel.Info) Console.Error.WriteLine(start);
        if (logPath == null) Log.Warning("log: no home folder for the log file (set XDG_STATE_HOME or HOME); logging to the terminal only");
        else if (logFile == null) Log.Warning($"log: cannot write {logPath}: {logError}; logging to the terminal only");

        // Ctrl+C and a polite kill end the loop so the scene is torn down and the prefs are written.
        var stopRequested = false;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopRequested = true; });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopRequested = true; });
        bool Stop() => Volatile.Read(ref stopRequested);

        var app = new AppServices { DataFolder = dataDir, LaunchLinks = !o.Headless, LogFile = logFile?.Path };
        // Ready long before the revive offer first asks.
        app.RefreshReachability();
        if (o.ConfigServer != null) Zorq.ZORQManager.ConfigServerBaseUrl = o.ConfigServer;
        try
        {
            if (!o.Headless) return RunWindow(o, seed, opening, dataDir, app, Stop, sinceMain);
            return OpenedPrefs(opening, dataDir) is { } prefs ? RunHeadless(o, seed, prefs, app, Stop) : 1;
        }
        finally
        {
            if (opening.IsCompletedSuccessfully)
            {
                using var prefs = opening.Result;
                prefs.Flush();
                Log.Info($"prefs: {prefs.WriteCount} writes, {prefs.FailedWriteCount} failed" + (prefs.SaveFailing ? "; the last changes are NOT saved" : ""));
            }
        }
    }

    /// <summary>The store once read, or null with the reason said when the data folder cannot be used.</summary>
    private static Prefs? OpenedPrefs(Task<Prefs> opening, string dataDir)
    {
        try { return opening.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{CommandLine.Program}: cannot use the data folder '{dataDir}': {e.Message}");
            return null;
        }
    }

    private static GameSetup.Loaded? _loaded;
    private static Tour? _tour;

    private static Scene MakeScene(LaunchOptions o, ulong seed, Prefs prefs, AppServices app, IAudioBackend? audio)
    {
        var scene = new Scene(new SceneOptions
        {
            Seed = seed,
            Prefs = prefs,
            Resources = new ResourceStore(typeof(BootScene).Assembly),
            App = app,
            Audio = audio,
        });
        // The wall clock is read as the managers wake, so it is in place before the game is built.
        if ((o.StartTime ?? (o.Headless ? DateTime.Now : (DateTime?)null)) is { } start)
        {
            Numbrise.Game.Economy.GameClock.Source = new Numbrise.Game.Economy.SceneClock(start, scene);
            // The publisher layer's clock with it: otherwise ad cool-downs ran on the machine's time, and a
            // fast headless run and a window run of the same seed showed different ads.
            Zorq.ZORQUtil.FollowGameClock();
        }
        var tour = o.Tour != null;
        _loaded = GameSetup.Load(scene, new GameStart { Boot = o.Boot, Autoplay = o.Autoplay || tour, Debug = o.Debug });
        if (_loaded.Pilot != null) _loaded.Pilot.AcceptRevive = !o.DeclineRevive;
        if (tour && _loaded.Play != null)
        {
            if (_loaded.Pilot != null) _loaded.Pilot.Enabled = false;
            _tour = _loaded.Play.Managers.AddComponent<Tour>();
        }
        return scene;
    }

    /// <summary>No window and no sound. With --frames it steps that many frames as fast as it can;
    /// without, it runs at 60 Hz until the game quits or the process is told to stop.</summary>
    private static int RunHeadless(LaunchOptions o, ulong seed, Prefs prefs, AppServices app, Func<bool> stop)
    {
        var scene = MakeScene(o, seed, prefs, app, null);
        var host = new HeadlessHost(scene);
        var steps = new Timings();
        var stepTimes = new List<double>();
        var afterMain = new FrameWatch();
        GcCounts? afterStartup = null;
        Func<string> what = TopScreen;
        var exit = 0;
        try
        {
            var pace = Stopwatch.StartNew();
            while (!scene.App.QuitRequested && !stop() && (o.Frames is not { } n || host.Frame < n))
            {
                host.Step();
                steps.Add(host.LastStepMicroseconds);
                afterMain.Add(host.Frame, host.LastStepMicroseconds, what);
                if (afterStartup == null && MainShown())
                {
                    // Start-up is done: what it made and dropped is collected now, not in play.
                    afterStartup = GcCounts.CollectForPlay();
                    afterMain.On = true;
                }
                if (o.Report != null) stepTimes.Add(host.LastStepMicroseconds);
                if (o.Frames != null) continue;
                var due = TimeSpan.FromSeconds(host.Frame * (double)GameTime.FrameSeconds) - pace.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        finally
        {
            if (o.Report != null && !WriteReport(o.Report, scene, stepTimes)) exit = 1;
            scene.Dispose();
        }
        Log.Info($"timing: {steps.Count} steps, {steps.Summary("step")}; {afterMain.Summary("step")}; {GcCounts.Since(afterStartup)}");
        Log.Info($"timing: worst frames after main: {afterMain.WorstList()}");
        return exit;
    }

    private static int RunWindow(LaunchOptions o, ulong seed, Task<Prefs> opening, string dataDir, AppServices app,
        Func<bool> stop, Stopwatch sinceMain)
    {
        // The sound device and the scene, stepped once, are made on a worker while this thread opens the
        // window (which must happen here): the two take about as long as each other. Sounds asked for
        // meanwhile wait. A data folder that cannot be read is said once the window is closed again.
        var sound = new DeferredAudio();
        var building = Task.Run(() =>
        {
            var device = new RaylibAudio(app.AssetsFolder);
            Prefs prefs;
            try { prefs = opening.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (device, (Scene?)null); }
            var sc = MakeScene(o, seed, prefs, app, sound);
            sc.Step();
            return (device, sc);
        });
        // Screenshots and tours want the default size; a player's window suits the screen, or opens where it was.
        var remember = o.Tour == null && o.Screenshot == null && o.Frames == null;
        var screens = remember ? ScreenQuery.Read() : null;
        var asked = WindowFit.ParseSize(Environment.GetEnvironmentVariable(WindowSizeVariable));
        WindowMemory? firstPlace = asked is { } a ? new WindowMemory(int.MinValue, int.MinValue, a.Width, a.Height) : null;
        if (screens != null) firstPlace = WindowFit.Choose(screens, firstPlace);
        var window = WindowHost.Open(app.AssetsFolder, out var error, firstPlace?.Width ?? WindowHost.DefaultWidth,
            firstPlace?.Height ?? WindowHost.DefaultHeight, multisample: Antialiasing.Choose(dataDir));
        if (window != null && remember && firstPlace is { HasPosition: true } at) Raylib_cs.Raylib.SetWindowPosition(at.X, at.Y);
        var (audio, built) = building.GetAwaiter().GetResult();
        using var _ = audio;
        sound.Attach(audio);
        if (window == null || built == null)
        {
            window?.Dispose();
            built?.Dispose();
            if (window == null) Console.Error.WriteLine($"{CommandLine.Program}: {error}");
            else OpenedPrefs(opening, dataDir);
            return 1;
        }
        var scene = built;
        var prefs = opening.Result;
        Log.Info($"window: renderer {(window.RendererName.Length > 0 ? window.RendererName : "unknown")}, " +
            (window.Multisampled ? "4x MSAA" : "no MSAA, shapes smooth their own edges") +
            (window.ChoiceWrong ? "; the other choice suits it, made from the next start" : ""));
        Antialiasing.Remember(dataDir, window.RendererName);
        // A remembered place from a bigger or unplugged monitor is brought back onto one that exists.
        if (remember && asked == null && WindowMemory.Load(prefs) is { } place)
            WindowHost.Restore(screens != null ? WindowFit.Choose(screens, place) : place);
        Zorq.DesktopPublisherBridge.Clipboard = Raylib_cs.Raylib.SetClipboardText;
        app.MachineFacts = WindowHost.MachineFacts;

        // A recording, a screenshot or the tour is a script: the cursor resting on the window is not part of it.
        window.Hover = o.Frames == null && o.Tour == null;
        // A report is a measurement of the bot's game, as a headless one is: it runs as fast as it draws.
        window.Uncapped = o.Report != null && !o.Paced;
        if (o.Report != null && o.Frames is { } frames) window.FrameClock = new long[frames + 1];
        window.Describe = TopScreen;
        var exit = 0;
        try
        {
            var shots = 0;
            window.Run(scene, audio, o.Frames, () => stop() || _tour?.Done == true,
                onFrame: s =>
                {
                    if (!window.AfterMain.On && MainShown()) window.AfterMain.On = true;
                    if (o.Capture != null && s.Time.FrameCount % o.CaptureEvery == 0)
                    {
                        var frame = Path.Combine(o.Capture, $"frame-{s.Time.FrameCount:000000}.png");
                        if (!WindowHost.SaveScreenshot(frame))
                        {
                            Log.Error($"capture: could not write {frame}");
                            exit = 1;
                        }
                    }
                    if (_tour?.TakeShot() is not { } name || o.Tour == null) return;
                    // A recording's frames go into a folder of their own, quietly.
                    var sequence = name.Contains('/');
                    var file = sequence ? Path.Combine(o.Tour, name + ".png") : Path.Combine(o.Tour, $"{++shots:00}-{name}.png");
                    if (WindowHost.SaveScreenshot(file)) { if (!sequence) Log.Info($"tour: {file}"); }
                    else
                    {
                        Log.Error($"tour: could not write {file}");
                        exit = 1;
                    }
                },
                onFirstFrame: () => Log.Info($"startup: first frame shown {Ms(SinceProcessStart())} after process start " +
                    $"({Ms(sinceMain.Elapsed)} after Main)"),
                onLastFrame: _ =>
                {
                    if (o.Screenshot == null) return;
                    if (WindowHost.SaveScreenshot(o.Screenshot)) Log.Info($"screenshot: {o.Screenshot}");
                    else
                    {
                        Log.Error($"screenshot: could not write {o.Screenshot}");
                        exit = 1;
                    }
                });
        }
        finally
        {
            if (o.Report != null && !WriteReport(o.Report, scene, window.StepTimes.Kept(), window.FrameClock)) exit = 1;
            if (remember) window.Place.Save(prefs);
            Zorq.DesktopPublisherBridge.Clipboard = null;
            scene.Dispose();
            Log.Info($"timing: {window.StepTimes.Count} steps, {window.StepTimes.Summary("step")}; {window.DrawTimes.Summary("draw")}; " +
                $"{window.AfterMain.Summary()}; {GcCounts.Since(window.AfterStartup)}");
            Log.Info($"timing: worst frames after main: {window.AfterMain.WorstList()}");
            window.Dispose();
        }
        return exit;
    }

    /// <summary>True once the main screen is open (the player's start-up is over).</summary>
    private static bool MainShown()
    {
        if (Numbrise.Game.UI.UIsManager.Instance is not { } ui) return false;
        foreach (var d in ui.dialogList)
            if (d is Numbrise.Game.UI.UIMain { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static string TopScreen() =>
        Numbrise.Game.UI.UIsManager.Instance?.TopDialog() is { } top ? top.GetType().Name + " on top" : "no screen on top";

    private static bool WriteReport(string path, Scene scene, IReadOnlyList<double> stepTimes, long[]? frameClock = null)
    {
        if (_loaded?.Bot == null || _loaded.Results == null) return false;
        var report = AutoplayReport.From(scene, _loaded.Bot, _loaded.Results, _loaded.Play?.Powers, stepTimes);
        if (frameClock != null)
        {
            var ms = new double[Math.Min(frameClock.Length, scene.Time.FrameCount + 1)];
            for (var i = 0; i < ms.Length; i++) ms[i] = Math.Round(frameClock[i] * 1000.0 / Stopwatch.Frequency, 2);
            report.frameClockMs = ms;
        }
        try
        {
            File.WriteAllText(path, report.ToJson());
            Log.Info($"report: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"report: could not write {path}: {e.Message}");
            return false;
        }
    }

    private static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";
}
