using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

public class LetterboxTests
{
    // Window pixel (from the top-left) to the engine's screen position (design pixels from the bottom-left).
    [Theory]
    [InlineData(540, 960, 270, 480, true, 540, 960)] // the exact aspect: centre to centre
    [InlineData(540, 960, 0, 0, true, 0, 1920)] // window top-left is the design top-left
    [InlineData(540, 960, 135, 720, true, 270, 480)]
    [InlineData(1080, 1920, 1080, 1920, false, 1080, 0)] // one past the last pixel
    [InlineData(1080, 960, 100, 480, false, 0, 0)] // wide window: a press in the left bar
    [InlineData(1080, 960, 1000, 480, false, 0, 0)] // and in the right bar
    [InlineData(1080, 960, 405, 240, true, 270, 1440)] // picture starts at x = 270
    [InlineData(540, 1200, 270, 50, false, 0, 0)] // tall window: a press in the top bar
    [InlineData(540, 1200, 270, 840, true, 540, 480)] // picture starts at y = 120
    [InlineData(2160, 3840, 1080, 960, true, 540, 1440)] // a window larger than the design
    public void MapsWindowPointsToScreenPositions(int w, int h, float mx, float my, bool inside, float sx, float sy)
    {
        var box = Letterbox.Fit(w, h, InputState.ScreenSize);
        Assert.Equal(inside, box.TryToScreen(new Vector2(mx, my), out var screen));
        if (inside) Assert.Equal(new Vector2(sx, sy), screen);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 960, 0.5f, 270, 0)]
    [InlineData(540, 1201, 0.5f, 0, 120)] // the odd pixel goes to the far bar, keeping the origin whole
    [InlineData(800, 800, 800f / 1920, 175, 0)]
    public void FitsAndCentres(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h, InputState.ScreenSize);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(new Vector2(ox, oy), box.Origin);
        Assert.True(box.Size.X <= w && box.Size.Y <= h);
    }

    [Theory]
    [InlineData(-50, -50, 0, 1920)]
    [InlineData(600, 1000, 1080, 0)]
    [InlineData(270, -10, 540, 1920)]
    public void DragsOutsideArePinnedToTheEdge(float mx, float my, float sx, float sy)
    {
        var box = Letterbox.Fit(540, 960, InputState.ScreenSize);
        Assert.Equal(new Vector2(sx, sy), box.ToScreenClamped(new Vector2(mx, my)));
    }
}
