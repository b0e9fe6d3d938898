/*
 * Finds pixels of a given colour in a decoded image, so that tests can ask what a frame shows.
 * Near alone decides what matches: Count applies it over a rectangle, and Patches grows connected
 * areas with it, from which Largest picks one. Nothing is kept between calls.
 */
using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>Questions asked of a decoded frame.</summary>
public static class Pixels
{
    /// <summary>
    /// Each channel is judged alone, so with a tolerance of 30 a pixel may be 30 off in all three
    /// and still match.
    /// </summary>
    public static bool Near((byte R, byte G, byte B) p, Color c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>How many pixels in the rectangle (clipped to the image) are near the colour.</summary>
    public static int Count(Png img, Color c, int tolerance, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        var n = 0;
        // x1 and y1 are exclusive, and a rectangle wholly outside the image counts 0.
        for (var y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            if (Near(img[x, y], c, tolerance)) n++;
        return n;
    }

    /// <summary>
    /// The Max values are inclusive, so the width is MaxX - MinX + 1. The centroid is a mean and
    /// may fall outside a hollow patch.
    /// </summary>
    public sealed record Cluster(int Size, int MinX, int MinY, int MaxX, int MaxY, Vector2 Centroid, HashSet<(int, int)> Points);

    /// <summary>The largest 4-connected patch of pixels near the colour, or null when there is none.</summary>
    public static Cluster? Largest(Png img, Color c, int tolerance) =>
        Patches(img, c, tolerance, 1).MaxBy(p => p.Size);

    /// <summary>Every 4-connected patch of at least <paramref name="minSize"/> pixels near the colour, in reading order.</summary>
    public static List<Cluster> Patches(Png img, Color c, int tolerance, int minSize)
    {
        var found = new List<Cluster>();
        var seen = new bool[img.Width * img.Height];
        // An explicit stack, since recursion over a large patch could overflow the call stack.
        var stack = new Stack<(int X, int Y)>();
        for (var sy = 0; sy < img.Height; sy++)
        for (var sx = 0; sx < img.Width; sx++)
        {
            if (seen[sy * img.Width + sx] || !Near(img[sx, sy], c, tolerance)) continue;
            var points = new HashSet<(int, int)>();
            seen[sy * img.Width + sx] = true;
            stack.Push((sx, sy));
            while (stack.Count > 0)
            {
                var (x, y) = stack.Pop();
                points.Add((x, y));
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                {
                    if (nx < 0 || ny < 0 || nx >= img.Width || ny >= img.Height) continue;
                    var i = ny * img.Width + nx;
                    if (seen[i] || !Near(img[nx, ny], c, tolerance)) continue;
                    // Marked when pushed, not when popped, so a pixel with several matching
                    // neighbours enters the stack only once.
                    seen[i] = true;
                    stack.Push((nx, ny));
                }
            }
            // The pixels of a patch that is too small stay marked, so the scan does not grow it
            // again.
            if (points.Count < minSize) continue;
            var sum = points.Aggregate(Vector2.Zero, (s, p) => s + new Vector2(p.Item1, p.Item2));
            found.Add(new Cluster(points.Count, points.Min(p => p.Item1), points.Min(p => p.Item2),
                points.Max(p => p.Item1), points.Max(p => p.Item2), sum / points.Count, points));
        }
        return found;
    }
}
