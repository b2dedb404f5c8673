/*
 * Decodes a PNG file into a flat RGB array and measures its colours. Read walks the chunks, joins
 * the compressed data, inflates it, undoes each row's filter and drops any alpha. The measuring
 * methods then use only that array and the picture's size. Checksums are not verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hubbub.EndToEnd;

/// <summary>Just enough PNG reading to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Three bytes per pixel, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException(path + " is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var chunk = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                // Byte 8 of the header is the bit depth, 9 the colour type and 12 the interlace
                // method.
                if (chunk[8] != 8 || chunk[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                channels = chunk[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB and RGBA PNGs are read") };
            }
            else if (type == "IDAT") idat.Write(chunk);
            else if (type == "IEND") break;
            // The 12 bytes are length, type and checksum around the data: a 13-byte header chunk
            // at 8 puts the next one at 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by one filter byte, so an RGB row 2 pixels wide takes 7 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        var rgb = new byte[width * height * 3];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left, one whole pixel apart and already unfiltered, so
                // bytes must be restored from left to right. Sums wrap at 256: 200 + 100 becomes
                // 44.
                int a = x >= channels ? line[x - channels] : 0, b = previous[x], c = x >= channels ? previous[x - channels] : 0;
                line[x] = (byte)(line[x] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => paeth(a, b, c),
                    _ => 0,
                });
            }
            for (var x = 0; x < width; x++)
            {
                rgb[(y * width + x) * 3] = line[x * channels];
                rgb[(y * width + x) * 3 + 1] = line[x * channels + 1];
                rgb[(y * width + x) * 3 + 2] = line[x * channels + 2];
            }
            (previous, line) = (line, previous);
        }
        return new Png(width, height, rgb);
    }

    private static int paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must go to a, then b, or the decoded bytes go wrong. For a = 10, b = 20, c = 15, p
        // is 15 and c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public int Count(byte r, byte g, byte b, int tolerance)
    {
        var n = 0;
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            if (Math.Abs(Rgb[i] - r) <= tolerance && Math.Abs(Rgb[i + 1] - g) <= tolerance && Math.Abs(Rgb[i + 2] - b) <= tolerance) n++;
        }
        return n;
    }

    /// <summary>The share of the picture taken by its most common colour.</summary>
    public double LargestColourShare()
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            // Packs the three channels into one integer, so equal keys mean exactly equal colours.
            var key = (Rgb[i] << 16) | (Rgb[i + 1] << 8) | Rgb[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Values.Max() / (double)(Width * Height);
    }

    /// <summary>The share of pixels that differ from another picture of the same size.</summary>
    public double DifferenceFrom(Png other)
    {
        // Counts pixels, not channels: one changed pixel out of 4 gives 0.25 however many of its
        // channels differ.
        var differ = 0;
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            if (Rgb[i] != other.Rgb[i] || Rgb[i + 1] != other.Rgb[i + 1] || Rgb[i + 2] != other.Rgb[i + 2]) differ++;
        }
        return differ / (double)(Width * Height);
    }
}
