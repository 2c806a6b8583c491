using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// A float RGBA picture with premultiplied alpha, painted with anti-aliased shapes before it becomes a
/// <see cref="Texture"/>. Coordinates are in pixels, origin at the top-left corner, y down; pixel (x, y) has its
/// centre at (x + 0.5, y + 0.5).
/// </summary>
internal sealed class PixelCanvas
{
    private readonly Vector4[] pixels;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector2 Size => new(Width, Height);
    public Vector2 Centre => new(Width / 2f, Height / 2f);

    /// <summary>The premultiplied colour of a pixel.</summary>
    public Vector4 this[int x, int y]
    {
        get => pixels[y * Width + x];
        set => pixels[y * Width + x] = value;
    }

    /// <summary>
    /// Paints <paramref name="paint"/> through <paramref name="shape"/>. The edge is one pixel wide (anti-aliased),
    /// or <paramref name="softness"/> pixels for shadows and glows.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float softness = 1f)
    {
        float soft = MathF.Max(softness, 1e-3f);
        ForEachCovered(shape, soft, (i, p, coverage) =>
        {
            var c = paint(p);
            float a = c.W * coverage * opacity;
            if (a <= 0f)
                return;
            var src = new Vector4(c.X * a, c.Y * a, c.Z * a, a);
            pixels[i] = src + pixels[i] * (1f - a);
        });
    }

    public void Fill(Shape shape, Color color, float opacity = 1f, float softness = 1f) =>
        Fill(shape, Paints.Solid(color), opacity, softness);

    /// <summary>Removes what lies under the shape (holes such as pocket openings).</summary>
    public void Erase(Shape shape, float softness = 1f)
    {
        ForEachCovered(shape, MathF.Max(softness, 1e-3f), (i, _, coverage) => pixels[i] *= 1f - coverage);
    }

    /// <summary>Multiplies the colour (not the alpha) under the shape, for shading painted areas in place.</summary>
    public void Multiply(Shape shape, Paint factor, float softness = 1f)
    {
        ForEachCovered(shape, MathF.Max(softness, 1e-3f), (i, p, coverage) =>
        {
            var f = factor(p);
            var k = Vector3.Lerp(Vector3.One, new Vector3(f.X, f.Y, f.Z), coverage * f.W);
            var d = pixels[i];
            pixels[i] = new Vector4(d.X * k.X, d.Y * k.Y, d.Z * k.Z, d.W);
        });
    }

    /// <summary>Sets every pixel from a function of its centre (straight colour), for pictures made per pixel.</summary>
    public void Generate(Func<Vector2, Vector4> colourAt)
    {
        for (int y = 0; y < Height; y++)
            GenerateRow(colourAt, y);
    }

    /// <summary>
    /// <see cref="Generate"/> with the rows shared out over the cores, for a large picture that would otherwise be
    /// the last one painted; <paramref name="colourAt"/> must only read shared state. The result is the same.
    /// </summary>
    public void GenerateInParallel(Func<Vector2, Vector4> colourAt) =>
        Parallel.For(0, Height, y => GenerateRow(colourAt, y));

    private void GenerateRow(Func<Vector2, Vector4> colourAt, int y)
    {
        for (int x = 0; x < Width; x++)
        {
            var c = colourAt(new Vector2(x + 0.5f, y + 0.5f));
            pixels[y * Width + x] = new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
        }
    }

    /// <summary>Paints another canvas on this one, its top-left corner at <paramref name="at"/> (whole pixels).</summary>
    public void Draw(PixelCanvas other, int atX, int atY, float opacity = 1f)
    {
        for (int y = 0; y < other.Height; y++)
        {
            int ty = y + atY;
            if (ty < 0 || ty >= Height)
                continue;
            for (int x = 0; x < other.Width; x++)
            {
                int tx = x + atX;
                if (tx < 0 || tx >= Width)
                    continue;
                var src = other.pixels[y * other.Width + x] * opacity;
                int i = ty * Width + tx;
                pixels[i] = src + pixels[i] * (1f - src.W);
            }
        }
    }

    /// <summary>
    /// The finished picture. Fully transparent pixels take the colour of their nearest painted neighbours, so that
    /// bilinear filtering and mipmaps never pull a dark fringe into the edges.
    /// </summary>
    public Texture ToTexture(string name, bool mipmaps = false)
    {
        var texture = new Texture(name, Width, Height) { Mipmaps = mipmaps };
        WriteTo(texture);
        return texture;
    }

    public void WriteTo(Texture texture)
    {
        if (texture.Width != Width || texture.Height != Height)
            throw new ArgumentException($"Texture {texture.Name} is {texture.Width}×{texture.Height}, the canvas {Width}×{Height}.");
        var straight = new Vector3[pixels.Length];
        var filled = new bool[pixels.Length];
        var frontier = new List<int>();
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.W > 1f / 512f)
            {
                straight[i] = new Vector3(p.X, p.Y, p.Z) / p.W;
                filled[i] = true;
            }
        }
        for (int i = 0; i < pixels.Length; i++)
        {
            if (!filled[i] && HasFilledNeighbour(i, filled))
                frontier.Add(i);
        }
        var queued = new bool[pixels.Length];
        foreach (int i in frontier)
            queued[i] = true;
        var next = new List<int>();
        var colours = new List<Vector3>();
        while (frontier.Count > 0)
        {
            colours.Clear();
            foreach (int i in frontier)
                colours.Add(AverageOfFilledNeighbours(i, straight, filled));
            for (int k = 0; k < frontier.Count; k++)
            {
                straight[frontier[k]] = colours[k];
                filled[frontier[k]] = true;
            }
            next.Clear();
            foreach (int i in frontier)
                AddUnfilledNeighbours(i, filled, queued, next);
            (frontier, next) = (next, frontier);
        }
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = straight[i];
            texture.Pixels[i] = Color.FromFloats(c.X, c.Y, c.Z, pixels[i].W);
        }
        texture.MarkChanged();
    }

    private bool HasFilledNeighbour(int i, bool[] filled)
    {
        int x = i % Width, y = i / Width;
        return (x > 0 && filled[i - 1]) || (x < Width - 1 && filled[i + 1]) || (y > 0 && filled[i - Width]) || (y < Height - 1 && filled[i + Width]);
    }

    private Vector3 AverageOfFilledNeighbours(int i, Vector3[] straight, bool[] filled)
    {
        int x = i % Width, y = i / Width;
        var sum = Vector3.Zero;
        int n = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= Width || ny >= Height)
                    continue;
                int j = ny * Width + nx;
                if (filled[j])
                {
                    sum += straight[j];
                    n++;
                }
            }
        }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    private void AddUnfilledNeighbours(int i, bool[] filled, bool[] queued, List<int> into)
    {
        int x = i % Width, y = i / Width;
        void Try(int j)
        {
            if (!filled[j] && !queued[j])
            {
                queued[j] = true;
                into.Add(j);
            }
        }
        if (x > 0) Try(i - 1);
        if (x < Width - 1) Try(i + 1);
        if (y > 0) Try(i - Width);
        if (y < Height - 1) Try(i + Width);
    }

    private void ForEachCovered(Shape shape, float softness, Action<int, Vector2, float> visit)
    {
        var b = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(b.X - softness - 1)), y0 = Math.Max(0, (int)MathF.Floor(b.Y - softness - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(b.XMax + softness + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(b.YMax + softness + 1));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Math.Clamp(0.5f - shape.Distance(p) / softness, 0f, 1f);
                if (coverage > 0f)
                    visit(y * Width + x, p, coverage);
            }
        }
    }
}
