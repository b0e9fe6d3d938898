using System.Diagnostics;
using Numbrise.Engine;
using Raylib_cs;

namespace Numbrise.Desktop;

/// <summary>
/// The window: shows the scene letterboxed, steps it at a fixed 60 Hz whatever the display does,
/// and feeds it the mouse and keys.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    // After a stall (a dragged window, a slow disk) the game catches up this far and skips the rest.
    private const int MaxStepsPerFrame = 5;

    private readonly Renderer _renderer;
    private readonly InputMapper _input = new();
    private readonly RenderList _list = new();

    private readonly FontBook _fonts;
    private readonly Func<string> _whatHappened;

    private WindowHost(string assetsFolder, FontBook fonts)
    {
        _fonts = fonts;
        _renderer = new Renderer(fonts, new SpriteCache(assetsFolder));
        _whatHappened = WhatHappened;
    }

    public Timings StepTimes { get; } = new();
    public Timings DrawTimes { get; } = new();
    /// <summary>A drawn frame as a player waits for it: the drawing and the present (swap) after it.</summary>
    public Timings FrameTimes { get; } = new();

    /// <summary>Step and draw of the frames once the main screen is up (switched on by whoever knows).</summary>
    public FrameWatch AfterMain { get; } = new();

    /// <summary>What the game shows in a frame (the screen on top), for the list of the worst frames.</summary>
    public Func<string>? Describe { get; set; }

    /// <summary>When set, the renderer writes down the raylib calls of the frames it is on for.</summary>
    public Census? Census
    {
        get => _renderer.Census;
        set => _renderer.Census = value;
    }

    /// <summary>Collection counts at the one collection made once start-up's loading was done (null before).</summary>
    public GcCounts? AfterStartup { get; private set; }

    /// <summary>Draws as fast as it can whatever frame rate the game asks for (the window benchmark).</summary>
    public bool Uncapped { get; set; }

    /// <summary>When set, the monotonic time (<see cref="Stopwatch.GetTimestamp"/>) each frame's step ended, by frame number.</summary>
    public long[]? FrameClock { get; set; }

    /// <summary>What the last frame drew, and what its render list left out as off screen.</summary>
    public RenderStats LastStats => _renderer.Stats;
    public int LastCulled => _list.Culled;
    public long LayoutsMade => _renderer.LayoutsMade;
    public IReadOnlyList<int> FontSizesLoaded => _renderer.FontSizesLoaded;

    /// <summary>Opens the window, or returns null with the reason when there is no usable display.</summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint GlGetString(uint name);

    /// <summary>The machine as a bug report describes it: the GL driver, the monitor and the window.
    /// Read on the window's thread, where the GL context is current.</summary>
    public static IReadOnlyList<(string Name, string Value)> MachineFacts()
    {
        string Gl(uint name)
        {
            try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(GlGetString(name)) ?? "unknown"; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "unknown"; }
        }
        var monitor = Raylib.GetCurrentMonitor();
        return new[]
        {
            ("gl renderer", Gl(0x1F01)),
            ("gl vendor", Gl(0x1F00)),
            ("gl version", Gl(0x1F02)),
            ("screen", $"{Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} ({Raylib.GetMonitorCount()} monitors)"),
            ("window", $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"),
            ("display", Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } ? "wayland" : "x11"),
        };
    }

    /// <param name="multisample">4x MSAA; null chooses by <see cref="Antialiasing.Choose"/> with no data folder</param>
    public static WindowHost? Open(string assetsFolder, out string? error, int width = DefaultWidth,
        int height = DefaultHeight, bool hidden = false, bool vsync = true, bool? multisample = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = multisample ?? Antialiasing.Choose(null);
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // The atlases for the sizes text takes in a window of this size are made while it opens.
        var fonts = FontBook.Packaged();
        fonts.Prepare(FontBook.LargestFor(height));
        Raylib.InitWindow(width, height, "Numbrise");
        if (!Raylib.IsWindowReady())
        {
            fonts.DropPrepared();
            error = "could not open a window (is the display reachable?)";
            return null;
        }
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(assetsFolder);
        error = null;
        var renderer = Antialiasing.RendererName();
        var host = new WindowHost(assetsFolder, fonts) { Multisampled = msaa, RendererName = renderer };
        // Without multisampling the shapes smooth their own edges (on a GPU too, when the guess was wrong).
        host._renderer.SmoothEdges = !msaa;
        return host;
    }

    /// <summary>Whether the window was opened with 4x MSAA.</summary>
    public bool Multisampled { get; private init; }

    /// <summary>The GL_RENDERER the window got ("" when unknown).</summary>
    public string RendererName { get; private init; } = "";

    /// <summary>True when the window's renderer is not the one multisampling was chosen for.</summary>
    public bool ChoiceWrong => RendererName.Length > 0 && Multisampled == Antialiasing.IsSoftware(RendererName);

    /// <summary>See <see cref="InputMapper.Hover"/>.</summary>
    public bool Hover
    {
        get => _input.Hover;
        set => _input.Hover = value;
    }

    public const string IconFile = "numbrise.png";

    private static void SetIcon(string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, IconFile);
        if (!File.Exists(path))
        {
            Log.Warning($"window: no icon at {path}");
            return;
        }
        var icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Puts the window where it was last time.</summary>
    public static void Restore(WindowMemory m)
    {
        Raylib.SetWindowSize(m.Width, m.Height);
        if (m.HasPosition) Raylib.SetWindowPosition(m.X, m.Y);
    }

    private WindowMemory? _windowed;

    /// <summary>The window's place as it would be restored: its windowed size, also while full screen.</summary>
    public WindowMemory Place
    {
        get
        {
            if (IsFullScreen && _windowed is { } w) return w;
            var p = Raylib.GetWindowPosition();
            return new WindowMemory((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // Borderless full screen: no video mode change, and the desktop stays as it was.
    private void FollowFullScreen(bool wanted)
    {
        if (wanted == IsFullScreen) return;
        if (wanted) _windowed = Place;
        Raylib.ToggleBorderlessWindowed();
        if (!wanted && _windowed is { } w) Restore(w);
    }

    public Letterbox Layout => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), InputState.ScreenSize);

    /// <summary>
    /// Runs until the window closes, the game quits or <paramref name="stop"/> says so. With a frame
    /// limit it runs lockstep, one step per drawn frame, so frame N on screen is always game frame N.
    /// </summary>
    public void Run(Scene scene, RaylibAudio? audio, int? frameLimit, Func<bool> stop, Action<Scene>? onLastFrame = null,
        Action? onFirstFrame = null, Action<Scene>? onFrame = null)
    {
        var watch = new Stopwatch();
        var fps = 0;
        // The first frame drawn shows a stepped scene: one stepped before it came here is drawn as it is.
        var stepped = scene.Time.FrameCount > 0;
        var backlog = stepped ? 0.0 : (double)GameTime.FrameSeconds;
        var first = true;
        var wasFocused = true;
        while (!Raylib.WindowShouldClose() && !scene.App.QuitRequested && !stop())
        {
            var wanted = Uncapped ? 0 : scene.Time.TargetFrameRate;
            if (wanted != fps || first) Raylib.SetTargetFPS(fps = wanted);
            FollowFullScreen(scene.App.FullScreen);
            // A window in the background may be closed or killed with it: save what there is now.
            var focused = Raylib.IsWindowFocused();
            if (wasFocused && !focused) scene.Prefs.Flush();
            wasFocused = focused;
            _input.Poll(scene.Input, Layout);

            var steps = 0;
            if (first && stepped) steps = 0;
            else if (frameLimit != null) steps = 1;
            else
            {
                backlog += Raylib.GetFrameTime();
                while (backlog >= GameTime.FrameSeconds && steps < MaxStepsPerFrame)
                {
                    backlog -= GameTime.FrameSeconds;
                    steps++;
                }
                if (steps == MaxStepsPerFrame) backlog = Math.Min(backlog, GameTime.FrameSeconds);
            }
            var stepMicros = 0.0;
            _gen0 = GC.CollectionCount(0);
            _gen1 = GC.CollectionCount(1);
            for (var i = 0; i < steps && !scene.App.QuitRequested; i++)
            {
                watch.Restart();
                scene.Step();
                var t = watch.Elapsed.TotalMicroseconds;
                StepTimes.Add(t);
                stepMicros += t;
                if (FrameClock is { } clock && scene.Time.FrameCount < clock.Length) clock[scene.Time.FrameCount] = Stopwatch.GetTimestamp();
            }
            audio?.Update();
            ShowCursor(scene.EventSystem.PointerOverPressable);

            Raylib.BeginDrawing();
            watch.Restart();
            _list.Build(scene);
            _renderer.Draw(_list, Layout);
            Rlgl.DrawRenderBatchActive();
            var drawMicros = watch.Elapsed.TotalMicroseconds;
            DrawTimes.Add(drawMicros);
            _steps = steps;
            AfterMain.Add(scene.Time.FrameCount, stepMicros + drawMicros, _whatHappened);
            _uploaded = 0;
            _spriteLoaded = false;

            var last = frameLimit is { } n && scene.Time.FrameCount >= n;
            onFrame?.Invoke(scene);
            if (last) onLastFrame?.Invoke(scene);
            watch.Restart();
            Raylib.EndDrawing();
            FrameTimes.Add(drawMicros + watch.Elapsed.TotalMicroseconds);
            if (first) onFirstFrame?.Invoke();
            else LoadAhead();
            first = false;
            if (last) break;
        }
    }

    // After the first picture, one atlas or one sprite a frame until all are in, instead of each at its
    // first draw; then one collection, so what start-up left behind is not collected in play.
    private void LoadAhead()
    {
        // Atlases made later (a window grown past the sizes made at the start) come in the same way.
        if ((_uploaded = _fonts.UploadNext()) > 0 || AfterStartup != null) return;
        if (_spritesLeft && (_spriteLoaded = true) && (_spritesLeft = _renderer.LoadNextSprite())) return;
        if (_fonts.Preparing) return;
        AfterStartup = GcCounts.CollectForPlay();
    }

    private int _steps, _uploaded, _gen0, _gen1;
    private bool _spriteLoaded;

    private string WhatHappened()
    {
        var what = Describe?.Invoke() ?? "";
        if (_steps != 1) what += $"; {_steps} steps";
        if (_uploaded > 0) what += $"; atlas {_uploaded} uploaded";
        if (_spriteLoaded) what += "; a sprite loaded";
        if (GC.CollectionCount(1) != _gen1) what += "; gen-1 collection";
        else if (GC.CollectionCount(0) != _gen0) what += "; gen-0 collection";
        return what.TrimStart(';', ' ');
    }

    private bool _hand;
    private bool _spritesLeft = true;

    /// <summary>A pointing hand over anything a click would press; the screens know what that is.</summary>
    private void ShowCursor(bool hand)
    {
        if (hand == _hand) return;
        _hand = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG; call before the frame ends.</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Draws one frame of the list without stepping and leaves it unpresented (tests read it).</summary>
    internal void DrawOnly(RenderList list)
    {
        _renderer.Draw(list, Layout);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        _input.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
