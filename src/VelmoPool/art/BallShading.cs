using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>The light on a ball: one fixed lamp above the table plus ambient light.</summary>
public readonly record struct BallLighting(Vector3 LightDirection, float Ambient, float Diffuse, float Specular, float Shininess, float RimDarkening)
{
    /// <summary>A lamp above and a little to the upper left of the screen (world −x, +y, −z), as over a real table.</summary>
    public static BallLighting Default { get; } = new(Vector3.Normalize(new Vector3(-0.38f, 0.85f, -0.42f)), 0.34f, 0.78f, 0.85f, 70f, 0.32f);
}

/// <summary>
/// Paints a ball as seen from the top-down table camera (world x to the right of the screen, world z down, the camera
/// looking along −y) into a square texture: the visible hemisphere of the face texture (<see cref="BallFaces"/>)
/// turned by the ball's orientation, lit, with an anti-aliased rim and transparent corners. It allocates nothing after
/// the first call for a given size, so it can repaint all sixteen balls every frame; the caller then calls
/// <see cref="Texture.MarkChanged"/> and draws the texture centred on the ball.
/// </summary>
public static class BallShading
{
    // One per thread: engines on other threads paint balls of other sizes at the same time.
    [ThreadStatic] private static PixelTable? table;

    /// <param name="target">A square texture; the ball fills it edge to edge.</param>
    /// <param name="face">An equirectangular face of <see cref="BallFaces.Width"/>×<see cref="BallFaces.Height"/> (any size works).</param>
    /// <param name="orientation">The ball's rotation from its own axes to world axes.</param>
    public static void Render(Texture target, Texture face, Quaternion orientation) => Render(target, face, orientation, BallLighting.Default);

    public static void Render(Texture target, Texture face, Quaternion orientation, in BallLighting lighting)
    {
        if (target.Width != target.Height)
            throw new ArgumentException($"A ball is painted into a square texture; {target.Name} is {target.Width}×{target.Height}.", nameof(target));
        var t = table is { } cached && cached.Size == target.Width && cached.Lighting == lighting ? cached : table = new PixelTable(target.Width, lighting);
        // World to ball axes: the inverse rotation, as a matrix so each pixel costs nine multiplies.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(orientation)));
        var pixels = target.Pixels;
        var facePixels = face.Pixels;
        int fw = face.Width, fh = face.Height;
        const float inv2Pi = 1f / (2f * MathF.PI), invPi = 1f / MathF.PI;

        for (int i = 0; i < pixels.Length; i++)
        {
            float coverage = t.Coverage[i];
            if (coverage < 0f)
            {
                pixels[i] = Color.Clear;
                continue;
            }
            var d = Vector3.TransformNormal(t.Normals[i], m);
            // Texel of the direction (see BallFaces): longitude from +Y towards +X, polar angle from −Z.
            float u = FastAtan2(d.X, d.Y) * inv2Pi + 0.5f;
            float v = FastAtan2(MathF.Sqrt(d.X * d.X + d.Y * d.Y), -d.Z) * invPi;
            var albedo = SampleWrapped(facePixels, fw, fh, u * fw - 0.5f, v * fh - 0.5f);
            float shade = t.Shade[i], specular = t.Specular[i];
            pixels[i] = new Color(ToByte(albedo.X * shade + specular), ToByte(albedo.Y * shade + specular), ToByte(albedo.Z * shade + specular), ToByte(coverage));
        }
    }

    /// <summary>atan2 to within 1e-5 radians (a thousandth of a face texel), several times cheaper than the library's.</summary>
    private static float FastAtan2(float y, float x)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float big = MathF.Max(ax, ay);
        if (big == 0f)
            return 0f;
        float a = MathF.Min(ax, ay) / big;
        float s = a * a;
        float r = a * (0.99997726f + s * (-0.33262347f + s * (0.19354346f + s * (-0.11643287f + s * (0.05265332f - s * 0.01172120f)))));
        if (ay > ax)
            r = MathF.PI / 2f - r;
        if (x < 0f)
            r = MathF.PI - r;
        return y < 0f ? -r : r;
    }

    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v <= 0f ? (byte)0 : (byte)(v * 255f + 0.5f);

    /// <summary>Bilinear sample at texel (x, y), wrapping in x (longitude) and clamped in y; x lies in −1..w, y in −1..h.</summary>
    private static Vector3 SampleWrapped(Color[] pixels, int w, int h, float x, float y)
    {
        int x0 = (int)(x + 1f) - 1, y0 = (int)(y + 1f) - 1;
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        if (x0 < 0) x0 += w;
        if (x1 >= w) x1 -= w;
        if (y0 < 0) y0 = 0;
        if (y1 >= h) y1 = h - 1;
        int row0 = y0 * w, row1 = y1 * w;
        var a = pixels[row0 + x0];
        var b = pixels[row0 + x1];
        var c = pixels[row1 + x0];
        var e = pixels[row1 + x1];
        float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
        const float k = 1f / 255f;
        return new Vector3(
            (a.R * w00 + b.R * w10 + c.R * w01 + e.R * w11) * k,
            (a.G * w00 + b.G * w10 + c.G * w01 + e.G * w11) * k,
            (a.B * w00 + b.B * w10 + c.B * w01 + e.B * w11) * k);
    }

    /// <summary>
    /// Per pixel of a square of one size under one light: the rim coverage (−1 where the pixel is far outside), the
    /// surface normal, and the light, which stays with the screen while the ball turns under it.
    /// </summary>
    private sealed class PixelTable
    {
        public PixelTable(int size, BallLighting lighting)
        {
            Size = size;
            Lighting = lighting;
            Coverage = new float[size * size];
            Normals = new Vector3[size * size];
            Shade = new float[size * size];
            Specular = new float[size * size];
            var light = Vector3.Normalize(lighting.LightDirection);
            var half = Vector3.Normalize(light + Vector3.UnitY);
            float radius = size / 2f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    int i = y * size + x;
                    float sx = (x + 0.5f - radius) / radius, sy = (y + 0.5f - radius) / radius;
                    float dist = MathF.Sqrt(sx * sx + sy * sy);
                    if (dist > 1f + 2f / radius)
                    {
                        Coverage[i] = -1f;
                        continue;
                    }
                    // Coverage ramps over one pixel at the rim; pixels just outside keep the rim's colour at zero alpha.
                    Coverage[i] = Math.Clamp((1f - dist) * radius + 0.5f, 0f, 1f);
                    if (dist > 0.999f)
                    {
                        sx /= dist / 0.999f;
                        sy /= dist / 0.999f;
                    }
                    var n = new Vector3(sx, MathF.Sqrt(MathF.Max(0f, 1f - sx * sx - sy * sy)), sy);
                    Normals[i] = n;
                    float diffuse = MathF.Max(Vector3.Dot(n, light), 0f);
                    // n.Y is 1 at the top of the ball and 0 at its silhouette, where the table and the ball's own curve shade it.
                    float rim = 1f - lighting.RimDarkening * (1f - n.Y) * (1f - n.Y);
                    Shade[i] = (lighting.Ambient + lighting.Diffuse * diffuse) * rim;
                    // A sharp highlight of the lamp plus a broad, faint sheen of the room: polished phenolic.
                    float facing = MathF.Max(Vector3.Dot(n, half), 0f);
                    Specular[i] = (MathF.Pow(facing, lighting.Shininess) + 0.1f * MathF.Pow(facing, lighting.Shininess / 6f)) * lighting.Specular;
                }
            }
        }

        public int Size { get; }
        public BallLighting Lighting { get; }
        public float[] Coverage { get; }
        public Vector3[] Normals { get; }
        public float[] Shade { get; }
        public float[] Specular { get; }
    }
}
