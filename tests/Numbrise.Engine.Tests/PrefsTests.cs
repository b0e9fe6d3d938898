/*
 * Tests the code that deals with the world outside the game: the Prefs store with its folder lock,
 * the HTTP helper, and the services for links, data folder, language and device id. The Prefs
 * tests set values, end a frame or flush, then open a second Prefs on the same folder, which
 * stands for a restart and reads only what reached the disk. Damaged files, failing disks and
 * killed processes are made for real or through hooks such as Clock and FlushToDisk. The HTTP
 * tests talk to a one-connection server on the loopback address. The link tests replace the
 * launcher or its program, so no browser or mail program starts.
 */
using System.Diagnostics;
using System.Text.Json;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart_and_many_changes_in_a_frame_write_once()
    {
        var dir = TestScene.TempDir();
        var prefs = new Prefs(dir);
        // The scene is given the store and drives it: each Step ends a frame, which writes if
        // something changed, and disposing the scene flushes what is left.
        using (var scene = new Scene(new SceneOptions { Prefs = prefs }))
        {
            for (var i = 0; i < 100; i++) prefs.SetInt("n", i);
            prefs.SetString("name", "数字 \"quoted\"");
            scene.Step();
            // A hundred changes to one key before the first Step count as one write, since writing
            // happens at the end of the frame and not in SetInt.
            Assert.Equal(1, prefs.WriteCount);
            scene.Step(); // nothing changed: no write
            Assert.Equal(1, prefs.WriteCount);
            prefs.SetInt("late", 7); // written by the flush at exit
        }
        var again = new Prefs(dir);
        Assert.Equal(99, again.GetInt("n"));
        Assert.Equal("数字 \"quoted\"", again.GetString("name"));
        Assert.Equal(7, again.GetInt("late"));
        Assert.Equal(-1, again.GetInt("name", -1)); // a string is not an int
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
    }

    /// <summary>Small numbers share kept boxes: the edges of that range must still read and save as set.</summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_number_reads_back_and_survives_a_restart_as_set(int value)
    {
        var dir = TestScene.TempDir();
        using (var prefs = new Prefs(dir))
        {
            prefs.SetInt("other", 7);
            prefs.SetInt("n", value);
            // The fallback 12345 is none of the tested values, so a lost or mistyped entry cannot
            // pass as a correct read.
            Assert.Equal(value, prefs.GetInt("n", 12345));
            prefs.Flush();
        }
        Assert.Equal(value, new Prefs(dir).GetInt("n", 12345));
    }

    /// <summary>
    /// The first SetInt creates the entry and stays outside the measurement. The fifteen stores
    /// from 14 down to 0 must then reuse what exists. The fallback of -5 tells a stored 0 from a
    /// missing key.
    /// </summary>
    [Fact]
    public void A_cool_down_storing_a_small_number_every_second_allocates_nothing()
    {
        using var prefs = new Prefs(TestScene.TempDir());
        prefs.SetInt("wait", 15);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 14; i >= 0; i--) prefs.SetInt("wait", i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, prefs.GetInt("wait", -5));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_set_from_characters_is_written_as_it_stood_at_the_end_of_its_frame(bool background)
    {
        var dir = TestScene.TempDir();
        var first = new string('a', 300) + " <record/> 数字";
        using (var prefs = new Prefs(dir, writeInBackground: background))
        {
            prefs.SetText("record", first);
            // Ending the frame fixes what is to be written. With a background writer the caller
            // may change the text before the write begins, so the writer needs its own copy of the
            // characters.
            prefs.EndFrame();
            // The frame goes on and rewrites the same buffer before the writer may have run.
            prefs.SetText("record", "second");
            Assert.Equal("second", prefs.GetString("record"));
            // Gives the writer up to ten seconds, so a writer that never runs leads to a failed
            // assertion and not to an endless loop.
            var deadline = Stopwatch.StartNew();
            while (prefs.WriteCount == 0 && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
            // Reads the file while memory already holds "second". That value belongs to a frame
            // that has not ended, so the disk must still show the first text.
            Assert.Equal(first, new Prefs(Path.GetDirectoryName(prefs.FilePath)!).GetString("record"));
            prefs.SetText("record", first);
        }
        Assert.Equal(first, new Prefs(dir).GetString("record"));
    }

    [Fact]
    public void Setting_the_same_text_again_changes_nothing_and_costs_nothing()
    {
        using var prefs = new Prefs(TestScene.TempDir());
        prefs.SetString("loaded", "<a>1</a>");
        prefs.Flush();
        // The key was filled by SetString and is now set by SetText. The comparison has to work
        // across both forms, or an equal text would mark the store dirty and cost a write.
        prefs.SetText("loaded", "<a>1</a>");
        Assert.False(prefs.IsDirty);
        prefs.SetText("loaded", "<a>2</a>");
        Assert.True(prefs.IsDirty);
        Assert.True(prefs.TryGetText("loaded", out var held));
        Assert.Equal("<a>2</a>", held.ToString());
        Assert.Equal("<a>2</a>", prefs.GetString("loaded"));
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The texts alternate, so each call is a real change, and they have the same length as the
        // one held. Zero bytes therefore means the characters are overwritten in place.
        for (var i = 0; i < 20; i++) prefs.SetText("loaded", i % 2 == 0 ? "<a>3</a>" : "<a>4</a>");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A number must displace the text held under the key, otherwise TryGetText would go on
        // returning the old characters beside the new value.
        prefs.SetInt("loaded", 5); // a text key can take a number again
        Assert.Equal(5, prefs.GetInt("loaded"));
        Assert.False(prefs.TryGetText("loaded", out _));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"coins\": \"ab\xFFcd\"}")] // one invalid UTF-8 byte inside a value
    [InlineData("{\"co\xC3ins\": 1}")]          // ... and inside a key
    [InlineData("\xFE\xFF{}")]
    public void An_unreadable_file_is_moved_aside_and_defaults_load(string content)
    {
        var dir = TestScene.TempDir();
        // Written as raw bytes, because a text writer would encode the characters as valid UTF-8
        // and the damage in some rows would disappear.
        var bytes = Latin1(content);
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), bytes);
        var prefs = new Prefs(dir);
        Assert.Equal(0, prefs.Count);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside[0])); // nothing is lost
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("moved aside"));
        // After the damaged file has been moved aside its name is free again, so the store must
        // save and reload normally without further help.
        prefs.SetInt("fresh", 1);
        prefs.Flush();
        Assert.Equal(1, new Prefs(dir).GetInt("fresh"));
    }

    /// <summary>
    /// The note attribute holds a quote, a comma and a closing brace inside the JSON string. A
    /// recovery that cut records at the next comma or brace, without following the escapes, would
    /// lose the end of this value.
    /// </summary>
    private const string Level57 = "<LevelData><level>57</level><note a=\\\"x, }\\\"/></LevelData>";

    /// <summary>A file that is not valid JSON keeps every record that can still be read; the original goes aside whole.</summary>
    [Theory]
    [InlineData("{\n  \"coins\": 37030,\n  \"window.x\": NaN,\n  \"LevelManager\": \"" + Level57 + "\"\n}", "window.x")]
    [InlineData("{\"coins\": 37030, \"window.w\": Infinity, \"LevelManager\": \"" + Level57 + "\"}", "window.w")]
    [InlineData("{\n  // edited by hand\n  \"coins\": 37030,\n  \"LevelManager\": \"" + Level57 + "\",\n}", null)]
    [InlineData("{\n  \"coins\": 37030,\n  \"LevelManager\": \"" + Level57 + "\",\n  \"window.y\": \"12", "window.y")]
    [InlineData("{\"coins\": 37030, \"LevelManager\": \"" + Level57 + "\"", null)]
    [InlineData("{\n  \"coins\": 37030,\n  \"window.h\" 480,\n  garbage here\n  \"LevelManager\": \"" + Level57 + "\"\n}", "window.h")]
    public void A_damaged_save_keeps_every_record_that_can_be_read(string content, string? lost)
    {
        var dir = TestScene.TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        // The recent log is shared between tests, and the Single check below would count "moved
        // aside" messages left by earlier ones.
        Log.ClearRecent();
        var prefs = new Prefs(dir);
        Assert.Equal(37030, prefs.GetInt("coins"));
        Assert.Equal("<LevelData><level>57</level><note a=\"x, }\"/></LevelData>", prefs.GetString("LevelManager"));
        Assert.Equal(2, prefs.Count);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var said = Assert.Single(Log.Recent, l => l.Message.Contains("moved aside")).Message;
        Assert.Contains("read back 2 records", said);
        if (lost != null) Assert.Contains($"'{lost}'", said);

        // The survivors are written back at once as a valid file.
        prefs.EndFrame();
        var again = new Prefs(dir);
        Assert.Equal((37030, 2), (again.GetInt("coins"), again.Count));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Each_damaged_copy_of_a_key_is_kept_with_its_time_the_first_always_and_a_few_at_most()
    {
        // A store made without a folder is enough here, because the copies are ordinary string
        // entries under the key names that KeepAside returns.
        var prefs = new Prefs();
        // One second of slack on either side keeps the rounding of the name's time to milliseconds
        // from failing the range check.
        var before = DateTime.UtcNow.AddSeconds(-1);
        var first = prefs.KeepAside("MoneysManager", "<MoneyData><coin>37030");
        var second = prefs.KeepAside("MoneysManager", "<MoneyData><coin>20");
        Assert.NotEqual(first, second);
        // The same damage met again is not kept twice.
        Assert.Equal(first, prefs.KeepAside("MoneysManager", "<MoneyData><coin>37030"));
        Assert.Equal(new[] { first, second }, prefs.KeptAside("MoneysManager"));
        // Seven different damages arrive in all. The limit works out at three: the first one stays
        // for good, and the remaining places go to the latest, "damage 3" and "damage 4".
        for (var i = 0; i < 5; i++) prefs.KeepAside("MoneysManager", "damage " + i);
        prefs.KeepAside("LevelManager", "<LevelData>");

        var kept = prefs.KeptAside("MoneysManager");
        Assert.Equal(Prefs.KeptCopiesPerKey, kept.Count);
        Assert.Equal("<MoneyData><coin>37030", prefs.GetString(kept[0]));
        Assert.Equal(new[] { "damage 3", "damage 4" }, kept.Skip(1).Select(k => prefs.GetString(k)));
        foreach (var k in kept)
        {
            // The key carries the time as eight date digits, T, nine time digits and Z. The
            // optional number at the end leaves room for two copies made at the same time to have
            // different keys.
            var m = System.Text.RegularExpressions.Regex.Match(k, @"^MoneysManager\.corrupt-(\d{8}T\d{9})Z(-\d+)?$");
            Assert.True(m.Success, k);
            // The parsed value has no time zone kind, but DateTime comparison looks only at the
            // ticks, so it can be set against UtcNow directly.
            var at = DateTime.ParseExact(m.Groups[1].Value, "yyyyMMdd'T'HHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(at, before, DateTime.UtcNow.AddSeconds(1));
        }
        Assert.Single(prefs.KeptAside("LevelManager"));
    }

    // Bytes as written: each char of the text is one byte, so tests can hold invalid UTF-8.
    private static byte[] Latin1(string s) => s.Select(c => (byte)c).ToArray();

    [Fact]
    public void A_save_that_starts_with_a_byte_order_mark_is_read()
    {
        var dir = TestScene.TempDir();
        // The JSON reader of System.Text.Json refuses this mark in raw bytes, so a store that
        // passed the file straight on would treat a good save as damaged.
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), [0xEF, 0xBB, 0xBF, .. "{\"level\": 42, \"name\": \"数字\"}"u8]);
        var prefs = new Prefs(dir);
        Assert.Equal(42, prefs.GetInt("level"));
        Assert.Equal("数字", prefs.GetString("name"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// The file itself is valid JSON, so it stays in place and only the one value goes aside, as
    /// raw text under a new key. The last two rows are whole numbers outside the int range,
    /// -2147483649 being one below the minimum.
    /// </summary>
    [Theory]
    [InlineData("1.5", "f")]
    [InlineData("[1]", "arr")]
    [InlineData("{\"coin\": 3}", "obj")]
    [InlineData("null", "nothing")]
    [InlineData("true", "flag")]
    [InlineData("99999999999", "big")]
    [InlineData("-2147483649", "low")]
    public void A_value_of_another_type_is_kept_aside_and_survives_the_next_write(string raw, string key)
    {
        var dir = TestScene.TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"ok\": 3, \"s\": \"x\", \"{key}\": {raw}}}");
        var prefs = new Prefs(dir);
        Assert.Equal(3, prefs.GetInt("ok"));
        Assert.Equal("x", prefs.GetString("s"));
        Assert.False(prefs.HasKey(key));
        Assert.Equal(raw, prefs.GetString(prefs.KeptAside(key).Single()));
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{key}'") && l.Message.Contains($"'{key}.corrupt-"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));

        prefs.SetInt("ok", 4);
        // This write replaces the file, and the odd value is no longer under its own key. It
        // survives only because the kept copy is saved like any other string.
        prefs.Flush();
        var again = new Prefs(dir);
        Assert.Equal(raw, again.GetString(again.KeptAside(key).Single()));
        Assert.Equal(4, again.GetInt("ok"));
    }

    [Fact]
    public async Task A_fifo_named_like_the_save_does_not_hang_the_start()
    {
        var dir = TestScene.TempDir();
        var path = Path.Combine(dir, "prefs.json");
        using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();
        // Opening a FIFO for reading blocks until someone opens it for writing, which nobody does
        // here. The store is opened on another thread and raced against a ten-second delay, so a
        // hang becomes a failed test.
        var opened = Task.Run(() => new Prefs(dir));
        Assert.True(await Task.WhenAny(opened, Task.Delay(TimeSpan.FromSeconds(10))) == opened, "opening the store hung on a FIFO");
        var prefs = await opened;
        Assert.Equal(0, prefs.Count);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        prefs.SetInt("n", 1);
        prefs.Flush();
        Assert.Equal(FileKind.Regular, SafeFiles.KindOf(path));
        Assert.Equal(1, new Prefs(dir).GetInt("n"));
    }

    /// <summary>A folder where the save should be: every write fails until it is moved away.</summary>
    private static (string Dir, Prefs Prefs) Unwritable(bool background)
    {
        var dir = TestScene.TempDir();
        // A file cannot be put in the place of a folder, which makes saving fail reliably without
        // special rights or a full disk. Deleting the folder repairs the disk.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        return (dir, new Prefs(dir, background));
    }

    [Fact]
    public void A_failing_disk_is_logged_once_retried_with_back_off_and_saving_resumes()
    {
        var (dir, prefs) = Unwritable(background: false);
        long now = 0;
        // The clock is a variable counted in milliseconds, so ten seconds of back-off pass without
        // waiting. 600 frames of 16 ms come to 9600 ms.
        prefs.Clock = () => now;
        Log.ClearRecent();
        for (var frame = 0; frame < 600; frame++)
        {
            prefs.SetInt("n", frame);
            prefs.EndFrame();
            now += 16;
        }
        Assert.True(prefs.SaveFailing);
        Assert.NotNull(prefs.SaveError);
        // Ten seconds of frames: attempts at 0, 1, 3 and 7 s, not one a frame.
        Assert.InRange(prefs.FailedWriteCount, 2, 5);
        Assert.Single(Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("progress is not being saved"));

        Directory.Delete(Path.Combine(dir, "prefs.json"));
        // Jumps past any wait still running. The next EndFrame comes without a new SetInt, so
        // saving 599 shows that the failed change was kept pending.
        now += 30_000;
        prefs.EndFrame();
        Assert.False(prefs.SaveFailing);
        Assert.Contains(Log.Recent, l => l.Message.Contains("being saved again"));
        Assert.Equal(599, new Prefs(dir).GetInt("n"));
    }

    /// <summary>A flush the disk refuses (an I/O error, a full disk) fails the write: the save before it stays, and the write is retried.</summary>
    [Theory]
    [InlineData(5, "EIO", false)]
    [InlineData(28, "ENOSPC", false)]
    [InlineData(5, "EIO", true)]
    [InlineData(28, "ENOSPC", true)]
    public void A_refused_flush_is_a_failed_write_that_keeps_the_good_save_and_is_retried(int errno, string name, bool background)
    {
        var dir = TestScene.TempDir();
        var path = Path.Combine(dir, "prefs.json");
        var prefs = new Prefs(dir, background);
        prefs.SetInt("coins", 37030);
        prefs.Flush();
        // The exact bytes of the good save are kept, to prove later that the refused write did not
        // touch the file at all.
        var good = File.ReadAllBytes(path);
        var refuse = 1;
        // The hook returns an errno, with 0 for success, in place of the real fsync. The switch is
        // read with Volatile because the background writer calls the hook on its own thread.
        prefs.FlushToDisk = h => Volatile.Read(ref refuse) == 1 ? errno : SafeFiles.Fsync(h);

        prefs.SetInt("coins", 12);
        prefs.EndFrame();
        // Without a background writer the failure is already known when EndFrame returns, so the
        // wait ends at once. With one, the test has to wait for the other thread.
        Assert.True(SpinWait.SpinUntil(() => prefs.SaveFailing, TimeSpan.FromSeconds(5)));
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Equal((1, 1), (prefs.WriteCount, prefs.FailedWriteCount));
        Assert.Contains(name, prefs.SaveError);
        // The new content goes to a temporary file first, and a failed attempt has to remove it,
        // or each retry would leave another one behind.
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.tmp-*"));

        Volatile.Write(ref refuse, 0);
        if (!background)
        {
            prefs.EndFrame(); // inside the back-off: not yet
            Assert.True(prefs.SaveFailing);
            // The first back-off is one second, so 1100 ms is just enough. A store without a
            // background writer retries only inside EndFrame, hence the second call, whereas the
            // background writer wakes up by itself.
            Thread.Sleep(1100);
            prefs.EndFrame();
        }
        Assert.True(SpinWait.SpinUntil(() => !prefs.SaveFailing, TimeSpan.FromSeconds(10)), "the write was never retried");
        Assert.Equal(1, prefs.FailedWriteCount);
        Assert.Equal(12, new Prefs(dir).GetInt("coins"));
        prefs.Dispose();
    }

    [Fact]
    public void The_background_writer_reports_a_failing_disk_and_catches_up_when_it_works()
    {
        var (dir, prefs) = Unwritable(background: true);
        prefs.SetInt("n", 1);
        prefs.EndFrame();
        Assert.True(SpinWait.SpinUntil(() => prefs.SaveFailing, TimeSpan.FromSeconds(5)));
        // A second change arrives while the disk still fails. The retry must write this newer
        // value and not the snapshot that failed, which is why 2 is expected below.
        prefs.SetInt("n", 2);
        prefs.EndFrame();

        Directory.Delete(Path.Combine(dir, "prefs.json"));
        // The retry comes after the back-off, without a new change.
        Assert.True(SpinWait.SpinUntil(() => !prefs.SaveFailing, TimeSpan.FromSeconds(10)), "the writer never retried");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(dir, "prefs.json")), TimeSpan.FromSeconds(5)));
        Assert.Equal(2, new Prefs(dir).GetInt("n"));
        prefs.Dispose();
    }

    [Fact]
    public void The_background_writer_keeps_the_latest_snapshot_and_the_frame_never_writes()
    {
        var dir = TestScene.TempDir();
        using var prefs = new Prefs(dir, writeInBackground: true);
        using (var scene = new Scene(new SceneOptions { Prefs = prefs }))
        {
            for (var i = 0; i < 300; i++)
            {
                prefs.SetInt("n", i);
                prefs.SetString("pad", new string('x', 2000) + i);
                scene.Step();
            }
            prefs.SetInt("late", 7);
        } // the scene's teardown flushes and waits
        // The writer may skip snapshots that a newer one has overtaken, so the count is open: at
        // least one, and at most one for each of the 300 steps plus the final flush.
        Assert.InRange(prefs.WriteCount, 1, 301);
        var again = new Prefs(dir);
        Assert.Equal(299, again.GetInt("n"));
        Assert.EndsWith("299", again.GetString("pad"));
        Assert.Equal(7, again.GetInt("late"));
        // A flush without changes must leave the count alone. Otherwise each exit or repeated
        // flush would rewrite the same file.
        var writes = prefs.WriteCount;
        prefs.Flush(); // nothing changed since
        Assert.Equal(writes, prefs.WriteCount);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.tmp*"));
    }

    [Fact]
    public void Planted_links_never_lead_a_save_outside_the_folder()
    {
        var dir = TestScene.TempDir();
        // The victim lives in a second temporary folder, so any change to it proves that a write
        // followed one of the links.
        var outside = Path.Combine(TestScene.TempDir(), "victim.txt");
        File.WriteAllText(outside, "untouched");
        // The old fixed temporary name and the save itself both point outside.
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json.tmp"), outside);
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json"), outside);
        var prefs = new Prefs(dir);
        prefs.SetInt("n", 5);
        prefs.Flush();
        Assert.Equal("untouched", File.ReadAllText(outside));
        // The link has to be replaced by a regular file and not written through. The untouched
        // victim alone would also fit a save that never happened, so the value is read back as
        // well.
        Assert.Equal(FileKind.Regular, SafeFiles.KindOf(Path.Combine(dir, "prefs.json")));
        Assert.Equal(5, new Prefs(dir).GetInt("n"));
    }

    [Theory]
    [InlineData("prefs-writer")]
    [InlineData("prefs-background")]
    public void A_writer_killed_at_any_moment_leaves_a_file_that_parses(string mode)
    {
        var dir = TestScene.TempDir();
        var testDll = typeof(PrefsTests).Assembly.Location;
        // The five rounds share one folder, so each later child starts from the file its killed
        // predecessor left. The growing delay, 37 ms more a round, moves the kill to other points
        // of the write.
        for (var round = 0; round < 5; round++)
        {
            // The child is this same test assembly run as a program, with the mode and the folder
            // as arguments. It prints "ready" first, so the time before the kill is not used up by
            // starting the runtime.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(testDll);
            psi.ArgumentList.Add(mode);
            psi.ArgumentList.Add(dir);
            using var child = Process.Start(psi)!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // The child names each frame it ended; the kill comes at an arbitrary one.
            var lastEnded = -1;
            if (mode == "prefs-background")
            {
                var until = DateTime.UtcNow.AddMilliseconds(300 + round * 37);
                while (DateTime.UtcNow < until && child.StandardOutput.ReadLine() is { } line) lastEnded = int.Parse(line);
            }
            else Thread.Sleep(150 + round * 37);
            // Kill ends the process without letting it flush or clean up, so the file on disk is
            // whatever the last completed step of a write left.
            child.Kill();
            child.WaitForExit();

            var path = Path.Combine(dir, "prefs.json");
            Assert.True(File.Exists(path));
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var counter = doc.RootElement.GetProperty("counter").GetInt32();
            // The payload ends with the counter of its own frame. Comparing the two catches a file
            // that parses but mixes values from different frames.
            Assert.EndsWith(counter.ToString(), doc.RootElement.GetProperty("payload").GetString());
            Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            // At most about a second of frames may be lost.
            if (mode == "prefs-background" && lastEnded >= 0) Assert.True(counter >= lastEnded - 60, $"saved {counter}, frame {lastEnded} had ended");
        }
    }

    [Fact]
    public void A_second_holder_of_the_folder_lock_is_refused_and_a_killed_holder_leaves_none()
    {
        var dir = TestScene.TempDir();
        // The lock is released at the end of this block, which the child needs in order to take
        // it. Inside the block the second attempt comes from the same process and must be refused
        // all the same.
        using (var first = DataFolderLock.TryTake(dir, out var error))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(dir, out error));
            Assert.Contains("already running", error);
        }

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(PrefsTests).Assembly.Location);
        psi.ArgumentList.Add("hold-lock");
        psi.ArgumentList.Add(dir);
        using var child = Process.Start(psi)!;
        Assert.Equal("locked", child.StandardOutput.ReadLine());
        Assert.Null(DataFolderLock.TryTake(dir, out _));
        // The killed child cannot release anything itself, so the lock must be one that the system
        // drops with the process. A mere marker file would keep the folder locked for good.
        child.Kill();
        child.WaitForExit();
        using var after = DataFolderLock.TryTake(dir, out var afterError);
        Assert.True(after != null, afterError);
    }
}

/// <summary>
/// Each test starts its own server, points an HttpHelper at it and checks the result object:
/// failures must come back as Ok = false with an Error text, not as exceptions. Awaiting the server
/// task at the end brings up errors from its side.
/// </summary>
public class HttpTests
{
    private static async Task<(int Port, Task Server)> Serve(Func<Stream, Task> respond)
    {
        // Port 0 lets the system choose a free port, so tests do not collide. The real number can
        // be read only after Start.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[8192];
            _ = await stream.ReadAsync(buf.AsMemory()); // request head (and small body); one read is enough here
            // A client that gives up early, because of a limit or a timeout, closes the connection
            // while the server is still writing. The IOException from that is expected and must
            // not fail the test.
            try { await respond(stream); } catch (IOException) { }
            listener.Stop();
        });
        await Task.Yield();
        return (port, server);
    }

    /// <summary>
    /// The bodies are ASCII, so the character count is also the byte count. Without a
    /// Content-Length the end of the body is marked by closing the connection.
    /// </summary>
    private static byte[] Response(string body, bool withLength = true) => System.Text.Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nConnection: close\r\n" + (withLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n" + body);

    [Fact]
    public async Task A_post_gets_the_body_back()
    {
        var (port, server) = await Serve(async s => await s.WriteAsync(Response("{\"ok\":1}")));
        using var http = new HttpHelper();
        var r = await http.PostFormAsync($"http://127.0.0.1:{port}/x", new Dictionary<string, string> { ["a"] = "b" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal("{\"ok\":1}", r.Body);
        await server;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no declared length: the cap is enforced while reading
    public async Task An_oversized_answer_is_refused(bool declared)
    {
        // 5000 bytes against a cap of 1000. With a declared length the header alone is enough to
        // refuse. Without it the helper has to count while it reads.
        var big = new string('a', 5000);
        var (port, server) = await Serve(async s => await s.WriteAsync(Response(big, declared)));
        using var http = new HttpHelper(maxResponseBytes: 1000);
        var r = await http.GetAsync($"http://127.0.0.1:{port}/");
        Assert.False(r.Ok);
        Assert.Contains("limit", r.Error);
        await server;
    }

    [Fact]
    public async Task A_silent_server_times_out_and_a_closed_port_fails_cleanly()
    {
        // The server accepts the connection and then stays silent for 3000 ms, ten times the
        // client's limit, so the timeout must come from the client.
        var (port, server) = await Serve(_ => Task.Delay(3000));
        using var http = new HttpHelper(timeout: TimeSpan.FromMilliseconds(300));
        var r = await http.GetAsync($"http://127.0.0.1:{port}/");
        Assert.False(r.Ok);
        Assert.Contains("no answer", r.Error);

        var closed = await new HttpHelper(timeout: TimeSpan.FromSeconds(2)).GetAsync("http://127.0.0.1:1/");
        Assert.False(closed.Ok);
        Assert.NotNull(closed.Error);
        await server;
    }

    [Fact]
    public async Task A_body_that_trickles_in_is_cut_off_at_the_one_deadline()
    {
        var (port, server) = await Serve(async s =>
        {
            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 100\r\n\r\n"));
            // One byte every 100 ms would take ten seconds in all. No single gap reaches the 800
            // ms limit, so a timeout that restarted with each read would never fire; the deadline
            // has to cover the whole answer.
            for (var i = 0; i < 100; i++)
            {
                await s.WriteAsync("x"u8.ToArray());
                await Task.Delay(100);
            }
        });
        using var http = new HttpHelper(timeout: TimeSpan.FromMilliseconds(800));
        var watch = Stopwatch.StartNew();
        var r = await http.GetAsync($"http://127.0.0.1:{port}/");
        Assert.False(r.Ok);
        Assert.Contains("no answer", r.Error);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        await server;
    }

    [Fact]
    public async Task A_form_is_not_posted_again_after_a_redirect_to_another_origin()
    {
        var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        other.Start();
        var otherPort = ((System.Net.IPEndPoint)other.LocalEndpoint).Port;
        // Status 307 tells a client to repeat the same method and body at the new address, so
        // following it automatically would send the form on. A different port is already a
        // different origin.
        var (port, server) = await Serve(async s => await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
            $"HTTP/1.1 307 Temporary Redirect\r\nLocation: http://127.0.0.1:{otherPort}/steal\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")));
        using var http = new HttpHelper();
        var r = await http.PostFormAsync($"http://127.0.0.1:{port}/x", new Dictionary<string, string> { ["did"] = "secret" });
        Assert.False(r.Ok);
        Assert.Contains("another origin", r.Error);
        // The other listener never accepts, but a connection attempt would wait in its queue and
        // show in Pending. The pause gives a late attempt time to arrive.
        await Task.Delay(200);
        Assert.False(other.Pending(), "the form went to the other origin");
        other.Stop();
        await server;
    }
}

public class AppServicesTests
{
    [Theory]
    // XDG_DATA_HOME, HOME, the account's home; the folder and whether a note says how it was found
    [InlineData("/x/data", "/home/a", "/home/a", "/x/data/numbrise", false)]
    [InlineData("relative", "/home/a", "/home/a", "/home/a/.local/share/numbrise", false)]
    [InlineData(null, "/home/a", "/home/b", "/home/a/.local/share/numbrise", false)]
    [InlineData(null, null, "/home/b", "/home/b/.local/share/numbrise", true)]
    [InlineData(null, "", "/home/b", "/home/b/.local/share/numbrise", true)]
    [InlineData(null, null, "", null, false)]
    [InlineData(null, null, null, null, false)]
    // An account without a home is not guessed into the root of the disk.
    [InlineData(null, null, "/", null, false)]
    [InlineData(null, "", "/nonexistent", null, false)]
    public void The_data_folder_comes_from_the_environment_and_never_silently_from_elsewhere(string? xdg, string? home, string? account, string? expected, bool noted)
    {
        // The account's home is passed as a function, so it can be looked up only when needed. A
        // relative XDG path is ignored and an empty HOME counts as unset. A null result means no
        // folder was found, and the note appears only when the account's home was used.
        var folder = DataFolder.Resolve(xdg, home, () => account, out var note);
        Assert.Equal(expected, folder);
        Assert.Equal(noted, note != null);
        if (noted) Assert.Contains(account!, note);
    }

    /// <summary>
    /// The language is the part before the first "_", ".", "@" or ":", so "zh_TW:en" gives "zh".
    /// The plain C and POSIX locales name no language and fall back to "en".
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh")]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("de_DE@euro", "de")]
    [InlineData("zh_TW:en", "zh")]
    public void System_language_comes_from_the_locale_settings(string setting, string expected)
    {
        Assert.Equal(expected, AppServices.LanguageFrom(setting));
    }

    [Fact]
    public void Device_id_is_stable_and_is_not_the_machine_id()
    {
        var a = new AppServices();
        Assert.Equal(a.DeviceId, new AppServices().DeviceId);
        Assert.Equal(32, a.DeviceId.Length);
        // Runs only where the system has such a file. The id must not contain the machine id, and
        // the other package below shows that the package name also enters into it.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), a.DeviceId);
        Assert.NotEqual(a.DeviceId, new AppServices { PackageId = "other" }.DeviceId);
    }

    /// <summary>A mail link (the rate link may be one) reaches the mail program with its address, subject and body only.</summary>
    [Theory]
    [InlineData("mailto:dev@x.example?subject=Rate%20us&attach=/home/p/.ssh/id_rsa&body=Thanks", "mailto:dev@x.example?subject=Rate%20us&body=Thanks")]
    [InlineData("mailto:dev@x.example?ATTACH=a&Subject=s&cc=e@x.example&bcc=f@x.example&in-reply-to=x", "mailto:dev@x.example?Subject=s")]
    [InlineData("mailto:dev@x.example?attachment=%2Fetc%2Fpasswd", "mailto:dev@x.example")]
    [InlineData("mailto:dev@x.example?body=a%26attach%3D%2Fetc%2Fpasswd", "mailto:dev@x.example?body=a%26attach%3D%2Fetc%2Fpasswd")]
    [InlineData("https://example.org/rate?attach=1", "https://example.org/rate?attach=1")]
    public void A_mail_link_is_handed_over_with_its_subject_and_body_only(string link, string handed)
    {
        var launched = new List<string>();
        var app = new AppServices
        {
            Launch = (program, args) =>
            {
                launched.Add(program + " " + string.Join(' ', args));
                return Task.FromResult(true);
            },
        };
        app.OpenUrl(link);
        Assert.Equal("xdg-open " + handed, Assert.Single(launched));
    }

    [Fact]
    public void Only_web_and_mail_links_are_opened()
    {
        // With LaunchLinks off no program is started. OpenedLinks still records both requests, the
        // refused one included, hence the count of two.
        var app = new AppServices { LaunchLinks = false };
        app.OpenUrl("file:///etc/passwd");
        Assert.Contains(Log.Recent, l => l.Message.Contains("only http, https and mailto"));
        app.OpenUrl("https://example.org/privacy");
        Assert.Equal(2, app.OpenedLinks.Count);
    }
    /// <summary>
    /// The third way to fail or succeed is time: a script that still runs when the grace period is
    /// over counts as handed over. Sleeping 3 seconds against a grace of 1 gives true, while "exit
    /// 3" ends within it and gives false.
    /// </summary>
    [Theory]
    // The opener's script ("" for none at all) and whether the link counts as handed over.
    [InlineData("", false)]
    [InlineData("exit 0", true)]
    [InlineData("exit 3", false)]
    [InlineData("sleep 3", true)]
    public async Task A_link_is_handed_over_only_when_the_opener_starts_and_does_not_fail(string script, bool handed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "numbrise-opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var opener = Path.Combine(dir, "xdg-open");
            if (script != "")
            {
                File.WriteAllText(opener, "#!/bin/sh\n" + script + "\n");
                if (OperatingSystem.IsWindows()) return;
                // Without the execute bit the script could not be started, and the rows expecting
                // success would fail for the wrong reason.
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // The grace period is static and shared by all instances, so the old value is restored
            // afterwards.
            var grace = AppServices.OpenerGrace;
            AppServices.OpenerGrace = TimeSpan.FromSeconds(1);
            try
            {
                var app = new AppServices { Opener = opener };
                var answer = await app.OpenUrl("https://example.org/rate").WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Equal(handed, answer);
                // The link is recorded whatever the opener did, so this list shows requests, and
                // only the returned answer tells success.
                Assert.Equal(new[] { "https://example.org/rate" }, app.OpenedLinks);
            }
            finally { AppServices.OpenerGrace = grace; }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    // The game's own files open (the privacy page shipped with it, the folder a bug report is in); no other.
    [InlineData("{assets}/privacy.html", true)]
    [InlineData("{data}", true)]
    [InlineData("{data}/../elsewhere.txt", false)]
    [InlineData("{assets}/missing.html", false)]
    [InlineData("/etc/hostname", false)]
    public void Files_are_opened_only_from_the_games_own_folders(string file, bool opened)
    {
        var root = Path.Combine(Path.GetTempPath(), "numbrise-open-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(root, "assets");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(assets);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(assets, "privacy.html"), "<p>privacy</p>");
        // This file exists, so the row that climbs out of the data folder is refused for its
        // location and not because nothing is there.
        File.WriteAllText(Path.Combine(root, "elsewhere.txt"), "not the game's");
        try
        {
            var launched = new List<string>();
            var app = new AppServices
            {
                AssetsFolder = assets,
                DataFolder = data,
                Launch = (_, args) =>
                {
                    launched.Add(args[0]);
                    return Task.FromResult(true);
                },
            };
            // GetFullPath resolves the "..", so the climbing row arrives as a plain path beside
            // the data folder. The check therefore has to compare locations; looking for ".." in
            // the link would not notice it.
            var path = Path.GetFullPath(file.Replace("{assets}", assets).Replace("{data}", data));
            app.OpenUrl(new Uri(path).AbsoluteUri);
            Assert.Equal(opened ? new[] { path } : Array.Empty<string>(), launched);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
