using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Engine.UI;

/// <summary>A font atlas as made once: its picture (raw pixels in the host's pixel format) and every glyph.</summary>
public sealed class FontAtlas
{
    public FontAtlas(int width, int height, int pixelFormat, byte[] pixels, AtlasGlyph[] glyphs)
    {
        Width = width;
        Height = height;
        PixelFormat = pixelFormat;
        Pixels = pixels;
        Glyphs = glyphs;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The host's own number for the pixel layout (the desktop's is raylib's).</summary>
    public int PixelFormat { get; }

    public byte[] Pixels { get; }

    public AtlasGlyph[] Glyphs { get; }
}

/// <summary>One glyph of an atlas and the character it draws.</summary>
public readonly record struct AtlasGlyph(int Codepoint, Glyph Glyph);

/// <summary>
/// Keeps a font atlas between runs, because making a distance-field atlas takes most of a second. A cache
/// file is named by its key: a hash of the font file, the atlas's parameters and this format's version,
/// so a changed font, size or character list never reads an old atlas. A file is used only when its
/// header, key, sizes and checksum all agree; anything else reads as missing, and the caller makes the
/// atlas again and writes a new file over it (atomically, so a run cut short leaves no half file).
/// </summary>
public static class FontAtlasCache
{
    /// <summary>Raised whenever the layout of the file changes; part of every key.</summary>
    public const int FORMAT_VERSION = 1;

    private const int HASH_BYTES = 32;
    private const int GLYPH_BYTES = 4 + 7 * 4;
    private const int MAX_SIDE = 16384;
    private const int MAX_GLYPHS = 65536;
    private static ReadOnlySpan<byte> Magic => "SPDATLAS"u8;

    /// <summary>The key of an atlas made from <paramref name="font"/> (the font file's bytes) with <paramref name="parameters"/>.</summary>
    public static byte[] Key(ReadOnlySpan<byte> font, string parameters)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(font);
        hash.AppendData(Encoding.UTF8.GetBytes($"|{parameters}|format {FORMAT_VERSION}"));
        return hash.GetHashAndReset();
    }

    /// <summary>Where the atlas of <paramref name="fontName"/> with <paramref name="key"/> is kept in <paramref name="folder"/>.</summary>
    public static string PathFor(string folder, string fontName, ReadOnlySpan<byte> key)
        => Path.Combine(folder, $"{fontName}-{Convert.ToHexString(key[..8]).ToLowerInvariant()}.atlas");

    /// <summary>The kept atlas, or null when there is none or it is not whole and for this key.</summary>
    public static FontAtlas? TryRead(string path, ReadOnlySpan<byte> key)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return Parse(file, key);
    }

    /// <summary>Writes the atlas for <paramref name="key"/>; false (and nothing kept) when the file cannot be written.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> key, FontAtlas atlas)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.WriteAllBytes(path, Encode(key, atlas));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file's bytes: header, key, sizes, glyphs, pixels, then a checksum of all before it.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> key, FontAtlas atlas)
    {
        if (key.Length != HASH_BYTES)
        {
            throw new ArgumentException("a key is a SHA-256 hash", nameof(key));
        }

        int body = Magic.Length + 4 + HASH_BYTES + 4 * 4 + atlas.Glyphs.Length * GLYPH_BYTES + 4 + atlas.Pixels.Length;
        var bytes = new byte[body + HASH_BYTES];
        var w = new Writer(bytes);
        w.Bytes(Magic);
        w.Int(FORMAT_VERSION);
        w.Bytes(key);
        w.Int(atlas.Width);
        w.Int(atlas.Height);
        w.Int(atlas.PixelFormat);
        w.Int(atlas.Glyphs.Length);
        foreach (AtlasGlyph g in atlas.Glyphs)
        {
            w.Int(g.Codepoint);
            w.Float(g.Glyph.Advance);
            w.Float(g.Glyph.OffsetX);
            w.Float(g.Glyph.OffsetY);
            w.Float(g.Glyph.AtlasX);
            w.Float(g.Glyph.AtlasY);
            w.Float(g.Glyph.Width);
            w.Float(g.Glyph.Height);
        }

        w.Int(atlas.Pixels.Length);
        w.Bytes(atlas.Pixels);
        SHA256.HashData(bytes.AsSpan(0, body), bytes.AsSpan(body));
        return bytes;
    }

    /// <summary>The atlas in <paramref name="file"/>, or null when it is damaged, of another version or for another key.</summary>
    public static FontAtlas? Parse(ReadOnlySpan<byte> file, ReadOnlySpan<byte> key)
    {
        int header = Magic.Length + 4 + HASH_BYTES + 4 * 4;
        if (file.Length < header + 4 + HASH_BYTES || !file[..Magic.Length].SequenceEqual(Magic))
        {
            return null;
        }

        int body = file.Length - HASH_BYTES;
        Span<byte> sum = stackalloc byte[HASH_BYTES];
        SHA256.HashData(file[..body], sum);
        if (!sum.SequenceEqual(file[body..]))
        {
            return null;
        }

        var r = new Reader(file[..body]);
        r.Skip(Magic.Length);
        if (r.Int() != FORMAT_VERSION || !r.Bytes(HASH_BYTES).SequenceEqual(key))
        {
            return null;
        }

        int width = r.Int();
        int height = r.Int();
        int format = r.Int();
        int count = r.Int();
        if (width <= 0 || width > MAX_SIDE || height <= 0 || height > MAX_SIDE || count < 0 || count > MAX_GLYPHS
            || (long)count * GLYPH_BYTES + 4 > r.Left)
        {
            return null;
        }

        var glyphs = new AtlasGlyph[count];
        for (int i = 0; i < count; i++)
        {
            int codepoint = r.Int();
            glyphs[i] = new AtlasGlyph(codepoint, new Glyph(r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float()));
        }

        int pixels = r.Int();
        if (pixels <= 0 || pixels != r.Left)
        {
            return null;
        }

        return new FontAtlas(width, height, format, r.Bytes(pixels).ToArray(), glyphs);
    }

    private ref struct Writer
    {
        private readonly Span<byte> m_bytes;
        private int m_at;

        public Writer(Span<byte> bytes)
        {
            m_bytes = bytes;
            m_at = 0;
        }

        public void Bytes(ReadOnlySpan<byte> value)
        {
            value.CopyTo(m_bytes[m_at..]);
            m_at += value.Length;
        }

        public void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(m_bytes[m_at..], value);
            m_at += 4;
        }

        public void Float(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(m_bytes[m_at..], value);
            m_at += 4;
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> m_bytes;
        private int m_at;

        public Reader(ReadOnlySpan<byte> bytes)
        {
            m_bytes = bytes;
            m_at = 0;
        }

        public readonly int Left => m_bytes.Length - m_at;

        public void Skip(int count) => m_at += count;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            ReadOnlySpan<byte> value = m_bytes.Slice(m_at, count);
            m_at += count;
            return value;
        }

        public int Int()
        {
            int value = BinaryPrimitives.ReadInt32LittleEndian(m_bytes[m_at..]);
            m_at += 4;
            return value;
        }

        public float Float()
        {
            float value = BinaryPrimitives.ReadSingleLittleEndian(m_bytes[m_at..]);
            m_at += 4;
            return value;
        }
    }
}
