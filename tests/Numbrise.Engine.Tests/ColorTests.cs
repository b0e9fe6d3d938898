/*
 * Pins down Color.FromHex: an optional #, then two hex digits each for red, green, blue and
 * optionally alpha, which is 255 when left out; the malformed strings listed must throw
 * FormatException.
 */
namespace Numbrise.Engine.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#10203040", 16, 32, 48, 64)]
    [InlineData("#000000", 0, 0, 0, 255)]
    public void Hex_colours_read_as_their_channels(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));

    [Theory]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Anything_else_is_refused(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));
}
