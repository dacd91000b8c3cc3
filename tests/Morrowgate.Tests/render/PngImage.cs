/*
 * Turns PNG bytes into a flat RGBA array and back, so that tests can compare and sample pixels.
 * Load passes a file's bytes to Decode, which walks the chunks, gathers the IDAT data, inflates it
 * and undoes each row's filter, with Paeth serving type 4. Save goes the other way, writing every
 * chunk through Chunk, which adds the length and the Crc32 checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Morrowgate.Tests.Render;

/// <summary>
/// Just enough PNG reading for the screenshots the desktop program writes: 8-bit RGB or RGBA,
/// not interlaced, filter types 0 to 4. Pixels come out as RGBA bytes, row after row.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Keeps the given array without copying it, so it must hold width * height * 4 bytes and later
    /// changes to it show in the picture.
    /// </summary>
    public PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    static readonly byte[] s_Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(s_Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colorType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
                // Also marks that a header was seen: it stays 0 until an IHDR has been accepted.
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            // The 12 is length, type and checksum at 4 bytes each: a 13-byte IHDR at 8 puts the
            // next chunk at 33.
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header");

        // The IDAT chunks together form one zlib stream, so inflating waits until all are joined,
        // and starts from the beginning again.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        // The buffer can be longer than the data in it, so the size check below uses raw.Length.
        var bytes = raw.GetBuffer();
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: an RGB row 2 pixels wide takes 7
        // bytes.
        if (raw.Length < (long)(stride + 1) * height) throw new InvalidDataException("PNG pixel data is short");

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            int src = y * (stride + 1) + 1;
            int dst = y * stride;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel, 0 outside the picture.
                // They come from rows already unfiltered, so the loops must run top to bottom and
                // left to right.
                int a = i >= channels ? rows[dst + i - channels] : 0;
                int b = y > 0 ? rows[dst - stride + i] : 0;
                int c = i >= channels && y > 0 ? rows[dst - stride + i - channels] : 0;
                int x = bytes[src + i];
                // Sums wrap at 256, as the filters require: 250 + 10 gives 4.
                rows[dst + i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter type {filter} on row {y}"),
                };
            }
        }

        if (channels == 4) return new PngImage(width, height, rows);
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = rows[p * 3];
            rgba[p * 4 + 1] = rows[p * 3 + 1];
            rgba[p * 4 + 2] = rows[p * 3 + 2];
            rgba[p * 4 + 3] = 255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Leaves alpha out. x must be below Width, since the index would otherwise run on into the
    /// next row.
    /// </summary>
    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Writes the picture as an 8-bit RGBA PNG (no filter), for pictures the tests make themselves.</summary>
    public void Save(string path)
    {
        using var file = new MemoryStream();
        file.Write(s_Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposing the compressor writes out its last bytes, so its block ends before packed
            // is read.
            using (var deflate = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < Height; y++)
                {
                    // Each row starts with filter type 0, the byte Decode reads first.
                    deflate.WriteByte(0);
                    deflate.Write(Rgba, y * Width * 4, Width * 4);
                }
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
        File.WriteAllBytes(path, file.ToArray());
    }

    static void Chunk(Stream into, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        into.Write(word);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        into.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        into.Write(word);
    }

    /// <summary>
    /// Works bit by bit, lowest bit first, from all ones, and inverts the result.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
