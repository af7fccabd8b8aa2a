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

    /// <summary>Latin with its supplements, Greek, Cyrillic and common punctuation: what the phrase tables may use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x391, 0x3A1);
        AddRange(list, 0x3A3, 0x3A9);
        AddRange(list, 0x3B1, 0x3C9);
        AddRange(list, 0x400, 0x45F);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    public static FontFace Load(string path, GpuRegistry gpu)
    {
        byte[] file = File.ReadAllBytes(path);
        int[] codepoints = Codepoints();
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
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &rects, codepoints.Length, BASE_SIZE, PADDING, 0);
        Texture2D texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var face = new FontFace(Path.GetFileNameWithoutExtension(path), BASE_SIZE, BASE_SIZE * 1.22f, atlas.Width, atlas.Height, isDistanceField: true, SDF_PADDING);
        gpu.AdoptFontAtlas(face, texture);
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo g = glyphs[i];
            Rectangle r = rects[i];
            float advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            face.Add(g.Value, new Glyph(advance, g.OffsetX, g.OffsetY, r.X, r.Y, r.Width, r.Height));
        }

        Raylib.UnloadImage(atlas);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(rects);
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
