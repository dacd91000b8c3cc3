/*
 * Decodes a PNG screenshot into raw bytes so that tests can look at single pixels. Reading walks
 * the chunks after the eight signature bytes, takes size and layout from the header chunk, gathers
 * the compressed data, inflates it and undoes the filter of each row. Rows are decoded from the
 * top down, because a row may be predicted from the finished one above it. The private constructor
 * then wraps the result, which the indexer reads.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Morrowgate.Tests.Desktop;

/// <summary>Just enough of PNG to read back a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    readonly byte[] m_Pixels;

    PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        m_Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With 4 channels and a width of 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * Channels;
            return (m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G')
            throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The compressed data may be split over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException($"{path}: only 8-bit, non-interlaced PNG");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{path}: colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is its data plus 12 bytes: length, type and checksum, 4 each. The 13-byte
            // header at 8 thus leads to 33.
            at += 12 + length;
        }

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var filtered = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each filtered row has one filter byte before its samples: with a stride of 6, row 1
            // has its filter at 7 and samples from 8.
            int filter = filtered[y * (stride + 1)];
            var line = filtered.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the same channel to the left, above and above left; outside the
                // picture they count as 0.
                int a = i >= channels ? output[i - channels] : 0;
                int b = y > 0 ? previous[i] : 0;
                int c = y > 0 && i >= channels ? previous[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: filter {filter}"),
                };
                // The cast keeps the low eight bits, as PNG filters count modulo 256: 200 + 100
                // gives 44.
                output[i] = (byte)(line[i] + predictor);
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
