namespace BrickVolley.Engine;

/// <summary>
/// A picture: RGBA pixels loaded from a file or made in code. The window renderer uploads it to the
/// graphics card on first use; the headless host never does.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? pixels;
    private readonly Func<byte[]>? pixelSource;

    /// <summary>RGBA8 pixels, rows from the top; may be null when only a path is known.</summary>
    public byte[]? Pixels
    {
        get
        {
            if (pixels == null && pixelSource != null) pixels = pixelSource();
            return pixels;
        }
    }

    /// <summary>File the pixels came from, when any.</summary>
    public string? SourcePath { get; }

    /// <summary>Renderer-owned handle (a texture); set by the renderer.</summary>
    public object? RendererHandle { get; set; }

    public Sprite(string name, int width, int height, byte[] rgba, string? sourcePath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        pixels = rgba;
        SourcePath = sourcePath;
    }

    /// <summary>A picture whose pixels are made on first use (painted in the background, for instance).</summary>
    public Sprite(string name, int width, int height, Func<byte[]> pixelSource)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixelSource = pixelSource;
    }

    public System.Numerics.Vector2 Size => new(Width, Height);

    public override string ToString() => $"Sprite {Name} {Width}x{Height}";
}
