/*
 * Checks that a font atlas stored on disk comes back unchanged for its own key, and that anything
 * else reads as null. Atlas and Key build the same small input afresh on each call, which Encode
 * and Write turn into bytes and Parse and TryRead turn back. The damage tests work on bytes in
 * memory, the others on files in a temporary folder.
 */
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

public class FontAtlasCacheTests : IDisposable
{
    private static readonly byte[] s_font = "a font file's bytes"u8.ToArray();
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder, which Dispose
    /// removes afterwards.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("spindrel-atlas-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// The 4 x 2 image has eight pixel bytes, all different, so a shifted or swapped byte would
    /// show. One glyph lies outside ASCII, and values are negative or fractional to test their
    /// encoding.
    /// </summary>
    private static FontAtlas Atlas() => new(4, 2, 1, [1, 2, 3, 4, 5, 6, 7, 8],
    [
        new AtlasGlyph('A', new Glyph(30f, 1f, 2f, 0f, 0f, 3f, 2f)),
        new AtlasGlyph(0x20AC, new Glyph(28.5f, -1f, 4f, 3f, 0f, 1f, 2f)),
    ]);

    private static byte[] Key() => FontAtlasCache.Key(s_font, "sdf size 56");

    private static void AssertSame(FontAtlas expected, FontAtlas? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal((expected.Width, expected.Height, expected.PixelFormat), (actual.Width, actual.Height, actual.PixelFormat));
        Assert.Equal(expected.Pixels, actual.Pixels);
        Assert.Equal(expected.Glyphs, actual.Glyphs);
    }

    [Fact]
    public void A_written_atlas_reads_back_whole_for_its_key()
    {
        string path = FontAtlasCache.PathFor(m_folder, "Comfortaa-Bold", Key());

        Assert.True(FontAtlasCache.Write(path, Key(), Atlas()));

        AssertSame(Atlas(), FontAtlasCache.TryRead(path, Key()));
    }

    [Fact]
    public void The_key_changes_with_the_font_and_with_the_parameters()
    {
        byte[] other = (byte[])s_font.Clone();
        // Changes one bit in a copy, as the static array is shared by all tests.
        other[0] ^= 1;

        Assert.NotEqual(Key(), FontAtlasCache.Key(other, "sdf size 56"));
        Assert.NotEqual(Key(), FontAtlasCache.Key(s_font, "sdf size 64"));
        Assert.Equal(Key(), FontAtlasCache.Key(s_font, "sdf size 56"));
    }

    [Fact]
    public void An_atlas_kept_for_another_key_or_a_missing_file_reads_as_none()
    {
        // A plain path, not one from PathFor, lets two keys meet at the same file, so the refusal
        // must come from the key stored inside it.
        string path = Path.Combine(m_folder, "atlas");
        FontAtlasCache.Write(path, Key(), Atlas());

        Assert.Null(FontAtlasCache.TryRead(path, FontAtlasCache.Key(s_font, "sdf size 64")));
        Assert.Null(FontAtlasCache.TryRead(Path.Combine(m_folder, "missing"), Key()));
    }

    public static TheoryData<int> DamagedBytes()
    {
        // The last offsets count back from the encoded length, so they stay at the end of the file
        // if the glyph data grows.
        int length = FontAtlasCache.Encode(Key(), Atlas()).Length;

        // The header, the version, the key, the sizes, a glyph, the pixels and the checksum itself.
        return new TheoryData<int> { 0, 8, 12, 44, 48, 60, 64, length - 40, length - 33, length - 1 };
    }

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void A_file_with_any_byte_changed_reads_as_none(int offset)
    {
        byte[] file = FontAtlasCache.Encode(Key(), Atlas());
        // XOR with a nonzero mask flips a bit, so the byte is sure to differ whatever it held.
        file[offset] ^= 0x10;

        Assert.Null(FontAtlasCache.Parse(file, Key()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(60)]
    [InlineData(1)] // all but the last byte
    public void A_cut_short_file_reads_as_none(int keep)
    {
        byte[] file = FontAtlasCache.Encode(Key(), Atlas());
        // The value 1 is a marker, not a length: the full length is known only after encoding, too
        // late for an attribute argument.
        int length = keep == 1 ? file.Length - 1 : keep;

        Assert.Null(FontAtlasCache.Parse(file.AsSpan(0, length), Key()));
    }

    [Fact]
    public void Writing_replaces_a_damaged_file()
    {
        string path = Path.Combine(m_folder, "atlas");
        File.WriteAllBytes(path, [1, 2, 3]);
        // Shows that the three bytes are refused, so the later success can only come from the new
        // write.
        Assert.Null(FontAtlasCache.TryRead(path, Key()));

        FontAtlasCache.Write(path, Key(), Atlas());

        AssertSame(Atlas(), FontAtlasCache.TryRead(path, Key()));
    }
}
