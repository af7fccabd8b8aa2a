/*
 * Builds the whole PNG in memory and writes it to disk in one go at the end. Write lays down the
 * signature, then the header, pixel and end chunks in that order, and WriteChunk frames each with
 * its length, type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Spindrel.Desktop;

/// <summary>Writes 8-bit RGB pictures as PNG files without a window: one zlib-compressed IDAT chunk.</summary>
internal static class PngWriter
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgb)
    {
        // Checked first, as the row slices below rely on this exact length.
        if (rgb.Length != width * height * 3)
        {
            throw new ArgumentException("the pixels do not fill the picture", nameof(rgb));
        }

        using var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // The compressor must be closed before the packed bytes are read, since closing writes its
        // last data; leaveOpen keeps the memory stream usable.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row carries this extra byte, so a 2 x 2 picture packs 2 * (1 + 6) = 14
                // bytes.
                zlib.WriteByte(0); // no filter
                zlib.Write(rgb.Slice(y * width * 3, width * 3));
            }
        }

        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        File.WriteAllBytes(path, file.ToArray());
    }

    private static void WriteChunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, without type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        Span<byte> typed = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }

        to.Write(typed);
        to.Write(data);
        // The checksum runs over type and data as one sequence, so the first result feeds the
        // second call; the final inversion comes once, at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typed), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Entry 128 shifts down to 1 in seven steps, and the eighth turns it into
                // 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
