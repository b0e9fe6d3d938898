/*
 * Measures how readable a block's number stays under a power marker by comparing rendered pictures
 * pixel by pixel. Draw builds a one-block scene from the game's templates, renders it to a texture
 * through the RaylibThread fixture that the cases share, and returns a Png. NumberPixels counts
 * the pixels that differ between two such pictures, so a pair that differs in one element alone
 * measures that element. The theory compares the count with a marker to the count without.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Raylib_cs;
using Transform = Numbrise.Engine.Transform;

namespace Numbrise.Desktop.Tests;

/// <summary>Field blocks drawn with the real templates and renderer: a power marker must leave the number readable.</summary>
public class MarkerRenderTests : IClassFixture<RaylibThread>
{
    /// <summary>
    /// Half the 1080 by 1920 design size, so the picture fits at scale 0.5 with no bars.
    /// </summary>
    private const int W = 540, H = 960;
    private readonly RaylibThread _gl;

    public MarkerRenderTests(RaylibThread gl) => _gl = gl;

    private static Prefab Template(ObjectKind kind) => Templates.Groups().First(g => g.kind == kind).obj!;

    /// <summary>One block of the value, in the normal or the dimmed palette, with a marker or none.</summary>
    private Png Draw(int value, bool dimmed, ObjectKind marker, bool withNumber)
    {
        var scene = new Engine.Scene();
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var o = scene.Instantiate(Template(ObjectKind.Block), canvas.Transform);
        var block = o.GetComponent<Block>()!;
        // First throws if the catalogue has no block of this value, so a case must use one that
        // exists there.
        var b = Catalogue.Blocks().First(x => x.value == value);
        block.imgBlock!.Color = dimmed ? b.blockAlphaColor : b.blockColor;
        block.imgBlend!.Color = dimmed ? b.blendAlphaColor : b.blendColor;
        block.txtValue!.Value = withNumber ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (marker != ObjectKind.None) scene.Instantiate(Template(marker), block.powerContainer);
        scene.Step();
        return _gl.Draw(() =>
        {
            var target = Raylib.LoadRenderTexture(W, H);
            using var renderer = new Renderer(FontBook.Packaged(), new SpriteCache(Path.GetTempPath()));
            var list = new RenderList();
            list.Build(scene);
            Raylib.BeginTextureMode(target);
            renderer.Draw(list, Letterbox.Fit(W, H, InputState.ScreenSize));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // A render texture is read back bottom row first; after the flip, row 0 is the top.
            Raylib.ImageFlipVertical(ref image);
            var rgba = new byte[W * H * 4];
            // Copies 540 * 960 * 4 = 2,073,600 bytes, which relies on four bytes per pixel, and
            // must come before UnloadImage frees the native memory.
            unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            return new Png(W, H, rgba);
        });
    }

    /// <summary>Pixels of the block's cell that the number changes: how much of it can be seen.</summary>
    private static int NumberPixels(Png with, Png without)
    {
        // A design unit is half a window pixel, so half a cell is Cell / 4: a Cell of 128 would
        // give 32 pixels to each side.
        var half = (int)(FieldLayout.Cell / 4); // the cell in window pixels, about the centre
        var n = 0;
        for (var y = H / 2 - half; y < H / 2 + half; y++)
            for (var x = W / 2 - half; x < W / 2 + half; x++)
            {
                var (r1, g1, b1) = with[x, y];
                var (r2, g2, b2) = without[x, y];
                // Channel differences are summed, so slight changes of shade are ignored: 20 + 20
                // + 20 does not count, 21 + 20 + 20 does.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) n++;
            }
        return n;
    }

    [DisplayTheory]
    [InlineData(1024, false, ObjectKind.CoinPower)]
    [InlineData(1024, true, ObjectKind.CoinPower)]
    [InlineData(8, false, ObjectKind.CoinPower)]
    [InlineData(8, true, ObjectKind.CoinPower)]
    [InlineData(256, false, ObjectKind.BombPower)]
    [InlineData(64, true, ObjectKind.HeartPower)]
    [InlineData(32, false, ObjectKind.FrozenPower)]
    [InlineData(128, false, ObjectKind.BlockPower)]
    public void A_marker_leaves_the_number_readable(int value, bool dimmed, ObjectKind marker)
    {
        Display.Require();
        var plain = NumberPixels(Draw(value, dimmed, ObjectKind.None, true), Draw(value, dimmed, ObjectKind.None, false));
        // Guards the ratio below: with no number drawn, plain would be 0 and any marked count
        // would pass.
        Assert.True(plain > 40, $"the number itself draws {plain} pixels");
        // The marker is in both pictures and cancels out, so what remains is the part of the
        // number it does not cover. With plain at 200, at least 170 must remain.
        var marked = NumberPixels(Draw(value, dimmed, marker, true), Draw(value, dimmed, marker, false));
        Assert.True(marked >= plain * 0.85, $"with the marker {marked} of the number's {plain} pixels show");
        // The marker itself is drawn.
        var markerPixels = NumberPixels(Draw(value, dimmed, marker, false), Draw(value, dimmed, ObjectKind.None, false));
        Assert.True(markerPixels > 40, $"the marker draws {markerPixels} pixels");
    }
}
