namespace Dadur.Platform;

/// <summary>
/// A picture loaded by path: its source file (PNG or SVG), its size in pixels at the reference
/// resolution and how many of those pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 128f;

    public Sprite(string path, string file, float width, float height, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Path { get; }
    public string File { get; }
    public float Width { get; }
    public float Height { get; }
    public float PixelsPerUnit { get; }
    public bool IsVector => File.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Size in world units.</summary>
    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    /// <summary>A slot for the host's texture of this picture.</summary>
    public object? HostTexture { get; set; }

    public override string ToString() => Path;
}
