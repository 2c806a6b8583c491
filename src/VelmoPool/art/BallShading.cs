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
    private static PixelTable? table;

    /// <param name="target">A square texture; the ball fills it edge to edge.</param>
    /// <param name="face">An equirectangular face of <see cref="BallFaces.Width"/>×<see cref="BallFaces.Height"/> (any size works).</param>
    /// <param name="orientation">The ball's rotation from its own axes to world axes.</param>
    public static void Render(Texture target, Texture face, Quaternion orientation) => Render(target, face, orientation, BallLighting.Default);

    public static void Render(Texture target, Texture face, Quaternion orientation, in BallLighting lighting)
    {
        if (target.Width != target.Height)
            throw new ArgumentException($"A ball is painted into a square texture; {target.Name} is {target.Width}×{target.Height}.", nameof(target));
        var t = table is { } cached && cached.Size == target.Width ? cached : table = new PixelTable(target.Width);
        // World to ball axes: the inverse rotation, as a matrix so each pixel costs nine multiplies.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(orientation)));
        var light = Vector3.Normalize(lighting.LightDirection);
        var half = Vector3.Normalize(light + Vector3.UnitY);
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
            var n = t.Normals[i];
            var d = Vector3.TransformNormal(n, m);
            float u = MathF.Atan2(d.X, d.Y) * inv2Pi + 0.5f;
            float v = MathF.Acos(Math.Clamp(-d.Z, -1f, 1f)) * invPi;
            var albedo = SampleWrapped(facePixels, fw, fh, u * fw - 0.5f, v * fh - 0.5f);

            float diffuse = MathF.Max(Vector3.Dot(n, light), 0f);
            float specular = MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0f), lighting.Shininess) * lighting.Specular;
            // n.Y is 1 at the top of the ball and 0 at its silhouette, where the table and the ball's own curve shade it.
            float rim = 1f - lighting.RimDarkening * (1f - n.Y) * (1f - n.Y);
            float shade = (lighting.Ambient + lighting.Diffuse * diffuse) * rim;
            float r = albedo.X * shade + specular, g = albedo.Y * shade + specular, b = albedo.Z * shade + specular;
            pixels[i] = new Color(ToByte(r), ToByte(g), ToByte(b), ToByte(coverage));
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Vector3 SampleWrapped(Color[] pixels, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        x0 = ((x0 % w) + w) % w;
        x1 = ((x1 % w) + w) % w;
        y0 = Math.Clamp(y0, 0, h - 1);
        y1 = Math.Clamp(y1, 0, h - 1);
        var a = pixels[y0 * w + x0];
        var b = pixels[y0 * w + x1];
        var c = pixels[y1 * w + x0];
        var e = pixels[y1 * w + x1];
        float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
        const float k = 1f / 255f;
        return new Vector3(
            (a.R * w00 + b.R * w10 + c.R * w01 + e.R * w11) * k,
            (a.G * w00 + b.G * w10 + c.G * w01 + e.G * w11) * k,
            (a.B * w00 + b.B * w10 + c.B * w01 + e.B * w11) * k);
    }

    /// <summary>Per pixel of a square of one size: the rim coverage (−1 where the pixel is far outside) and the surface normal.</summary>
    private sealed class PixelTable
    {
        public PixelTable(int size)
        {
            Size = size;
            Coverage = new float[size * size];
            Normals = new Vector3[size * size];
            float radius = size / 2f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    int i = y * size + x;
                    float sx = (x + 0.5f - radius) / radius, sy = (y + 0.5f - radius) / radius;
                    float dist = MathF.Sqrt(sx * sx + sy * sy);
                    // Coverage ramps over one pixel at the rim; pixels just outside keep the rim's colour at zero alpha.
                    float coverage = Math.Clamp((1f - dist) * radius + 0.5f, 0f, 1f);
                    if (dist > 1f + 2f / radius)
                    {
                        Coverage[i] = -1f;
                        continue;
                    }
                    Coverage[i] = coverage;
                    if (dist > 0.999f)
                    {
                        sx /= dist / 0.999f;
                        sy /= dist / 0.999f;
                    }
                    float up = MathF.Sqrt(MathF.Max(0f, 1f - sx * sx - sy * sy));
                    Normals[i] = new Vector3(sx, up, sy);
                }
            }
        }

        public int Size { get; }
        public float[] Coverage { get; }
        public Vector3[] Normals { get; }
    }
}
