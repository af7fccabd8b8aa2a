/*
 * Checks line breaking, best-fit sizing, measuring, number text and centring with widths that can
 * be worked out by hand. Most tests build a lone label through Label, which lays it out at once
 * without running a frame, and then read the results from it. The centring test goes through a
 * whole canvas and inspects the quads it would draw.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

/// <summary>The headless font makes every character half as wide as the size: 20 px text is 10 px a character.</summary>
public class TextLabelTests
{
    /// <summary>
    /// The rectangle's size is the label's only limit, as it has no canvas above it. The explicit
    /// UpdateLayout call fills in the line count and sizes, so text changed later needs another
    /// call before these are read.
    /// </summary>
    private static TextLabel Label(Vector2 size, string text, float fontSize, bool bestFit = false, float minSize = 4f)
    {
        var world = new World();
        SceneObject o = world.CreateObject("Label");
        o.AddComponent<RectTransform>(r => r.SizeDelta = size);
        TextLabel label = o.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.fontSize = fontSize;
            t.bestFit = bestFit;
            t.minSize = minSize;
        });
        label.UpdateLayout(world.Interface.DefaultFont);
        return label;
    }

    /// <summary>
    /// At 10 px a character "aaaa bbbb" is 90 wide: one line in 100, two in 80. With " cc" added,
    /// the second line is "bbbb cc", 70 wide, so two lines still do. Twelve letters in 50 break as
    /// 5, 5 and 2.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", 100f, 1)]
    [InlineData("aaaa bbbb", 80f, 2)]
    [InlineData("aaaa bbbb cc", 80f, 2)]
    [InlineData("aaaaaaaaaaaa", 50f, 3)]
    [InlineData("one\ntwo", 500f, 2)]
    public void Lines_wrap_at_spaces_and_long_words_break(string text, float width, int lines)
        => Assert.Equal(lines, Label(new Vector2(width, 500f), text, 20f).LineCount);

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_rectangle()
    {
        TextLabel label = Label(new Vector2(100f, 30f), "abcdefghij", 60f, bestFit: true);

        // Ten characters fit 100 units at size 20 (one line of 24 high fits 30).
        Assert.Equal(20f, label.ResolvedFontSize);
        // Width is the limit here: the height of 30 alone would allow size 25.
        Assert.Equal(1, label.LineCount);
    }

    /// <summary>
    /// Best fit only shrinks. A minimum of 30 does not enlarge text of size 20, and a fractional
    /// 20.5 that fits is not rounded to a whole size.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f)]
    [InlineData(20.5f, 4f)]
    public void Best_fit_leaves_text_that_fits_at_its_own_size(float fontSize, float minSize)
        => Assert.Equal(fontSize, Label(new Vector2(500f, 100f), "abc", fontSize, bestFit: true, minSize: minSize).ResolvedFontSize);

    [Fact]
    public void Best_fit_shrinks_a_wrapping_text_until_no_word_is_cut_in_two()
    {
        TextLabel label = Label(new Vector2(100f, 100f), "abcdefghijkl", 20f, bestFit: true);

        // Twelve characters are 120 at size 20, cut over two lines that would fit the height; at 16 they are whole.
        Assert.Equal(1, label.LineCount);
        // The exact limit is 100 / 6, about 16.67; the result is the whole size below it, as 17
        // would need 102.
        Assert.Equal(16f, label.ResolvedFontSize);
    }

    /// <summary>
    /// The whole text would be 110 wide, so it breaks at the space.
    /// </summary>
    [Fact]
    public void The_laid_out_text_measures_its_widest_line_and_its_lines_height()
    {
        TextLabel label = Label(new Vector2(100f, 200f), "abcd efghij", 20f);

        // "efghij" is the wider of two lines at 10 a character; a line is 24 high.
        Assert.Equal(2, label.LineCount);
        Assert.Equal(60f, label.LaidOutWidth, 3);
        Assert.Equal(48f, label.LaidOutHeight, 3);
    }

    [Fact]
    public void Numbers_are_written_without_building_strings_and_read_back_as_text()
    {
        TextLabel label = Label(new Vector2(100f, 30f), "", 20f);

        label.SetNumber(1250);

        Assert.Equal("1250", label.Text);
        label.SetNumber(-7);
        // Read through Chars after Text was read for the earlier number, so a leftover "1250"
        // would show.
        Assert.True(label.Chars.SequenceEqual("-7"));
    }

    /// <summary>
    /// Four characters of 20 px take 80, around the middle of a 1080 screen at 540. The middle is
    /// taken from the first quad's left and the last quad's right, with one quad expected per
    /// character.
    /// </summary>
    [Fact]
    public void Centred_text_is_drawn_around_the_middle_of_its_rectangle()
    {
        var world = new World();
        world.Rendering.SetScreenSize(1080, 1920);
        RectTransform canvas = UiBuilder.CreateCanvas(world, "Canvas");
        UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 100f)), "abcd", 40f, Color.White);
        var list = new UiDrawList();

        world.Interface.BuildDrawList(list);

        float left = list.Quads[0].P0.X;
        float right = list.Quads[^1].P3.X;
        Assert.Equal(4, list.Count);
        Assert.Equal(540f, (left + right) * 0.5f, 1);
    }
}
