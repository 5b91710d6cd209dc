using System.Buffers.Binary;
using SkiaSharp;

namespace Dadur.ArtRender;

/// <summary>
/// The game's own icon, from the swimmer's lobby picture (the little fish in its bubble on the
/// orange tile), at the sizes the platforms want: "Icon.bmp" (256 px, 32-bit with alpha) that
/// the window loads at start, "dadur.png" (256 px) for the Linux desktop entry, "dadur.ico"
/// (16 to 256 px) for Windows and "dadur.icns" (128 to 512 px) for macOS.
/// </summary>
public static class Icons
{
    public const string Source = "RemoteResources/character/fish/fish_icon";
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    public static readonly (string Type, int Size)[] IcnsSizes = [("ic07", 128), ("ic08", 256), ("ic09", 512)];

    /// <summary>The icon files under the folder (default: src/Desktop/Icon of the repository).</summary>
    public static int Run(Options o)
    {
        string folder = o.IconDir;
        Directory.CreateDirectory(folder);
        string svg = Path.Combine(o.Root, Source + ".svg");
        using (SKBitmap b = Render(svg, 256))
        {
            File.WriteAllBytes(Path.Combine(folder, "Icon.bmp"), Bmp(b));
            SvgRaster.SavePng(b, Path.Combine(folder, "dadur.png"));
        }
        File.WriteAllBytes(Path.Combine(folder, "dadur.ico"), Ico(svg));
        File.WriteAllBytes(Path.Combine(folder, "dadur.icns"), Icns(svg));
        Console.WriteLine($"icons written to {folder}");
        return 0;
    }

    /// <summary>The problems of the icon folder: each file there, readable, at its sizes.</summary>
    public static List<string> Check(string folder)
    {
        var problems = new List<string>();
        foreach (string name in (string[])["Icon.bmp", "dadur.png", "dadur.ico", "dadur.icns"])
            if (!File.Exists(Path.Combine(folder, name))) problems.Add($"icon {name} is missing in {folder}; run 'ArtRender icons'");
        if (problems.Count > 0) return problems;
        using (SKBitmap? png = SKBitmap.Decode(Path.Combine(folder, "dadur.png")))
            if (png is not { Width: 256, Height: 256 }) problems.Add("icon dadur.png is not a 256 x 256 picture");
        byte[] bmp = File.ReadAllBytes(Path.Combine(folder, "Icon.bmp"));
        if (bmp.Length < 138 || bmp[0] != 'B' || bmp[1] != 'M' || BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(18)) != 256)
            problems.Add("icon Icon.bmp is not a 256 px bitmap");
        byte[] ico = File.ReadAllBytes(Path.Combine(folder, "dadur.ico"));
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)) != IcoSizes.Length)
            problems.Add($"icon dadur.ico does not hold the {IcoSizes.Length} sizes");
        return problems;
    }

    private static SKBitmap Render(string svg, int size)
    {
        (float w, _) = SvgRaster.ReadSize(svg);
        SKBitmap raw = SvgRaster.Render(svg, size / w);
        if (raw.Width == size && raw.Height == size) return raw;
        SKBitmap exact = raw.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), SKSamplingOptions.Default);
        raw.Dispose();
        return exact;
    }

    private static byte[] Png(string svg, int size)
    {
        using SKBitmap b = Render(svg, size);
        using SKImage image = SKImage.FromBitmap(b);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A 32-bit top-down BMP with a version 5 header and an alpha mask, as SDL reads it.</summary>
    public static byte[] Bmp(SKBitmap b)
    {
        const int header = 14 + 124;
        int size = b.Width * b.Height * 4;
        var bytes = new byte[header + size];
        Span<byte> s = bytes;
        s[0] = (byte)'B'; s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], header);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], 124);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], b.Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], -b.Height); // top-down rows
        BinaryPrimitives.WriteInt16LittleEndian(s[26..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[28..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(s[30..], 3); // bit fields
        BinaryPrimitives.WriteInt32LittleEndian(s[34..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(s[54..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(s[58..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(s[62..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(s[66..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(s[70..], 0x73524742); // sRGB
        int at = header;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                // Straight (not premultiplied) colour, blue first.
                SKColor c = b.GetPixel(x, y);
                bytes[at++] = c.Blue; bytes[at++] = c.Green; bytes[at++] = c.Red; bytes[at++] = c.Alpha;
            }
        return bytes;
    }

    /// <summary>A Windows icon whose entries are PNG pictures.</summary>
    private static byte[] Ico(string svg)
    {
        byte[][] pngs = IcoSizes.Select(n => Png(svg, n)).ToArray();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)pngs.Length);
        int offset = 6 + 16 * pngs.Length;
        for (int i = 0; i < pngs.Length; i++)
        {
            byte side = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]);
            w.Write(side); w.Write(side); w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(pngs[i].Length); w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (byte[] p in pngs) w.Write(p);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A macOS icon family whose entries are PNG pictures (lengths big-endian).</summary>
    private static byte[] Icns(string svg)
    {
        var entries = IcnsSizes.Select(e => (e.Type, Data: Png(svg, e.Size))).ToArray();
        int total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var bytes = new byte[total];
        Span<byte> s = bytes;
        "icns"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32BigEndian(s[4..], total);
        int at = 8;
        foreach ((string type, byte[] data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(s[at..]);
            BinaryPrimitives.WriteInt32BigEndian(s[(at + 4)..], 8 + data.Length);
            data.CopyTo(s[(at + 8)..]);
            at += 8 + data.Length;
        }
        return bytes;
    }
}
