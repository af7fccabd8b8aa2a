using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

/// <summary>
/// The shipped font's metrics read without a window: the advances are those the window's atlas maker
/// (raylib with stb_truetype, at the atlas's base size) measured for the same characters.
/// </summary>
public class TrueTypeMetricsTests
{
    private static readonly string s_fontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Comfortaa-Bold.ttf");

    private static readonly Lazy<FontFace> s_face = new(() => TrueTypeMetrics.Load(s_fontPath));

    [Theory]
    [InlineData('A', 35)]
    [InlineData('W', 47)]
    [InlineData('i', 15)]
    [InlineData(' ', 14)]
    [InlineData('0', 29)]
    [InlineData('?', 27)]
    [InlineData('é', 31)]
    [InlineData('ß', 27)]
    [InlineData('Ж', 54)]
    [InlineData('щ', 48)]
    [InlineData('Ω', 45)]
    [InlineData('€', 41)]
    [InlineData('…', 35)]
    public void A_character_advances_as_far_as_the_window_atlas_measured_it(char c, int advance)
    {
        Assert.True(s_face.Value.HasGlyph(c), $"U+{(int)c:X4} is not in the face");
        Assert.Equal(advance, s_face.Value.GetGlyph(c).Advance);
    }

    [Fact]
    public void The_face_has_the_atlas_base_size_and_line_height()
    {
        Assert.Equal(AtlasFontSetup.BASE_SIZE, s_face.Value.BaseSize);
        Assert.Equal(AtlasFontSetup.BASE_SIZE * AtlasFontSetup.LINE_HEIGHT_FACTOR, s_face.Value.LineHeight);
    }

    [Fact]
    public void A_character_the_font_does_not_map_is_left_out_and_lays_out_as_a_question_mark()
    {
        // U+0149 is in the atlas's Latin range but not in this font.
        Assert.False(s_face.Value.HasGlyph(0x149));
        Assert.Equal(s_face.Value.GetGlyph('?'), s_face.Value.GetGlyph(0x149));
    }

    [Fact]
    public void A_run_is_as_wide_as_its_advances_scaled_to_the_size()
        => Assert.Equal((35 + 47 + 15) * 28f / AtlasFontSetup.BASE_SIZE, s_face.Value.Measure("AWi", 28f), 3);

    [Fact]
    public void A_file_without_horizontal_metrics_is_refused_as_not_a_font()
        => Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Load(new byte[64], "broken", 56, 68f, [65]));
}
