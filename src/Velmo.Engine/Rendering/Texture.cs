using System.Numerics;

namespace Velmo.Engine;

/// <summary>
/// A picture held as RGBA pixels, row by row from the top. The game paints its art into these at start; the window
/// uploads a texture to the graphics card on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}×{height} pixels is not allowed.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    /// <summary>Smooth (bilinear) sampling when scaled; off for pixel-exact pictures.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Build mipmaps on upload, for pictures drawn much smaller than their size.</summary>
    public bool Mipmaps { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The window's handle for this texture, owned by the renderer.</summary>
    public object? RendererHandle { get; set; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void MarkChanged() => Version++;

    public Vector2 Size => new(Width, Height);
}

/// <summary>A region of a texture with a pivot (0..1 in both axes, from the top-left).</summary>
public sealed record Sprite(Texture? Texture, Rect Rect, Vector2 Pivot)
{
    public static Sprite Empty { get; } = new(null, Rect.Zero, Vector2.Zero);

    public static Sprite Whole(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public bool IsEmpty => Texture == null;
}

/// <summary>A TrueType font file; the window loads it at the sizes asked for and falls back to its own font.</summary>
public sealed class Font
{
    public Font(string path) => FilePath = path;

    public string FilePath { get; }
    public object? RendererHandle { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}
