using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Numbrise.Desktop.Tests;

/// <summary>
/// Data folders the game cannot write and lock files it cannot open: the game plays on and says what is
/// wrong (with the fix); only a lock held by a running copy stops it, and then a window says so.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderFaultTests
{
    [DllImport("libc")]
    private static extern uint geteuid();

    // Root may write anywhere: the game runs as "nobody" to meet a folder that is not its own.
    private static readonly string[] AsNobody = { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" };

    private static readonly Dictionary<string, string?> NobodyHome = new() { ["HOME"] = Path.GetTempPath(), ["DOTNET_CLI_HOME"] = Path.GetTempPath() };

    private static string? WhyNotAsAnotherUser() =>
        !OperatingSystem.IsLinux() || geteuid() != 0 || !File.Exists("/usr/bin/setpriv") ? "needs root and setpriv to run the game as another user" : null;

    /// <summary>A theory that needs root (to hand a folder to another user) and setpriv.</summary>
    public sealed class AsAnotherUserTheoryAttribute : TheoryAttribute
    {
        public AsAnotherUserTheoryAttribute() => Skip = WhyNotAsAnotherUser();
    }

    /// <summary>The fact form of <see cref="AsAnotherUserTheoryAttribute"/>.</summary>
    public sealed class AsAnotherUserFactAttribute : FactAttribute
    {
        public AsAnotherUserFactAttribute() => Skip = WhyNotAsAnotherUser();
    }

    private const string Saved = "{\n  \"coins\": 37030\n}";

    [AsAnotherUserTheory]
    [InlineData("read-only folder", "cannot be written", false)]
    [InlineData("folder in a read-only parent", "cannot make the data folder", false)]
    [InlineData("stale lock of another user", "was left by another user (root) and cannot be written by this one; the game holds it for reading and plays on. To fix it: rm '{lock}'", true)]
    [InlineData("unreadable lock of another user", "the game plays on without the lock, so make sure no other copy runs with this folder. To fix it: rm '{lock}'", true)]
    public void A_folder_or_lock_the_game_cannot_write_lets_it_play_and_says_what_to_do(string fault, string said, bool saves)
    {
        using var root = new TempFolder();
        var data = root.Path;
        var lockFile = Path.Combine(data, "numbrise.lock");
        switch (fault)
        {
            case "read-only folder":
                File.WriteAllText(Path.Combine(data, "prefs.json"), Saved);
                break;
            case "folder in a read-only parent":
                data = Path.Combine(root.Path, "numbrise");
                lockFile = Path.Combine(data, "numbrise.lock");
                break;
            default:
                File.WriteAllText(Path.Combine(data, "prefs.json"), Saved);
                File.WriteAllText(lockFile, "1\n");
                File.SetUnixFileMode(lockFile, fault.StartsWith("stale") ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
                // The folder is the player's own; only the lock was left by root.
                Chown(data, 65534);
                Chown(Path.Combine(data, "prefs.json"), 65534);
                break;
        }
        var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--seed", "3", "--data-dir", data, "--log-level", "info" }, display: false, timeoutSeconds: 120,
            environment: NobodyHome, runAs: AsNobody);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(said.Replace("{lock}", lockFile), r.Stderr);
        Assert.Contains("timing: 120 steps", r.Stderr);
        if (!saves)
        {
            // Nothing reached the folder, and the player was told on screen and in the log.
            Assert.Contains("progress is not being saved", r.Stderr);
            Assert.Contains("the last changes are NOT saved", r.Stderr);
            if (fault == "read-only folder") Assert.Equal(Saved, File.ReadAllText(Path.Combine(data, "prefs.json")));
            else Assert.False(Directory.Exists(data));
        }
        else
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.Equal(37030, prefs.RootElement.GetProperty("coins").GetInt32());
            Assert.True(prefs.RootElement.TryGetProperty("MoneysManager", out _), "the game did not save");
            Assert.DoesNotContain("NOT saved", r.Stderr);
        }
    }

    [AsAnotherUserFact]
    public void A_lock_held_for_reading_still_keeps_a_second_copy_out()
    {
        using var root = new TempFolder();
        var lockFile = Path.Combine(root.Path, "numbrise.lock");
        File.WriteAllText(lockFile, "1\n");
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Chown(root.Path, 65534);
        using var first = GameProcess.Start(new[] { "--headless", "--seed", "3", "--data-dir", root.Path }, display: false, environment: NobodyHome, runAs: AsNobody);
        try
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(root.Path, "prefs.json")), TimeSpan.FromSeconds(30)), "the first copy never saved");
            var second = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", root.Path }, display: false, environment: NobodyHome, runAs: AsNobody);
            Assert.True(second.ExitCode == 1, second.ToString());
            Assert.Contains($"numbrise: the game is already running with the data folder '{root.Path}'", second.Stderr);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    [DisplayTheory]
    [InlineData(0)]   // a tap: down and up between two frames
    [InlineData(120)] // a held click
    public void The_refusal_window_closes_from_its_button_and_not_from_a_click_beside_it(int holdMs)
    {
        Display.Require();
        Assert.True(X11.Has("xdotool"), "xdotool is needed (test.sh installs it)");
        using var data = new TempFolder();
        Directory.CreateDirectory(Path.Combine(data.Path, "numbrise.lock"));
        using var p = GameProcess.Start(new[] { "--data-dir", data.Path });
        try
        {
            var window = X11.FindWindow("Numbrise", p.Id);
            Assert.True(window != null, "no refusal window");
            Thread.Sleep(500);
            X11.Click(window!, 100, 250, holdMs);
            Thread.Sleep(700);
            Assert.False(p.HasExited, "a click beside the button closed the window");
            X11.Click(window!, LockWindow.Width - 32 - 70, LockWindow.Height - 32 - 24, holdMs);
            Assert.True(p.WaitForExit(10_000), "the button did not close the window");
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("is not a plain file; remove it to start the game with this folder", p.StandardError.ReadToEnd());
        }
        finally
        {
            X11.Stop(p);
        }
    }

    private static Numbrise.Engine.Color Ours(Raylib_cs.Color c) => new(c.R, c.G, c.B, c.A);

    private static void Chown(string path, int uid)
    {
        using var p = Process.Start("chown", new[] { uid.ToString(), path });
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// A second copy started in a window (as from the desktop's menu) shows a window saying the game
    /// already runs, in the system's language, and exits 1 with the same line on stderr.
    /// </summary>
    [DisplayTheory]
    [InlineData("en_GB.UTF-8")]
    [InlineData("zh_CN.UTF-8")]
    public void A_second_copy_started_in_a_window_shows_why_it_does_not_start(string lang)
    {
        Display.Require();
        using var data = new TempFolder();
        using var shots = new TempFolder();
        using var first = GameProcess.Start(new[] { "--headless", "--seed", "3", "--data-dir", data.Path }, display: false);
        try
        {
            Assert.Contains("numbrise 0.1.0", first.StandardError.ReadLine());
            var shot = Path.Combine(shots.Path, "refused.png");
            var r = GameProcess.Run(new[] { "--frames", "10", "--screenshot", shot, "--data-dir", data.Path },
                environment: new Dictionary<string, string?> { ["LANG"] = lang, ["LANGUAGE"] = null, ["LC_ALL"] = null, ["LC_MESSAGES"] = null });
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Contains($"numbrise: the game is already running with the data folder '{data.Path}'", r.Stderr);
            Assert.True(File.Exists(shot), r.ToString());
            var img = Png.Read(shot);
            Assert.Equal((LockWindow.Width, LockWindow.Height), (img.Width, img.Height));
            var bg = Ours(LockWindow.Background);
            Assert.True(Pixels.Count(img, bg, 4) > img.Width * img.Height / 2, "the window is not the message window");
            // The button sits at the bottom right, its caption in white on it.
            var button = Pixels.Largest(img, Ours(LockWindow.ButtonColor), 6);
            Assert.NotNull(button);
            Assert.InRange(button!.Centroid.X, LockWindow.Width - 140, LockWindow.Width - 60);
            Assert.InRange(button.Centroid.Y, LockWindow.Height - 90, LockWindow.Height - 40);
            var white = new Numbrise.Engine.Color(255, 255, 255, 255);
            Assert.True(Pixels.Count(img, white, 40, button.MinX, button.MinY, button.MaxX, button.MaxY) > 30, "no caption on the button");
            // The title: light text across the top band.
            var titleInk = Pixels.Count(img, white, 60, 0, 20, img.Width, 70);
            Assert.True(titleInk > 400, $"only {titleInk} light pixels where the title goes");
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }
}

/// <summary>
/// The disk refuses every flush (fsync fails with an I/O error or a full disk, injected under the real
/// game with a preloaded library): no save may count as written, and the good save stays.
/// </summary>
public class FlushFaultTests
{
    private static readonly Lazy<string?> Injector = new(Build);

    private static string? Build()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/cc")) return null;
        var dir = GameProcess.TempDir();
        var source = Path.Combine(dir, "failsync.c");
        File.WriteAllText(source, """
            #include <errno.h>
            #include <stdlib.h>
            static int code(void) { const char *e = getenv("FAILSYNC_ERRNO"); return e ? atoi(e) : EIO; }
            int fsync(int fd) { (void)fd; errno = code(); return -1; }
            int fdatasync(int fd) { (void)fd; errno = code(); return -1; }
            """);
        var library = Path.Combine(dir, "failsync.so");
        using var cc = Process.Start("/usr/bin/cc", new[] { "-shared", "-fPIC", "-o", library, source });
        cc.WaitForExit();
        return cc.ExitCode == 0 ? library : null;
    }

    public sealed class InjectorTheoryAttribute : TheoryAttribute
    {
        public InjectorTheoryAttribute()
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/cc")) Skip = "needs a C compiler to build the fault injector";
        }
    }

    [InjectorTheory]
    [InlineData(5, "EIO")]
    [InlineData(28, "ENOSPC")]
    public void A_save_whose_flush_fails_is_counted_failed_and_the_good_save_stays(int errno, string name)
    {
        var injector = Injector.Value;
        Assert.True(injector != null, "the fault injector did not build");
        using var data = new TempFolder();
        var path = Path.Combine(data.Path, "prefs.json");
        const string good = "{\n  \"coins\": 37030\n}";
        File.WriteAllText(path, good);
        var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--seed", "3", "--data-dir", data.Path, "--log-level", "info" }, display: false,
            environment: new Dictionary<string, string?> { ["LD_PRELOAD"] = injector, ["FAILSYNC_ERRNO"] = errno.ToString() });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(good, File.ReadAllText(path));
        Assert.Matches(@"prefs: 0 writes, [1-9]\d* failed; the last changes are NOT saved", r.Stderr);
        Assert.Contains($"to disk ({name}", r.Stderr);
        Assert.Contains("progress is not being saved, retrying", r.Stderr);
        Assert.Empty(Directory.GetFiles(data.Path, "prefs.json.tmp-*"));
    }
}

/// <summary>
/// The data folder on a disk with a few kilobytes left (a small file system of its own, filled up): the
/// game's own analytics must not take the last of it from the save.
/// </summary>
public class FullDiskTests
{
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/mount")) return false;
        var at = GameProcess.TempDir();
        try { return Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", at) == 0 && Run("umount", at) == 0; }
        finally { Directory.Delete(at); }
    });

    private static int Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public sealed class MountFactAttribute : FactAttribute
    {
        public MountFactAttribute()
        {
            if (!CanMount.Value) Skip = "needs to mount a small file system (root)";
        }
    }

    [MountFact]
    public void On_a_nearly_full_disk_the_save_keeps_working_and_analytics_stop_saying_so_once()
    {
        var disk = GameProcess.TempDir();
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", disk));
        try
        {
            var data = Path.Combine(disk, "data");
            Directory.CreateDirectory(data);
            // Leave 40 KB: room for a few saves, not for a few hundred events too.
            var free = new DriveInfo(disk).AvailableFreeSpace;
            using (var filler = File.Create(Path.Combine(disk, "filler"))) filler.Write(new byte[free - (40 << 10)]);
            var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--frames", "20000", "--seed", "5", "--data-dir", data, "--log-level", "info" }, display: false);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Matches(@"prefs: [1-9]\d* writes, 0 failed", r.Stderr);
            Assert.DoesNotContain("could not write", r.Stderr);
            Assert.Single(r.Stderr.Split('\n'), l => l.Contains("events are not written until there is 64 MB"));
            Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")));
            // Nor does the log take the space the save needs.
            Assert.Single(r.Stderr.Split('\n'), l => l.Contains("the log is not written until there is 64 MB"));
            Assert.True(!File.Exists(Path.Combine(data, "numbrise.log")) || new FileInfo(Path.Combine(data, "numbrise.log")).Length < 4096);
            // The bot got somewhere, and the save holds it.
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.Contains("<level>", prefs.RootElement.GetProperty("LevelManager").GetString());
        }
        finally
        {
            Run("umount", disk);
            Directory.Delete(disk, recursive: true);
        }
    }
}
