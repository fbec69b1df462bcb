/*
 * Turns a pixel buffer into a PNG held in memory. Encode filters the rows, compresses them into
 * one zlib stream and writes the signature, then the header, data and end chunks in that order.
 * Chunk frames each with its length and a checksum, which Crc computes from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>A small PNG writer (RGBA8, filter "up" per row, zlib-compressed).</summary>
public static class PngEncoder
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 2; // "up": rows of flat art compress far better
            for (int x = 0; x < stride; x++)
            {
                byte above = y > 0 ? rgba[(y - 1) * stride + x] : (byte)0;
                // The cast wraps modulo 256, which a decoder undoes by adding: 10 below 250 stores
                // 16, and 250 + 16 wraps back to 10.
                raw[o + 1 + x] = (byte)(rgba[y * stride + x] - above);
            }
        }
        using var z = new MemoryStream();
        // Disposing the compressor writes out its remaining data, so it must close before z is
        // read; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        // The checksum covers the type and data but not the length; passing the first result back
        // in continues it across both arrays.
        uint crc = Crc(Crc(0xFFFFFFFF, t), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static uint Crc(uint c, byte[] data)
    {
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    /// <summary>
    /// Entry n is the result of shifting the byte n through eight single-bit steps, so Crc can take
    /// a whole byte at once.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
