using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Boot;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Numbrise.Desktop;

/// <summary>
/// When the data folder's lock stops the start (another copy runs with the folder, or something
/// that is not a file sits where the lock goes), a small window says so: started from the
/// desktop's menu, a line on stderr is never seen.
/// </summary>
public static class LockWindow
{
    public const string HeldCaption = "lockheld";
    public const string HeldHintCaption = "lockheldhint";
    public const string BrokenCaption = "lockbroken";
    public const string CloseCaption = "close";

    public const int Width = 720;
    public const int Height = 300;

    public static readonly Color Background = new(34, 38, 52, 255);
    public static readonly Color ButtonColor = new(64, 156, 255, 255);
    private static readonly Color TitleColor = new(255, 255, 255, 255);
    private static readonly Color BodyColor = new(200, 206, 222, 255);

    /// <summary>Whether the game must not start with the folder in this state.</summary>
    public static bool Refuses(FolderLockState state) => state is FolderLockState.HeldElsewhere or FolderLockState.NotAFile;

    /// <summary>The window's lines: a title, what to do, and the folder or the reason, in the system's language.</summary>
    public static (string Title, string Body, string Detail, string Close) Texts(FolderLockState state, string message, string dataFolder, string language)
    {
        var table = Table();
        var zh = language == "zh";
        string Say(string id, string fallback) => table.TryGetValue(id, out var t) ? (zh && t.Zh.Length > 0 ? t.Zh : t.En) : fallback;
        return state == FolderLockState.HeldElsewhere
            ? (Say(HeldCaption, "The game is already running with this data folder"), Say(HeldHintCaption, ""), dataFolder, Say(CloseCaption, "Close"))
            : (Say(BrokenCaption, "The game cannot use its data folder"), message, dataFolder, Say(CloseCaption, "Close"));
    }

    private static Dictionary<string, (string En, string Zh)> Table()
    {
        var found = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        var text = new ResourceStore(typeof(BootScene).Assembly).LoadText("localizations/string");
        if (text == null) return found;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith('#')) continue;
            var f = line.Split('|');
            if (f.Length >= 2) found[f[0].Trim()] = (f[1].Trim(), f.Length > 2 ? f[2].Trim() : "");
        }
        return found;
    }

    /// <summary>
    /// Shows the window until the player closes it (its button, Enter, Escape or the window's own
    /// close). With <paramref name="frames"/> it closes after that many frames, saving
    /// <paramref name="screenshot"/> at the last one, as the game's window does.
    /// </summary>
    public static unsafe void Show(FolderLockState state, string message, string dataFolder, int? frames, string? screenshot)
    {
        var (title, body, detail, close) = Texts(state, message, dataFolder, new AppServices().SystemLanguage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Numbrise");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetExitKey(KeyboardKey.Null);
        var fonts = FontBook.Packaged();
        var titleFont = fonts.For(30);
        var bodyFont = fonts.For(22);
        var smallFont = fonts.For(18);
        const float margin = 32;
        var titleLines = TextWrap.Lines(title, Width - 2 * margin, s => Raylib.MeasureTextEx(titleFont, s, 30, 0).X);
        var bodyLines = TextWrap.Lines(body, Width - 2 * margin, s => Raylib.MeasureTextEx(bodyFont, s, 22, 0).X);
        var detailLines = TextWrap.Lines(detail, Width - 2 * margin, s => Raylib.MeasureTextEx(smallFont, s, 18, 0).X);
        var button = new Rectangle(Width - margin - 140, Height - margin - 48, 140, 48);
        var closeWidth = Raylib.MeasureTextEx(bodyFont, close, 22, 0).X;
        // A tap that goes down and up between two frames is only seen by the raw X events.
        var raw = RawButtons.Open(out _);
        var released = false;
        for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            released = false;
            raw?.Drain(down => released |= !down);
            var pressed = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) ||
                (Raylib.IsMouseButtonReleased(MouseButton.Left) || released) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            var y = margin;
            foreach (var l in titleLines) { Raylib.DrawTextEx(titleFont, l, new Vector2(margin, y), 30, 0, TitleColor); y += 38; }
            y += 10;
            foreach (var l in bodyLines) { Raylib.DrawTextEx(bodyFont, l, new Vector2(margin, y), 22, 0, BodyColor); y += 28; }
            y += 8;
            foreach (var l in detailLines) { Raylib.DrawTextEx(smallFont, l, new Vector2(margin, y), 18, 0, BodyColor); y += 24; }
            Raylib.DrawRectangleRounded(button, 0.3f, 8, ButtonColor);
            Raylib.DrawTextEx(bodyFont, close, new Vector2(button.X + (button.Width - closeWidth) / 2, button.Y + 12), 22, 0, TitleColor);
            var last = pressed || frames is { } n && frame >= n;
            if (last && screenshot != null)
            {
                if (WindowHost.SaveScreenshot(screenshot)) Log.Info($"screenshot: {screenshot}");
                else Log.Error($"screenshot: could not write {screenshot}");
            }
            Raylib.EndDrawing();
            if (last) break;
        }
        // The atlases go while the window's context still exists.
        raw?.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
