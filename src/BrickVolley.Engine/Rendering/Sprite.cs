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

    /// <summary>
    /// A picture whose pixels are made on first use (painted in the background, or decoded from a
    /// file's bytes, for instance) and can be made again after <see cref="ReleasePixels"/>.
    /// </summary>
    public Sprite(string name, int width, int height, Func<byte[]> pixelSource, string? sourcePath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixelSource = pixelSource;
        SourcePath = sourcePath;
    }

    /// <summary>
    /// Makes the pixels on a worker ahead of their first drawing, so a screen that opens with many
    /// pictures does not decode them all in its first frame. Nothing happens for a picture that has
    /// its pixels or is already on the graphics card.
    /// </summary>
    public void PreparePixels()
    {
        if (pixelSource == null || pixels != null || RendererHandle != null) return;
        Task.Run(() =>
        {
            var made = pixelSource();
            // Not once the renderer has the picture: it has let go of the pixels on purpose.
            if (RendererHandle == null) Interlocked.CompareExchange(ref pixels, made, null);
        });
    }

    /// <summary>
    /// Lets go of the pixels when they can be made again (the renderer calls this once they are on
    /// the graphics card); a picture given only its pixels keeps them. True when they went.
    /// </summary>
    public bool ReleasePixels()
    {
        if (pixelSource == null) return false;
        pixels = null;
        return true;
    }

    public System.Numerics.Vector2 Size => new(Width, Height);

    public override string ToString() => $"Sprite {Name} {Width}x{Height}";
}
