using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>How the grip of a cue is finished.</summary>
public enum CueWrap
{
    Linen,
    Leather,
    Rings,
}

/// <summary>The look of one cue: colours of its parts from the butt to the tip, and its grip.</summary>
public sealed record CueDesign(string Name, Color Butt, Color ButtAccent, Color Forearm, Color Points, Color Wrap, CueWrap WrapStyle, Color Metal, Color Shaft, Color Tip);

/// <summary>
/// Paints cue sticks as long, thin horizontal pictures with the tip at the right (+x): bumper, butt sleeve, grip,
/// forearm with inlaid points, joint collar, tapering maple shaft, white ferrule and leather tip, shaded as a lit
/// cylinder.
/// </summary>
internal static class CueArt
{
    public const int Width = 1024;
    public const int Height = 36;

    // Where each part ends, as a fraction of the length from the butt.
    private const float BumperEnd = 0.012f, SleeveEnd = 0.22f, WrapEnd = 0.40f, ForearmEnd = 0.56f, CollarEnd = 0.585f, ShaftEnd = 0.976f, FerruleEnd = 0.993f;

    private static readonly Color Maple = new(228, 196, 146);
    private static readonly Color Gold = new(214, 170, 72);
    private static readonly Color Silver = new(200, 206, 214);

    public static readonly IReadOnlyList<CueDesign> Designs = new CueDesign[]
    {
        new("Classic", new(92, 44, 22), new(230, 214, 180), Maple, new(30, 18, 12), new(34, 30, 30), CueWrap.Linen, Silver, Maple, new(40, 86, 170)),
        new("Midnight", new(20, 20, 24), Gold, new(26, 24, 28), Gold, new(14, 14, 16), CueWrap.Leather, Gold, Maple, new(40, 86, 170)),
        new("Royal", new(22, 58, 150), new(235, 235, 240), Maple, new(22, 58, 150), new(232, 232, 236), CueWrap.Linen, Silver, Maple, new(40, 86, 170)),
        new("Crimson", new(150, 18, 30), new(20, 20, 20), new(22, 20, 22), new(190, 26, 40), new(24, 22, 24), CueWrap.Linen, Silver, Maple, new(40, 86, 170)),
        new("Emerald", new(14, 96, 60), Gold, Maple, new(14, 96, 60), new(20, 52, 36), CueWrap.Rings, Gold, Maple, new(40, 86, 170)),
        new("Carbon", new(44, 47, 54), new(120, 126, 136), new(36, 38, 44), new(150, 156, 166), new(26, 27, 30), CueWrap.Leather, Silver, new(52, 54, 60), new(40, 86, 170)),
        new("Sunset", new(224, 104, 36), new(120, 40, 140), Maple, new(120, 40, 140), new(70, 26, 80), CueWrap.Rings, Gold, Maple, new(40, 86, 170)),
        new("Arctic", new(226, 234, 242), new(90, 170, 220), new(236, 240, 246), new(90, 170, 220), new(170, 180, 192), CueWrap.Linen, Silver, Maple, new(40, 86, 170)),
        new("Violet", new(76, 32, 124), Silver, new(28, 22, 36), new(150, 110, 220), new(26, 22, 30), CueWrap.Leather, Silver, Maple, new(40, 86, 170)),
        new("Dragon", new(18, 16, 16), new(190, 30, 36), new(24, 20, 20), Gold, new(140, 22, 28), CueWrap.Leather, Gold, Maple, new(40, 86, 170)),
    };

    public static Texture Paint(CueDesign design, int seed)
    {
        var texture = new Texture($"Cue {design.Name}", Width, Height) { Mipmaps = true };
        var grain = new Noise(seed, 64);
        float cy = Height / 2f;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float t = (x + 0.5f) / Width;
                float radius = Radius(t) * (Height / 2f - 1f);
                float dy = y + 0.5f - cy;
                // Round both ends: the butt a little, the tip as a dome.
                float endRound = EndRounding(x + 0.5f, radius);
                float edge = radius - MathF.Sqrt(dy * dy + endRound * endRound);
                float coverage = Math.Clamp(edge + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                {
                    texture.Pixels[y * Width + x] = Color.Clear;
                    continue;
                }
                float nv = Math.Clamp(dy / MathF.Max(radius, 0.5f), -0.999f, 0.999f);
                float angle = MathF.Asin(nv);
                var (albedo, gloss) = Material(design, t, angle, x, grain);
                // A cylinder lit from above the screen: diffuse by the surface's tilt and a glossy streak above the axis.
                float nz = MathF.Sqrt(1f - nv * nv);
                float diffuse = MathF.Max(0f, -0.45f * nv + 0.89f * nz);
                float streak = MathF.Exp(-MathF.Pow((nv + 0.42f) / 0.16f, 2f)) * gloss;
                float shade = 0.30f + 0.78f * diffuse;
                var c = albedo * shade + new Vector3(streak);
                texture.Pixels[y * Width + x] = Color.FromFloats(c.X, c.Y, c.Z, coverage);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Radius as a fraction of the half-height: a thick butt tapering to the joint, then a slimmer shaft.</summary>
    private static float Radius(float t)
    {
        if (t < CollarEnd)
            return 1f - 0.2f * (t / CollarEnd);
        float s = (t - CollarEnd) / (1f - CollarEnd);
        // Pro taper: most of the thinning happens near the joint; the last part is nearly straight.
        return 0.74f - 0.33f * MathF.Sqrt(s);
    }

    private static float EndRounding(float x, float radius)
    {
        float buttStart = 2.5f;
        if (x < buttStart)
            return (buttStart - x) * radius / 3f;
        float tipDome = radius * 0.9f;
        float fromTip = Width - x;
        return fromTip < tipDome ? (tipDome - fromTip) * radius / tipDome : 0f;
    }

    private static (Vector3 Albedo, float Gloss) Material(CueDesign d, float t, float angle, int x, Noise grain)
    {
        if (t < BumperEnd)
            return (V(new Color(26, 26, 28)), 0.08f);
        if (t < SleeveEnd)
        {
            if (IsRing(t, BumperEnd + 0.012f) || IsRing(t, SleeveEnd - 0.01f))
                return (V(d.Metal), 0.9f);
            var c = V(d.Butt) * Wood(grain, x, angle, 0.10f);
            // A band of diamond inlays around the sleeve.
            float mid = (BumperEnd + SleeveEnd) / 2f;
            float along = (t - mid) * Width / 10f;
            float around = Wrap(angle * 4f / MathF.PI);
            if (MathF.Abs(along) + MathF.Abs(around) * 1.6f < 1f && MathF.Abs(t - mid) < 0.05f)
                return (V(d.ButtAccent), 0.6f);
            if (MathF.Abs(t - mid) is > 0.055f and < 0.06f)
                return (V(d.ButtAccent), 0.6f);
            return (c, 0.5f);
        }
        if (t < WrapEnd)
        {
            var w = V(d.Wrap);
            float k = d.WrapStyle switch
            {
                CueWrap.Linen => 0.86f + 0.14f * MathF.Abs(MathF.Sin(x * 1.25f + angle * 14f) * MathF.Sin(x * 1.25f - angle * 14f)),
                CueWrap.Leather => 0.88f + 0.16f * grain.Fractal(x * 0.35f, angle * 6f + 20f, 3),
                _ => ((int)((t - SleeveEnd) * Width / 14f) % 2 == 0) ? 1f : 0.62f,
            };
            float gloss = d.WrapStyle == CueWrap.Leather ? 0.25f : 0.06f;
            return (w * k, gloss);
        }
        if (t < ForearmEnd)
        {
            if (IsRing(t, WrapEnd + 0.004f))
                return (V(d.Metal), 0.9f);
            float s = (t - WrapEnd) / (ForearmEnd - WrapEnd);
            float around = MathF.Abs(Wrap(angle * 2f / MathF.PI)) * MathF.PI / 2f;
            float halfWidth = 0.62f * (1f - s / 0.9f);
            if (halfWidth > 0f && around < halfWidth)
            {
                bool veneer = around > halfWidth - 0.09f;
                return veneer ? (V(d.ButtAccent), 0.6f) : (V(d.Points) * Wood(grain, x, angle, 0.08f), 0.65f);
            }
            return (V(d.Forearm) * Wood(grain, x, angle, 0.12f), 0.55f);
        }
        if (t < CollarEnd)
        {
            float groove = MathF.Abs(t - (ForearmEnd + CollarEnd) / 2f) * Width < 0.8f ? 0.6f : 1f;
            return (V(d.Metal) * groove, 1f);
        }
        if (t < ShaftEnd)
            return (V(d.Shaft) * Wood(grain, x, angle, 0.06f), 0.45f);
        if (t < FerruleEnd)
            return (V(new Color(244, 242, 236)), 0.7f);
        return (V(d.Tip) * (0.85f + 0.15f * grain.At(x * 0.7f, angle * 5f)), 0.05f);
    }

    private static bool IsRing(float t, float at) => MathF.Abs(t - at) * Width < 2.2f;

    /// <summary>Wood grain: long streaks along the stick that wander slightly around it.</summary>
    private static float Wood(Noise grain, int x, float angle, float strength)
    {
        float streak = grain.Fractal(x * 0.012f, angle * 9f + grain.At(x * 0.02f, 3f) * 2f, 3);
        return 1f - strength + strength * 2f * streak;
    }

    /// <summary>A value folded into −0.5..0.5 around the nearest whole number.</summary>
    private static float Wrap(float v) => v - MathF.Round(v);

    private static Vector3 V(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
