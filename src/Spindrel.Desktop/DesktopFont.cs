using Raylib_cs;
using Spindrel.Engine.UI;
using Image = Raylib_cs.Image;

namespace Spindrel.Desktop;

/// <summary>
/// Loads the game's TTF font as a distance-field atlas (sharp from small labels to big titles) and
/// describes it to the engine as a <see cref="FontFace"/> with the atlas texture.
/// </summary>
internal static unsafe class DesktopFont
{
    /// <summary>Pixel size of the atlas glyphs.</summary>
    public const int BASE_SIZE = 56;

    private const int PADDING = 2;

    /// <summary>The margin raylib leaves around each distance-field glyph.</summary>
    private const int SDF_PADDING = 4;

    /// <summary>
    /// Latin with its supplements, Greek, Cyrillic and common punctuation (with the low quotation marks
    /// German opens quotes with): what the phrase tables may use.
    /// </summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x391, 0x3A1);
        AddRange(list, 0x3A3, 0x3A9);
        AddRange(list, 0x3B1, 0x3C9);
        AddRange(list, 0x400, 0x45F);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    /// <summary>
    /// The font at <paramref name="path"/> as a distance-field atlas. With a <paramref name="cacheFolder"/>
    /// the atlas made by an earlier run is read from there (it takes most of a second to make); a missing,
    /// damaged or outdated one is made again and kept for the next run.
    /// </summary>
    public static FontFace Load(string path, GpuRegistry gpu, string? cacheFolder = null)
    {
        byte[] file = File.ReadAllBytes(path);
        int[] codepoints = Codepoints();
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] key = FontAtlasCache.Key(file, Parameters(codepoints));
        string? cachePath = cacheFolder is null ? null : FontAtlasCache.PathFor(cacheFolder, name, key);
        FontAtlas? atlas = cachePath is null ? null : FontAtlasCache.TryRead(cachePath, key);
        if (atlas is null)
        {
            atlas = Make(path, file, codepoints);
            if (cachePath is not null)
            {
                FontAtlasCache.Write(cachePath, key, atlas);
            }
        }

        return Upload(name, atlas, gpu);
    }

    /// <summary>Everything besides the font file that shapes the atlas; part of the cache key.</summary>
    private static string Parameters(int[] codepoints)
    {
        var text = new System.Text.StringBuilder($"sdf size {BASE_SIZE} padding {PADDING} margin {SDF_PADDING} raylib {Raylib.RAYLIB_VERSION} chars");
        foreach (int c in codepoints)
        {
            text.Append(' ').Append(c);
        }

        return text.ToString();
    }

    /// <summary>Makes the atlas with raylib and copies it out of raylib's memory.</summary>
    private static FontAtlas Make(string path, byte[] file, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, BASE_SIZE, cps, codepoints.Length, FontType.Sdf);
        }

        if (glyphs is null)
        {
            throw new InvalidDataException($"Cannot read the font '{path}'.");
        }

        Rectangle* rects = null;
        Image image = Raylib.GenImageFontAtlas(glyphs, &rects, codepoints.Length, BASE_SIZE, PADDING, 0);
        int size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
        byte[] pixels = new ReadOnlySpan<byte>(image.Data, size).ToArray();
        var entries = new AtlasGlyph[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo g = glyphs[i];
            Rectangle r = rects[i];
            float advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            entries[i] = new AtlasGlyph(g.Value, new Glyph(advance, g.OffsetX, g.OffsetY, r.X, r.Y, r.Width, r.Height));
        }

        var atlas = new FontAtlas(image.Width, image.Height, (int)image.Format, pixels, entries);
        Raylib.UnloadImage(image);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(rects);
        return atlas;
    }

    private static FontFace Upload(string name, FontAtlas atlas, GpuRegistry gpu)
    {
        Texture2D texture;
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = 1,
                Format = (PixelFormat)atlas.PixelFormat,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var face = new FontFace(name, BASE_SIZE, BASE_SIZE * 1.22f, atlas.Width, atlas.Height, isDistanceField: true, SDF_PADDING);
        gpu.AdoptFontAtlas(face, texture);
        foreach (AtlasGlyph g in atlas.Glyphs)
        {
            face.Add(g.Codepoint, g.Glyph);
        }

        return face;
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
