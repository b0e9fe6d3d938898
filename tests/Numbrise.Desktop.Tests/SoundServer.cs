using System.Diagnostics;

namespace Numbrise.Desktop.Tests;

/// <summary>
/// A private PulseAudio server whose only output is a null sink named "rec": what the game plays can
/// be recorded from its monitor. It runs in a runtime folder of its own, so no desktop's sound is touched.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly Process _server;
    private readonly string _home;

    public string RuntimeDir { get; }
    public string Socket => Path.Combine(RuntimeDir, "pulse", "native");

    /// <summary>What a client needs to find this server.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SINK"] = "rec",
    };

    public static bool Installed => X11.Has("pulseaudio") && X11.Has("parec");

    public SoundServer()
    {
        RuntimeDir = GameProcess.TempDir();
        _home = GameProcess.TempDir();
        var psi = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // No configuration file, no idle exit; anonymous clients, so no cookie is needed. Root is warned
        // about but served: the server belongs to this test alone.
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
                     "-L", "module-null-sink sink_name=rec rate=44100 channels=1",
                     "-L", "module-native-protocol-unix auth-anonymous=1",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment["HOME"] = _home;
        psi.Environment.Remove("PULSE_SERVER");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        _server = Process.Start(psi)!;
        var log = _server.StandardError.ReadToEndAsync();
        _ = _server.StandardOutput.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        while (!File.Exists(Socket) && !_server.HasExited && watch.ElapsedMilliseconds < 20000) Thread.Sleep(50);
        if (!File.Exists(Socket))
        {
            Dispose();
            Assert.Fail("pulseaudio did not start: " + (log.IsCompleted ? log.Result : "(still running, no socket)"));
        }
    }

    /// <summary>Starts recording the sink's monitor.</summary>
    public Recording Record() => new(this);

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
        foreach (var d in new[] { RuntimeDir, _home })
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>
/// Mono 16-bit samples at 44.1 kHz from the null sink's monitor, with the machine's monotonic time of
/// the first sample, so times in the game's report can be found in it.
/// </summary>
public sealed class Recording : IDisposable
{
    public const int Rate = 44100;
    private readonly Process _parec;
    private readonly MemoryStream _bytes = new();
    private readonly Task _reading;
    private long _firstReadTicks;
    private int _firstReadBytes;

    public Recording(SoundServer server)
    {
        var psi = new ProcessStartInfo("parec")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-d", "rec.monitor", "--format=s16le", "--rate=44100", "--channels=1", "--raw", "--latency-msec=10" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in server.Environment) psi.Environment[k] = v;
        _parec = Process.Start(psi)!;
        _ = _parec.StandardError.ReadToEndAsync();
        var stream = _parec.StandardOutput.BaseStream;
        _reading = Task.Run(() =>
        {
            var buffer = new byte[4096];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (_firstReadTicks == 0)
                {
                    _firstReadTicks = Stopwatch.GetTimestamp();
                    _firstReadBytes = n;
                }
                lock (_bytes) _bytes.Write(buffer, 0, n);
            }
        });
        // Recording before the game starts, so nothing it plays is missed.
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref _firstReadTicks) == 0 && watch.ElapsedMilliseconds < 20000) Thread.Sleep(10);
        Assert.True(_firstReadTicks != 0, "parec recorded nothing from the null sink's monitor");
    }

    /// <summary>Monotonic milliseconds (as <see cref="Stopwatch.GetTimestamp"/>, the game's frame clock) of sample 0.</summary>
    public double StartMs => _firstReadTicks * 1000.0 / Stopwatch.Frequency - _firstReadBytes / 2 * 1000.0 / Rate;

    /// <summary>Stops recording and hands back what was heard.</summary>
    public Heard Stop()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.WaitForExit(5000);
        _reading.Wait(5000);
        byte[] raw;
        lock (_bytes) raw = _bytes.ToArray();
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return new Heard(samples, StartMs);
    }

    public void Dispose()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.Dispose();
    }
}

/// <summary>A recording, read as a level envelope in steps of 5 ms.</summary>
public sealed class Heard
{
    public const double StepMs = 5;
    private const int Step = (int)(Recording.Rate * StepMs / 1000);

    public Heard(short[] samples, double startMs)
    {
        Samples = samples;
        StartMs = startMs;
        Envelope = new double[samples.Length / Step];
        for (var i = 0; i < Envelope.Length; i++)
        {
            double sum = 0;
            for (var j = i * Step; j < (i + 1) * Step; j++) sum += (double)samples[j] * samples[j];
            Envelope[i] = Db(Math.Sqrt(sum / Step));
        }
    }

    public short[] Samples { get; }
    public double StartMs { get; }
    /// <summary>The level of each 5 ms step in dB below full scale.</summary>
    public double[] Envelope { get; }
    public double LengthMs => Samples.Length * 1000.0 / Recording.Rate;

    public static double Db(double amplitude) => amplitude <= 0 ? -120 : 20 * Math.Log10(amplitude / 32768.0);

    private int Index(double ms) => Math.Clamp((int)((ms - StartMs) / StepMs), 0, Math.Max(0, Envelope.Length - 1));

    /// <summary>The RMS level in dBFS between two monotonic times.</summary>
    public double Level(double fromMs, double toMs)
    {
        int a = Index(fromMs) * Step, b = Math.Max(a + 1, Index(toMs) * Step);
        double sum = 0;
        for (var i = a; i < b && i < Samples.Length; i++) sum += (double)Samples[i] * Samples[i];
        return Db(Math.Sqrt(sum / (b - a)));
    }

    /// <summary>The highest sample between two monotonic times, in dBFS.</summary>
    public double Peak(double fromMs, double toMs)
    {
        var peak = 0;
        for (var i = Index(fromMs) * Step; i < Index(toMs) * Step && i < Samples.Length; i++) peak = Math.Max(peak, Math.Abs((int)Samples[i]));
        return Db(peak);
    }

    /// <summary>
    /// Monotonic times where a sound starts: a step above -50 dBFS that rises over the loudest of the
    /// 15 ms before it (6 dB). One onset per 50 ms at most, so a note's own ripple is not counted twice.
    /// </summary>
    public List<double> Onsets()
    {
        var onsets = new List<double>();
        var last = -100;
        for (var i = 3; i < Envelope.Length; i++)
        {
            var before = Math.Max(Envelope[i - 3], Math.Max(Envelope[i - 2], Envelope[i - 1]));
            if (Envelope[i] <= -50 || Envelope[i] - before < 6 || i - last < 10) continue;
            onsets.Add(StartMs + i * StepMs);
            last = i;
        }
        return onsets;
    }

    /// <summary>The share of 100 ms stretches between two monotonic times whose level is below <paramref name="db"/>.</summary>
    public double QuietShare(double fromMs, double toMs, double db)
    {
        int quiet = 0, all = 0;
        for (var t = fromMs; t + 100 <= toMs; t += 100, all++)
            if (Level(t, t + 100) < db) quiet++;
        return all == 0 ? 0 : quiet / (double)all;
    }

    /// <summary>The first monotonic time after <paramref name="fromMs"/> from which 100 ms stay below <paramref name="db"/>.</summary>
    public double? QuietFrom(double fromMs, double db)
    {
        for (var i = Index(fromMs); i + 20 < Envelope.Length; i++)
        {
            var quiet = true;
            for (var j = i; j < i + 20 && quiet; j++) quiet = Envelope[j] < db;
            if (quiet) return StartMs + i * StepMs;
        }
        return null;
    }

    /// <summary>The first monotonic time after <paramref name="fromMs"/> of a step above <paramref name="db"/>.</summary>
    public double? LoudFrom(double fromMs, double db)
    {
        for (var i = Index(fromMs); i < Envelope.Length; i++)
            if (Envelope[i] > db) return StartMs + i * StepMs;
        return null;
    }
}
