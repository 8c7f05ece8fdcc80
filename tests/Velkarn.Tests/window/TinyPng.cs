/*
 * Builds a small PNG in memory for testing a reader. EncodeRgb filters each row, compresses all
 * the rows as one zlib stream and wraps the result in the IHDR, IDAT and IEND chunks. At least
 * five rows are needed to use every filter type.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velkarn.Tests.Window;

/// <summary>Writes an RGB PNG whose row y uses filter y mod 5, so a reader's unfiltering can be checked (CRCs left zero).</summary>
public static class TinyPng
{
    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        int stride = width * 3;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = rgb[y * stride + i];
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c). Outside the picture they count as 0.
                int a = i >= 3 ? rgb[y * stride + i - 3] : 0;
                int b = y > 0 ? rgb[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= 3 ? rgb[(y - 1) * stride + i - 3] : 0;
                int pred = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                // The cast keeps the difference modulo 256: 8 - 222 is stored as 42, and a reader
                // gets 42 + 222 = 264, which is 8 again.
                raw.WriteByte((byte)(x - pred));
            }
        }
        var compressed = new MemoryStream();
        // Closing the zlib stream writes out its remaining data, so this must happen before
        // ToArray.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel and, below, colour type 2 for RGB. The other three bytes stay 0,
        // which includes no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts only the data, not the type or the checksum.
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18 and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
