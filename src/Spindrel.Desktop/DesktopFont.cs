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
    private const int BASE_SIZE = AtlasFontSetup.BASE_SIZE;

    private const int PADDING = 2;

    private const int SDF_PADDING = AtlasFontSetup.SDF_PADDING;

    /// <summary>
    /// The font at <paramref name="path"/> as a distance-field atlas. With a <paramref name="cacheFolder"/>
    /// the atlas made by an earlier run is read from there (it takes most of a second to make); a missing,
    /// damaged or outdated one is made again and kept for the next run.
    /// </summary>
    public static FontFace Load(string path, GpuRegistry gpu, string? cacheFolder = null)
    {
        byte[] file = File.ReadAllBytes(path);
        int[] codepoints = AtlasFontSetup.Codepoints();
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

        // The pen moves by the font's own advances, read as the headless layout reads them, so text
        // breaks and fits alike with and without a window (raylib leaves a glyph without a picture,
        // such as the no-break space, no advance at all).
        FontFace metrics = TrueTypeMetrics.Load(file, name, BASE_SIZE, AtlasFontSetup.LineHeight, codepoints);
        return Upload(name, atlas, metrics, gpu);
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

    private static FontFace Upload(string name, FontAtlas atlas, FontFace metrics, GpuRegistry gpu)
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
        var face = new FontFace(name, BASE_SIZE, AtlasFontSetup.LineHeight, atlas.Width, atlas.Height, isDistanceField: true, SDF_PADDING);
        gpu.AdoptFontAtlas(face, texture);
        foreach (AtlasGlyph g in atlas.Glyphs)
        {
            // A character the font does not map draws as '?', as the headless layout has it.
            if (metrics.HasGlyph(g.Codepoint))
            {
                face.Add(g.Codepoint, g.Glyph with { Advance = metrics.GetGlyph(g.Codepoint).Advance });
            }
        }

        return face;
    }
}
