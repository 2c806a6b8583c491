using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>A table cloth colour offered by the game.</summary>
public sealed record ClothDesign(string Name, Color Color);

/// <summary>Felt seen from above: a tileable square with soft mottling and fine fibres.</summary>
internal static class ClothArt
{
    public const int Size = 256;

    public static readonly IReadOnlyList<ClothDesign> Designs = new ClothDesign[]
    {
        new("Green", new(30, 124, 74)),
        new("Blue", new(30, 92, 168)),
        new("Red", new(156, 34, 46)),
        new("Purple", new(92, 48, 142)),
        new("Teal", new(18, 124, 126)),
        new("Charcoal", new(58, 63, 72)),
        new("Orange", new(196, 100, 30)),
    };

    public static Texture Paint(ClothDesign design, int seed)
    {
        var texture = new Texture($"Cloth {design.Name}", Size, Size);
        var tile = Felt(design.Color, seed);
        Array.Copy(tile, texture.Pixels, tile.Length);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>The felt's pixels, <see cref="Size"/> square and seamless at every edge.</summary>
    public static Color[] Felt(Color baseColor, int seed)
    {
        var mottle = new Noise(seed, 8);
        var fibre = new Noise(seed + 1, 128);
        var speck = new Noise(seed + 2, Size);
        var baseV = new Vector3(baseColor.R, baseColor.G, baseColor.B) / 255f;
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                float m = mottle.Fractal(u * 8f, v * 8f, 3);
                // Fibres run mostly along the table's length (the nap), hence the stretched x frequency.
                float f = fibre.Fractal(u * 32f, v * 128f, 2);
                float s = speck.Cell(x, y);
                float k = 0.9f + 0.14f * m + 0.07f * (f - 0.5f) + 0.05f * (s - 0.5f);
                var c = baseV * k;
                pixels[y * Size + x] = Color.FromFloats(c.X, c.Y, c.Z);
            }
        }
        return pixels;
    }
}
