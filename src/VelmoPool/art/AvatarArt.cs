/*
 * Builds a cartoon portrait as a square texture from a design record holding colours, a hair style
 * and optional extras. Paint creates the canvas, lays the backdrop, hands over to the robot or
 * person painter, then erases what lies outside the rounded frame and adds a pale rim. The person
 * painter draws from back to front and calls Face and then Hair, passing on the head centre from
 * which features are offset in pixels. No depth is stored: later fills cover earlier ones, so the
 * order of calls decides what is in front.
 */
using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// Long, Afro, Bun and Ponytail are painted in two parts: a rear shape in PaintPerson before the
/// body, and the front in Hair. A new value needs a case in Hair, and a rear shape too if it should
/// show behind the head.
/// </summary>
public enum HairStyle
{
    Short,
    Long,
    Bun,
    Curly,
    Bald,
    Bob,
    Spiky,
    Afro,
    Ponytail,
}

/// <summary>
/// Values are powers of two so that one design can combine extras with |; a new one must take the
/// next free bit. Each extra is tested where its layer belongs, so the tests are spread over
/// PaintPerson, Face and Hair.
/// </summary>
[Flags]
public enum AvatarExtras
{
    None = 0,
    Glasses = 1,
    Beard = 2,
    Moustache = 4,
    Earrings = 8,
    Freckles = 16,
    Cap = 32,
    Headband = 64,
}

/// <summary>One character of the avatar catalogue: how the portrait is painted.</summary>
public sealed record AvatarDesign(string Name, Color Background, Color Skin, Color Hair, HairStyle Hair_, Color Shirt, AvatarExtras Extras, Color Accent);

/// <summary>
/// Paints friendly cartoon portraits: a head and shoulders over a lit, patterned backdrop in a rounded square. One
/// robot portrait stands for the computer opponent.
/// </summary>
internal static class AvatarArt
{
    /// <summary>
    /// Width and height of the canvas in pixels. The backdrop scales with it, but the figures use
    /// fixed pixel offsets and heights, such as a head centre at y = 70, so changing this alone
    /// would leave the figure at its old scale.
    /// </summary>
    public const int Size = 160;

    /// <summary>
    /// These must stay above Designs: static fields are initialised in textual order, and Designs
    /// reads them while it is being built.
    /// </summary>
    private static readonly Color Light = new(255, 224, 196), Fair = new(246, 206, 172), Tan = new(214, 160, 116), Brown = new(160, 104, 70), Deep = new(104, 66, 44);

    /// <summary>
    /// The last colour of each entry, Accent, tints the earrings, cap or headband of a person;
    /// glasses have their own fixed frame colour.
    /// </summary>
    public static readonly IReadOnlyList<AvatarDesign> Designs = new AvatarDesign[]
    {
        new("Ace", new(38, 166, 154), Fair, new(52, 36, 28), HairStyle.Short, new(40, 96, 200), AvatarExtras.None, new(255, 255, 255)),
        new("Bella", new(160, 120, 220), Light, new(120, 66, 36), HairStyle.Long, new(236, 92, 140), AvatarExtras.Earrings, new(255, 210, 80)),
        new("Carlos", new(246, 146, 60), Tan, new(30, 24, 22), HairStyle.Curly, new(34, 140, 84), AvatarExtras.Beard, new(255, 255, 255)),
        new("Dara", new(120, 70, 170), Deep, new(22, 18, 18), HairStyle.Bun, new(250, 196, 40), AvatarExtras.Glasses, new(40, 40, 48)),
        new("Eddie", new(50, 120, 220), Brown, new(40, 30, 26), HairStyle.Bald, new(214, 52, 52), AvatarExtras.Moustache, new(255, 255, 255)),
        new("Freya", new(250, 120, 110), Light, new(246, 206, 110), HairStyle.Ponytail, new(26, 160, 160), AvatarExtras.Freckles, new(255, 255, 255)),
        new("Gus", new(92, 170, 76), Fair, new(150, 96, 50), HairStyle.Short, new(120, 126, 136), AvatarExtras.Cap, new(220, 44, 44)),
        new("Hana", new(244, 150, 190), Light, new(24, 22, 30), HairStyle.Bob, new(250, 250, 250), AvatarExtras.None, new(220, 40, 60)),
        new("Ivan", new(250, 200, 60), Fair, new(214, 100, 36), HairStyle.Spiky, new(36, 38, 46), AvatarExtras.Freckles, new(255, 255, 255)),
        new("Jade", new(30, 150, 170), Deep, new(26, 20, 18), HairStyle.Afro, new(250, 130, 40), AvatarExtras.Earrings, new(255, 214, 90)),
        new("Kai", new(110, 190, 240), Tan, new(36, 30, 28), HairStyle.Short, new(130, 70, 190), AvatarExtras.Headband, new(250, 80, 70)),
        new("Mabel", new(40, 52, 110), Fair, new(214, 214, 222), HairStyle.Bun, new(180, 60, 90), AvatarExtras.Glasses, new(200, 170, 90)),
    };

    /// <summary>The computer opponent's portrait.</summary>
    public static readonly AvatarDesign Robot = new("Robo", new(60, 66, 84), new(176, 190, 206), new(0, 0, 0), HairStyle.Bald, new(70, 80, 100), AvatarExtras.None, new(60, 220, 255));

    /// <summary>
    /// The erase has to follow the figure, because shoulders and hair are not clipped to the frame
    /// when they are drawn.
    /// </summary>
    public static Texture Paint(AvatarDesign d)
    {
        var c = new PixelCanvas(Size, Size);
        var frame = Shape.Box(new Rect(0, 0, Size, Size), 28f);
        Backdrop(c, frame, d.Background);
        // Record equality compares member by member, so a copy with the same values is painted as
        // the robot too. PaintRobot reads only Skin, Shirt and Accent from the design.
        if (d == Robot)
            PaintRobot(c, d);
        else
            PaintPerson(c, d);
        // Keep everything inside the rounded frame, then a soft inner edge.
        c.Erase(Shape.Everything(new Rect(0, 0, Size, Size)).Subtract(frame));
        // The rim is the difference of two rounded boxes inset by 1.5 and 5 pixels, which leaves a
        // band 3.5 pixels wide just inside the frame.
        c.Fill(Shape.Box(new Rect(1.5f, 1.5f, Size - 3, Size - 3), 27f).Subtract(Shape.Box(new Rect(5, 5, Size - 10, Size - 10), 24f)), new Color(255, 255, 255, 60), softness: 2f);
        return c.ToTexture($"Avatar {d.Name}", mipmaps: true);
    }

    private static void Backdrop(PixelCanvas c, Shape frame, Color bg)
    {
        // At (80, 60.8) this lies a little above the head's centre, so both the glow and the rays
        // seem to come from behind the head.
        var centre = new Vector2(Size * 0.5f, Size * 0.38f);
        c.Fill(frame, Paints.Radial(centre, Size * 0.85f, (0f, Paints.Shade(bg, 1.25f)), (0.6f, bg), (1f, Paints.Shade(bg, 0.62f))));
        // Soft rays from behind the head.
        for (int i = 0; i < 12; i++)
        {
            // Rays start every 30 degrees and are about 12.9 degrees wide (π/14), leaving gaps of
            // about 17 degrees.
            float a0 = i * MathF.PI / 6f, a1 = a0 + MathF.PI / 14f;
            // The rays are 192 pixels long, while the farthest corner is about 127 from the
            // centre, so they run past the edge and the intersection with the frame trims them.
            var ray = Shape.Polygon(centre, centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * Size * 1.2f, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * Size * 1.2f);
            c.Fill(ray.Intersect(frame), new Color(255, 255, 255, 22));
        }
    }

    /// <summary>
    /// Layers go down in this order: rear hair, shirt, neck, collar, ears, face, beard, features,
    /// front hair, glasses. Moving a step changes what hides what.
    /// </summary>
    private static void PaintPerson(PixelCanvas c, AvatarDesign d)
    {
        float cx = Size / 2f;
        var head = new Vector2(cx, 70f);
        var skinShadow = Paints.Shade(d.Skin, 0.82f);
        var hairDark = Paints.Shade(d.Hair, 0.78f);

        // Hair that falls behind the head and shoulders.
        if (d.Hair_ is HairStyle.Long)
            c.Fill(Shape.Box(new Vector2(cx, 96), new Vector2(88, 100), 40f, 0f), Paints.Vertical(40, 150, (0f, d.Hair), (1f, hairDark)));
        // With a radius of 56 against the face's half-width of 34, this remains visible as a halo
        // round the head once the face is painted over it.
        if (d.Hair_ is HairStyle.Afro)
            c.Fill(Shape.Circle(head + new Vector2(0, -10), 56f), Paints.Radial(head - new Vector2(14, 30), 80f, (0f, Paints.Shade(d.Hair, 1.6f)), (1f, d.Hair)));
        // The knot reaches 62 pixels above the head's centre and the front hair only 46, so about
        // 16 pixels stand clear above it.
        if (d.Hair_ is HairStyle.Bun)
            c.Fill(Shape.Circle(head + new Vector2(0, -44), 18f), Paints.Radial(head + new Vector2(-6, -52), 24f, (0f, Paints.Shade(d.Hair, 1.3f)), (1f, d.Hair)));
        if (d.Hair_ is HairStyle.Ponytail)
            c.Fill(Shape.Ellipse(head + new Vector2(40, 6), new Vector2(14, 34), -18f), Paints.Vertical(30, 110, (0f, d.Hair), (1f, hairDark)));

        // Shoulders and shirt with a collar.
        var body = Shape.Box(new Vector2(cx, 160), new Vector2(124, 90), 44f, 0f);
        c.Fill(body, Paints.Vertical(112, 170, (0f, Paints.Shade(d.Shirt, 1.12f)), (1f, Paints.Shade(d.Shirt, 0.75f))));
        c.Fill(Shape.Box(new Vector2(cx, 104), new Vector2(26, 30), 10f, 0f), skinShadow);
        // The points run along the lower edge of a V and back along its upper edge. The inner tip
        // at y = 124 is also the tip of the skin triangle filled next, so the open neck meets the
        // collar without a gap.
        var collar = Shape.Polygon(new(cx - 20, 114), new(cx, 132), new(cx + 20, 114), new(cx + 14, 110), new(cx, 124), new(cx - 14, 110));
        c.Fill(collar, Paints.Shade(d.Shirt, 0.62f));
        c.Fill(Shape.Polygon(new(cx - 13, 112), new(cx, 124), new(cx + 13, 112)), skinShadow);

        // Ears, then the head.
        foreach (float side in new[] { -1f, 1f })
        {
            // Ears are drawn before the face, which covers their inner part; they reach 43 pixels
            // out against the face's 34.
            c.Fill(Shape.Ellipse(head + new Vector2(side * 35, 4), new Vector2(8, 11)), skinShadow);
            if (d.Extras.HasFlag(AvatarExtras.Earrings))
            {
                // At this height the face is only about 29 pixels wide on each side, so the ring,
                // centred 36 out, hangs clear of the cheek just below the ear.
                c.Fill(Shape.Ring(head + new Vector2(side * 36, 20), 4.5f, 2.4f), d.Accent);
            }
        }
        // Kept as a shape because Hair needs it again to clip the headband.
        var face = Shape.Ellipse(head, new Vector2(34, 40));
        c.Fill(face, Paints.Radial(head + new Vector2(-8, -12), 52f, (0f, Paints.Shade(d.Skin, 1.06f)), (0.7f, d.Skin), (1f, skinShadow)));

        if (d.Extras.HasFlag(AvatarExtras.Beard))
        {
            // An ellipse cut off flat 4 pixels below the head's centre, with a hole left round the
            // mouth. It reaches 44 pixels down where the face ends at 40, so the beard covers the
            // chin.
            var beard = Shape.Ellipse(head + new Vector2(0, 18), new Vector2(33, 26)).Intersect(Shape.Box(new Rect(cx - 40, head.Y + 4, 80, 60)))
                .Subtract(Shape.Ellipse(head + new Vector2(0, 16), new Vector2(11, 7)));
            c.Fill(beard, Paints.Vertical(head.Y, head.Y + 44, (0f, d.Hair), (1f, hairDark)));
        }

        // Face comes after the beard so that the mouth lies on top of it, and before Hair so that
        // the fringe or cap can overlap the forehead.
        Face(c, d, head);
        Hair(c, d, head, face, hairDark);

        if (d.Extras.HasFlag(AvatarExtras.Glasses))
        {
            var frame = new Color(30, 30, 36);
            foreach (float side in new[] { -1f, 1f })
            {
                // The lens is nearly transparent so the eye stays visible, and shares the eye's
                // offset of (±14, 2) used in Face; move both together.
                c.Fill(Shape.Circle(head + new Vector2(side * 14, 2), 10.5f), new Color(255, 255, 255, 50));
                c.Fill(Shape.Ring(head + new Vector2(side * 14, 2), 11f, 3f), frame);
            }
            // The bridge spans 8 pixels, long enough to run into both rims, whose rings are
            // centred 14 to either side with a radius of 11.
            c.Fill(Shape.Line(head + new Vector2(-4, 0), head + new Vector2(4, 0), 2.5f), frame);
        }
    }

    private static void Face(PixelCanvas c, AvatarDesign d, Vector2 head)
    {
        var ink = new Color(40, 28, 24);
        foreach (float side in new[] { -1f, 1f })
        {
            // Multiplying by side (−1 or 1) mirrors an offset. The white glint below leaves side
            // out on purpose of the light: it sits up and left in both eyes, as from one lamp.
            var eye = head + new Vector2(side * 14, 2);
            c.Fill(Shape.Ellipse(eye, new Vector2(5.5f, 7f)), new Color(255, 255, 255));
            c.Fill(Shape.Ellipse(eye + new Vector2(side * 0.5f, 1), new Vector2(4f, 5f)), new Color(60, 44, 36));
            c.Fill(Shape.Circle(eye + new Vector2(side * 0.5f, 1.5f), 2.2f), new Color(14, 10, 10));
            c.Fill(Shape.Circle(eye + new Vector2(-1.2f, -1.2f), 1.4f), Color.White);
            // Brows follow the hair colour, or stay dark for the bald and the grey-haired.
            var brow = d.Hair_ == HairStyle.Bald ? ink : Paints.Mix(d.Hair, ink, 0.35f);
            // The end nearer the nose is 2 pixels higher than the outer end on both sides, since y
            // grows downwards.
            c.Fill(Shape.Line(eye + new Vector2(-6 * side, -12.5f), eye + new Vector2(6 * side, -10.5f), 3.2f), brow);
            c.Fill(Shape.Ellipse(head + new Vector2(side * 21, 17), new Vector2(7, 4)), new Color(255, 110, 110, 70), softness: 4f);
        }
        c.Fill(Shape.Ellipse(head + new Vector2(0, 11), new Vector2(4f, 3f)), Paints.Shade(d.Skin, 0.78f), softness: 2f);
        if (d.Extras.HasFlag(AvatarExtras.Freckles))
        {
            foreach (var (x, y) in new[] { (-22, 12), (-18, 15), (-25, 16), (22, 12), (18, 15), (25, 16), (-20, 19), (20, 19) })
                c.Fill(Shape.Circle(head + new Vector2(x, y), 1.3f), new Color(170, 90, 50, 170));
        }
        var mouthCentre = head + new Vector2(0, 20);
        // Clipping the ring to the rows from 2 pixels above the mouth centre downwards keeps its
        // lower arc, which makes the smile. Only the plain mouth at the end of this method uses
        // it.
        var smile = Shape.Ring(mouthCentre + new Vector2(0, -6), 11f, 3.2f).Intersect(Shape.Box(new Rect(mouthCentre.X - 14, mouthCentre.Y - 2, 28, 16)));
        // Moustache is tested before Beard, so a design with both gets the moustache's mouth,
        // while its beard has already been painted by PaintPerson.
        if (d.Extras.HasFlag(AvatarExtras.Moustache))
        {
            c.Fill(Shape.Ellipse(mouthCentre + new Vector2(0, 6), new Vector2(9, 5)).Subtract(Shape.Box(new Rect(mouthCentre.X - 10, mouthCentre.Y + 2, 20, 4))), new Color(120, 30, 30));
            // Two ellipses tilted in opposite directions, overlapping by about 4 pixels in the
            // middle so they join into one moustache.
            var tash = Shape.Ellipse(mouthCentre + new Vector2(-8, -3), new Vector2(10, 5), 12f).Union(Shape.Ellipse(mouthCentre + new Vector2(8, -3), new Vector2(10, 5), -12f));
            c.Fill(tash, d.Hair);
        }
        else if (d.Extras.HasFlag(AvatarExtras.Beard))
        {
            c.Fill(Shape.Ellipse(mouthCentre + new Vector2(0, 2), new Vector2(8, 4)).Intersect(Shape.Box(new Rect(mouthCentre.X - 9, mouthCentre.Y + 1, 18, 6))), new Color(140, 40, 40));
        }
        else
        {
            // The clip starts at the ellipse's own centre line, so just the lower half remains: an
            // open grin with a flat top.
            var open = Shape.Ellipse(mouthCentre + new Vector2(0, 1), new Vector2(10, 7)).Intersect(Shape.Box(new Rect(mouthCentre.X - 11, mouthCentre.Y + 1, 22, 8)));
            c.Fill(open, new Color(150, 40, 50));
            // Intersecting with the mouth itself makes the 3-pixel strip of teeth follow the
            // mouth's corners.
            c.Fill(open.Intersect(Shape.Box(new Rect(mouthCentre.X - 11, mouthCentre.Y + 1, 22, 3))), Color.White);
            c.Fill(smile.Grow(-1.2f), ink.WithAlpha(0.35f));
        }
    }

    private static void Hair(PixelCanvas c, AvatarDesign d, Vector2 head, Shape face, Color hairDark)
    {
        var hairPaint = Paints.Linear(head + new Vector2(-20, -44), head + new Vector2(20, 0), (0f, Paints.Shade(d.Hair, 1.35f)), (1f, d.Hair));
        // The basic cap of hair shared by several styles; the box cuts it to a straight hairline 6
        // pixels above the head's centre.
        var top = Shape.Ellipse(head + new Vector2(0, -16), new Vector2(37, 30)).Intersect(Shape.Box(new Rect(head.X - 40, head.Y - 50, 80, 44)));
        // Takes the whole hairdo as one shape, because the dark edge is the shape minus itself
        // shrunk by 2 pixels. Painting the parts separately would draw that edge between them as
        // well.
        void Paint(Shape shape)
        {
            c.Fill(shape, hairPaint);
            // Tiny shadow strands and a soft shine where the lamp catches the top of the head.
            c.Fill(shape.Subtract(shape.Grow(-2f)), hairDark.WithAlpha(0.5f));
            c.Fill(shape.Intersect(Shape.Ellipse(head + new Vector2(-10, -32), new Vector2(16, 6), -20f)), new Color(255, 255, 255, 70), softness: 5f);
        }

        switch (d.Hair_)
        {
            case HairStyle.Short:
                // Short hair is left out under a cap; other styles are painted first and the cap
                // then goes over them.
                if (!d.Extras.HasFlag(AvatarExtras.Cap))
                    Paint(top.Union(Shape.Ellipse(head + new Vector2(10, -26), new Vector2(24, 12), -10f)));
                break;
            case HairStyle.Long:
            case HairStyle.Ponytail:
            case HairStyle.Bun:
                Paint(top.Union(Shape.Ellipse(head + new Vector2(-10, -24), new Vector2(26, 14), 14f)));
                break;
            case HairStyle.Bob:
                // The fringe is joined on after the face opening is cut, so the cut cannot remove
                // it. The first box ends the hair in a straight hem 26 pixels below the head's
                // centre.
                Paint(Shape.Ellipse(head + new Vector2(0, -8), new Vector2(40, 38)).Intersect(Shape.Box(new Rect(head.X - 42, head.Y - 50, 84, 76)))
                    .Subtract(Shape.Ellipse(head + new Vector2(0, 18), new Vector2(28, 34)).Intersect(Shape.Box(new Rect(head.X - 30, head.Y - 10, 60, 60))))
                    .Union(Shape.Box(new Rect(head.X - 30, head.Y - 32, 60, 16), 6f)));
                break;
            case HairStyle.Curly:
                Shape curls = Shape.Circle(head + new Vector2(0, -40), 13f);
                for (int i = 0; i < 9; i++)
                {
                    // Angles run from 1.05π to 1.93π, which is the upper half since y grows
                    // downwards. Neighbouring curls are about 10 pixels apart with a radius of 13,
                    // so they merge into one mass.
                    float a = MathF.PI * (1.05f + i * 0.11f);
                    curls = curls.Union(Shape.Circle(head + new Vector2(MathF.Cos(a) * 30, MathF.Sin(a) * 30 - 10), 13f));
                }
                Paint(curls);
                break;
            case HairStyle.Spiky:
                var spikes = new List<Vector2> { head + new Vector2(-36, -6) };
                for (int i = 0; i <= 6; i++)
                {
                    float x = -34 + i * 11.3f;
                    // Even steps give tips 48 pixels above the head's centre and odd ones valleys
                    // at 34, making four tips and three valleys from x = −34 to 33.8.
                    spikes.Add(head + new Vector2(x, -30 - (i % 2 == 0 ? 18 : 4)));
                }
                spikes.Add(head + new Vector2(36, -6));
                // This last vertex lifts the lower edge in the middle, leaving the forehead open.
                // The points form the outline in order, so it must come after the right-hand
                // corner.
                spikes.Add(head + new Vector2(0, -22));
                Paint(Shape.Polygon(spikes.ToArray()).Union(top.Intersect(Shape.Box(new Rect(head.X - 40, head.Y - 50, 80, 30)))));
                break;
            case HairStyle.Afro:
                c.Fill(Shape.Ellipse(head + new Vector2(0, -30), new Vector2(40, 16)), hairPaint);
                break;
            case HairStyle.Bald:
                c.Fill(Shape.Ellipse(head + new Vector2(-12, -26), new Vector2(10, 5), -25f), new Color(255, 255, 255, 80), softness: 4f);
                break;
        }
        if (d.Extras.HasFlag(AvatarExtras.Cap))
        {
            var crown = Shape.Ellipse(head + new Vector2(0, -18), new Vector2(38, 30)).Intersect(Shape.Box(new Rect(head.X - 40, head.Y - 50, 80, 40)));
            // The brim goes under the crown and shows where it sticks out, about 10 pixels further
            // to the right.
            c.Fill(Shape.Ellipse(head + new Vector2(14, -16), new Vector2(34, 7), -4f), Paints.Shade(d.Accent, 0.7f));
            c.Fill(crown, Paints.Vertical(head.Y - 48, head.Y - 10, (0f, Paints.Shade(d.Accent, 1.2f)), (1f, d.Accent)));
            c.Fill(Shape.Circle(head + new Vector2(0, -30), 7f), Color.White);
        }
        // Drawn after the hair so it lies over it, and clipped to the face widened by 1.5 pixels
        // so it follows the head's curve.
        if (d.Extras.HasFlag(AvatarExtras.Headband))
            c.Fill(Shape.Box(new Rect(head.X - 40, head.Y - 22, 80, 9)).Intersect(face.Grow(1.5f)), d.Accent);
    }

    /// <summary>
    /// Also works from back to front: the head plate covers the inner ends of the neck, antenna and
    /// ear pieces, and the visor must follow it.
    /// </summary>
    private static void PaintRobot(PixelCanvas c, AvatarDesign d)
    {
        float cx = Size / 2f;
        var head = new Vector2(cx, 72f);
        var metal = Paints.Linear(head + new Vector2(-40, -40), head + new Vector2(40, 40), (0f, new Color(226, 234, 244)), (0.6f, d.Skin), (1f, Paints.Shade(d.Skin, 0.6f)));
        c.Fill(Shape.Box(new Vector2(cx, 160), new Vector2(120, 84), 36f, 0f), Paints.Vertical(118, 170, (0f, Paints.Shade(d.Shirt, 1.2f)), (1f, d.Shirt)));
        c.Fill(Shape.Box(new Vector2(cx, 108), new Vector2(30, 20), 4f, 0f), Paints.Shade(d.Skin, 0.6f));
        c.Fill(Shape.Line(head + new Vector2(0, -40), head + new Vector2(0, -58), 4f), Paints.Shade(d.Skin, 0.7f));
        c.Fill(Shape.Circle(head + new Vector2(0, -60), 7f), d.Accent);
        c.Fill(Shape.Circle(head + new Vector2(0, -60), 12f), d.Accent.WithAlpha(0.35f), softness: 8f);
        foreach (float side in new[] { -1f, 1f })
            c.Fill(Shape.Box(head + new Vector2(side * 42, 2), new Vector2(12, 26), 4f, 0f), Paints.Shade(d.Skin, 0.7f));
        c.Fill(Shape.Box(head, new Vector2(80, 74), 20f, 0f), metal);
        var visor = Shape.Box(head + new Vector2(0, -2), new Vector2(62, 28), 12f, 0f);
        c.Fill(visor, new Color(20, 26, 40));
        foreach (float side in new[] { -1f, 1f })
        {
            c.Fill(Shape.Circle(head + new Vector2(side * 14, -2), 10f), d.Accent.WithAlpha(0.4f), softness: 7f);
            c.Fill(Shape.Circle(head + new Vector2(side * 14, -2), 6f), d.Accent);
            c.Fill(Shape.Circle(head + new Vector2(side * 14 - 2, -4), 2f), Color.White);
        }
        // Five bars 5 pixels wide at a pitch of 8, from −16 to 16, leave gaps of 3 and form a
        // centred mouth grille.
        for (int i = 0; i < 5; i++)
            c.Fill(Shape.Box(head + new Vector2(-16 + i * 8, 24), new Vector2(5, 6), 1.5f, 0f), Paints.Shade(d.Skin, 0.55f));
        c.Fill(Shape.Ellipse(head + new Vector2(-20, -26), new Vector2(14, 5), -10f), new Color(255, 255, 255, 120), softness: 4f);
    }
}
