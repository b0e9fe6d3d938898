namespace Numbrise.Desktop;

/// <summary>A rectangle of the desktop in X screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public long Overlap(ScreenRect o)
    {
        long w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        long h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    public ScreenRect Intersect(ScreenRect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        return new ScreenRect(x, y, Math.Max(0, Math.Min(Right, o.Right) - x), Math.Max(0, Math.Min(Bottom, o.Bottom) - y));
    }
}

/// <summary>The usable part of each monitor (the work area: without panels and docks), primary first.</summary>
public sealed record ScreenLayout(IReadOnlyList<ScreenRect> Areas)
{
    public ScreenRect Primary => Areas[0];
}

/// <summary>
/// Where the window opens: a size that suits the screen on a first run, and a remembered place put back
/// on a monitor that exists (a laptop taken off its big screen, a monitor unplugged).
/// </summary>
public static class WindowFit
{
    /// <summary>The share of the usable height the first window takes: room is left for a title bar.</summary>
    public const double HeightShare = 0.9;

    /// <summary>The game's portrait shape, width over height.</summary>
    public const double Aspect = 9.0 / 16.0;

    /// <summary>The first window on a monitor: the portrait game as large as fits, centred.</summary>
    public static WindowMemory First(ScreenRect area)
    {
        var h = (int)Math.Floor(area.Height * HeightShare);
        var w = (int)Math.Round(h * Aspect);
        var maxW = (int)Math.Floor(area.Width * HeightShare);
        if (w > maxW)
        {
            w = maxW;
            h = (int)Math.Round(w / Aspect);
        }
        w = Math.Max(WindowMemory.MinSide, w);
        h = Math.Max(WindowMemory.MinSide, h);
        return Centred(area, w, h);
    }

    /// <summary>
    /// The place to open at: the asked or remembered one kept where it fits, shrunk and moved onto the
    /// monitor it mostly lies on when it does not, or the first window when there is none.
    /// </summary>
    public static WindowMemory Choose(ScreenLayout screens, WindowMemory? remembered)
    {
        if (remembered is not { } m) return First(screens.Primary);
        var area = screens.Primary;
        if (m.HasPosition)
        {
            var self = new ScreenRect(m.X, m.Y, m.Width, m.Height);
            long best = 0;
            foreach (var a in screens.Areas)
            {
                var o = a.Overlap(self);
                if (o > best) (best, area) = (o, a);
            }
        }

        int w = m.Width, h = m.Height;
        if (w > area.Width || h > area.Height)
        {
            // Shrunk as a whole, so a window the player shaped keeps its shape.
            var scale = Math.Min(area.Width * HeightShare / w, area.Height * HeightShare / h);
            w = Math.Max(WindowMemory.MinSide, (int)Math.Floor(w * scale));
            h = Math.Max(WindowMemory.MinSide, (int)Math.Floor(h * scale));
        }
        if (!m.HasPosition) return Centred(area, w, h);
        // Wholly on the monitor: a window half off screen hides the launch panel or the pause button.
        var x = Math.Clamp(m.X, area.X, Math.Max(area.X, area.Right - w));
        var y = Math.Clamp(m.Y, area.Y, Math.Max(area.Y, area.Bottom - h));
        return new WindowMemory(x, y, w, h);
    }

    private static WindowMemory Centred(ScreenRect area, int w, int h) =>
        new(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);

    /// <summary>A size given as "WIDTHxHEIGHT", or null when the text is not one.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)) return null;
        if (w is < WindowMemory.MinSide or > WindowMemory.MaxSide || h is < WindowMemory.MinSide or > WindowMemory.MaxSide) return null;
        return (w, h);
    }
}
