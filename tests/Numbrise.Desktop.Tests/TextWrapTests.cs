namespace Numbrise.Desktop.Tests;

public class TextWrapTests
{
    // Every character 10 units wide, so widths below are character counts times ten.
    private static float Mono(string s) => s.EnumerateRunes().Count() * 10f;

    [Theory]
    [InlineData("hello world", 200, "hello world")]
    [InlineData("hello world", 60, "hello|world")]
    [InlineData("one two three", 70, "one two|three")]
    [InlineData("one  two", 40, "one|two")] // the spaces at a break go
    [InlineData("supercalifragilistic", 50, "supercalifragilistic")] // a word longer than the line stays whole
    [InlineData("数字飞升", 25, "数字|飞升")] // CJK breaks between any two characters
    [InlineData("数字飞升", 35, "数字飞|升")]
    [InlineData("点击方块，开始！", 40, "点击方|块，开|始！")] // closing punctuation never starts a line
    [InlineData("Tap 数字", 45, "Tap|数字")]
    [InlineData("Level 12 数字飞升", 90, "Level 12|数字飞升")]
    [InlineData("first\nsecond line", 200, "first|second line")]
    [InlineData("a\n\nb", 200, "a||b")]
    public void BreaksToFit(string text, float width, string expected)
    {
        Assert.Equal(expected, string.Join('|', TextWrap.Lines(text, width, Mono)));
    }
}
