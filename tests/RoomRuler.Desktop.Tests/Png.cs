/*
 * Load walks the chunks of a PNG file, joins the IDAT payloads, inflates them as one zlib stream
 * and passes the bytes to Unfilter, which undoes the row filters and widens each pixel to four
 * bytes. The indexer then reads that array by column and row, leaving alpha out. Checksums are
 * skipped, not verified.
 */
using System.IO.Compression;

namespace RoomRuler.Desktop.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNG files the program writes, enough to check pixels.</summary>
sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; this.rgba = rgba; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // Chunks begin after the 8-byte PNG signature.
        int pos = 8, w = 0, h = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                w = Be(data, pos + 8); h = Be(data, pos + 12);
                if (data[pos + 16] != 8 || data[pos + 20] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG");
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
            // bytes besides the data.
            pos += 12 + len;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png(w, h, Unfilter(raw.ToArray(), w, h, channels));
    }

    static int Be(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        int stride = w * bpp;
        var cur = new byte[stride];
        // All zero at first, which is what the filters expect above the top row; afterwards the
        // swap makes it the row just decoded.
        var prev = new byte[stride];
        var outp = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each row is one filter byte and then stride bytes: 2 RGB pixels give a stride of 6,
            // so row 1 starts at byte 7.
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, already decoded, so the loop must run left to
                // right.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast wraps modulo 256, as PNG filters require: 200 + 100 becomes 44.
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {f}"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                outp[o] = cur[x * bpp]; outp[o + 1] = cur[x * bpp + 1]; outp[o + 2] = cur[x * bpp + 2];
                outp[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return outp;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18 and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
