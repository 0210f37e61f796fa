/*
 * Checks the text measurements that layout and caret placement rest on: advances add up to widths,
 * tabs and newlines move the pen, and characters without a glyph still have a width. Expected
 * values are built from the font's own advances and line height, so no pixel sizes are fixed here.
 */
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.GuiTests;

public class GuiFontTests
{
    private const float Size = 14f;

    [Fact]
    public void Width_is_the_sum_of_advances_and_scales_with_size()
    {
        float sum = 0f;
        foreach (char c in "Light Cone Angle") sum += GuiFont.Advance(c, Size);
        Assert.Equal(sum, GuiFont.Measure("Light Cone Angle", Size).X, 0.001f);
        Assert.Equal(2f * sum, GuiFont.Measure("Light Cone Angle", 2f * Size).X, 0.001f);
        Assert.True(GuiFont.Advance('W', Size) > GuiFont.Advance('i', Size));
    }

    [Fact]
    public void Tabs_jump_to_the_next_stop_and_newlines_start_a_line()
    {
        float stop = GuiFont.Advance(' ', Size) * GuiFont.TabSpaces;
        // The "a" is narrower than one stop, so "b" starts exactly at the stop and the width of
        // "a" drops out.
        Assert.Equal(stop + GuiFont.Advance('b', Size), GuiFont.Measure("a\tb", Size).X, 0.001f);
        Assert.Equal(2f * stop + GuiFont.Advance('b', Size), GuiFont.Measure("a\t\tb", Size).X, 0.001f);
        var twoLines = GuiFont.Measure("abc\nd", Size);
        Assert.Equal(2f * GuiFont.LineHeight(Size), twoLines.Y, 0.001f);
        // The width is that of the widest line, here the first.
        Assert.Equal(GuiFont.Measure("abc", Size).X, twoLines.X, 0.001f);
    }

    [Theory]
    [InlineData('é', true)]
    [InlineData('€', true)]
    [InlineData('\u2212', true)]
    [InlineData('漢', false)]
    public void Characters_without_a_glyph_still_take_room(char c, bool hasGlyph)
    {
        Assert.Equal(hasGlyph, GuiFont.HasGlyph(c));
        Assert.True(GuiFont.Advance(c, Size) > 0f);
        // The list of code points and HasGlyph must agree about each character.
        Assert.Equal(hasGlyph, Array.IndexOf(GuiFont.GlyphCodepoints(), (int)c) >= 0);
    }
}
