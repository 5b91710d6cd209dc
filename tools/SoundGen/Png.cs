/*
 * Holds an RGB image in memory and turns it into PNG bytes. Fill and VerticalLine draw through
 * Set, which drops points outside the picture, so shapes may overlap its edges. EncodePng writes
 * the signature and then the IHDR, IDAT and IEND chunks in that order, with the filtered,
 * compressed rows in IDAT. WriteChunk frames each chunk with its length and a checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SoundGen;

/// <summary>An RGB picture with just enough drawing for the sound charts, saved as PNG.</summary>
public sealed class Picture(int width, int height)
{
    public readonly int Width = width;
    public readonly int Height = height;
    /// <summary>
    /// Rows from the top, three bytes per pixel, no padding: in a picture 10 wide, pixel (2, 1)
    /// starts at (10 + 2) * 3 = 36.
    /// </summary>
    readonly byte[] _rgb = new byte[width * height * 3];

    public void Set(int x, int y, (byte R, byte G, byte B) colour)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        int i = (y * Width + x) * 3;
        _rgb[i] = colour.R;
        _rgb[i + 1] = colour.G;
        _rgb[i + 2] = colour.B;
    }

    /// <summary>
    /// x1 and y1 are exclusive, unlike the ends of VerticalLine; an empty or reversed range draws
    /// nothing.
    /// </summary>
    public void Fill(int x0, int y0, int x1, int y1, (byte, byte, byte) colour)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Set(x, y, colour);
            }
        }
    }

    public void VerticalLine(int x, int y0, int y1, (byte, byte, byte) colour)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            Set(x, y, colour);
        }
    }

    public byte[] EncodePng()
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour RGB
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // Must be disposed before raw is read, since closing writes the last compressed data;
        // leaveOpen keeps raw usable afterwards.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = Width * 3;
            var row = new byte[stride];
            for (int y = 0; y < Height; y++)
            {
                // Paeth filter: each byte as its difference from the best guess of left, up and up-left.
                for (int i = 0; i < stride; i++)
                {
                    int at = y * stride + i;
                    // Three bytes back is the same channel of the pixel to the left. Neighbours
                    // outside the picture count as 0, as a decoder assumes.
                    int left = i >= 3 ? _rgb[at - 3] : 0;
                    int up = y > 0 ? _rgb[at - stride] : 0;
                    int upLeft = i >= 3 && y > 0 ? _rgb[at - stride - 3] : 0;
                    // The cast wraps modulo 256 and a decoder's addition wraps back: 10 - 250 =
                    // -240 is stored as 16, and 250 + 16 gives 10 again.
                    row[i] = (byte)(_rgb[at] - Paeth(left, up, upLeft));
                }
                // Every row starts with its filter type; 4 is Paeth.
                zlib.WriteByte(4);
                zlib.Write(row);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        // Ties must go to a, then b, then c, or decoders rebuild other bytes. With a = 100, b =
        // 50, c = 60, p is 90 and a is nearest.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream output, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        output.Write(buffer);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and the data, not the length.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buffer, crc);
        output.Write(buffer);
    }
}

/// <summary>The CRC-32 that PNG chunks carry (polynomial 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Eight rounds work out the effect of one whole byte, so Update needs just one
                // lookup per byte.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Takes and returns the raw running state, so calls can be chained over several pieces; the
    /// caller starts with all ones and inverts the final value.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }
}
