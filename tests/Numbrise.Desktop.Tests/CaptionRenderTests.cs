using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Scene;
using Raylib_cs;
using Color = Numbrise.Engine.Color;

namespace Numbrise.Desktop.Tests;

/// <summary>The combo caption drawn by the real renderer over a field of blocks.</summary>
public class CaptionRenderTests : IClassFixture<RaylibThread>
{
    private const int W = 540, H = 960;
    private readonly RaylibThread _gl;

    public CaptionRenderTests(RaylibThread gl) => _gl = gl;

    private Png Draw(Color under)
    {
        var scene = new Engine.Scene();
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        Build.Image(canvas, "Blocks", new Vector2(1080, 400), under, 0);
        PlayExtras.ComboCaption(canvas).Value = "Combo x3";
        scene.Step();
        return _gl.Draw(() =>
        {
            var target = Raylib.LoadRenderTexture(W, H);
            using var renderer = new Renderer(FontBook.Packaged(), new SpriteCache(Path.GetTempPath()));
            var list = new RenderList();
            list.Build(scene);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(list, Letterbox.Fit(W, H, InputState.ScreenSize));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var rgba = new byte[W * H * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            return new Png(W, H, rgba);
        });
    }

    [DisplayTheory]
    [InlineData("#C28A12")] // 32, amber like the caption
    [InlineData("#D2601A")] // 8
    [InlineData("#D81B60")] // 1024
    [InlineData("#A08C00")] // 256 of the safe set
    public void Combo_has_a_dark_outline_over_blocks_of_any_colour(string block)
    {
        Display.Require();
        var img = Draw(Color.FromHex(block));
        // The caption's band in the middle of the picture.
        var (x0, y0, x1, y1) = (W / 2 - 200, H / 2 - 40, W / 2 + 200, H / 2 + 40);
        var letters = Pixels.Count(img, Palette.Accent, 24, x0, y0, x1, y1);
        Assert.True(letters > 300, $"only {letters} caption pixels");
        // Every letter is ringed by dark ink: right of each letter pixel, within the stroke, something dark.
        var ringed = 0;
        var edges = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                if (!Pixels.Near(img[x, y], Palette.Accent, 24) || Pixels.Near(img[x + 1, y], Palette.Accent, 60)) continue;
                edges++;
                for (var d = 1; d <= 4; d++)
                    if (Pixels.Near(img[x + d, y], Palette.Night, 30)) { ringed++; break; }
            }
        Assert.True(edges > 20, $"{edges} right-hand letter edges");
        Assert.True(ringed >= edges * 0.8, $"{ringed} of {edges} letter edges have dark ink beside them");
    }
}
