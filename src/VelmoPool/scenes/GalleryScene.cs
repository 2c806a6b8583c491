/*
 * Paints the game's generated art and shows it on one sheet for checking by eye. Build generates
 * the art, then adds an ArtGallery and hands it the time taken. ArtGallery keeps a turn and a spin
 * for each ball: Awake fills them, Update advances the turns, and Render draws them with the rest
 * of the sheet. Render gives each panel method a fixed rectangle, and those methods place their
 * contents relative to it, mostly through the shared PanelWithLabel and Draw helpers.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Scenes;

/// <summary>A development screen that shows every generated picture at a glance, with the balls rolling.</summary>
public static class GalleryScene
{
    [SceneBuilder("Gallery", DevelopmentOnly = true)]
    public static void Build()
    {
        UI.BallSetting.Load();
        var elapsed = GameArt.GenerateAll();
        Log.Info($"Gallery: generated art in {elapsed.TotalMilliseconds:0} ms.");
        var gallery = new GameObject("Art Gallery");
        // The time is assigned after the component is added, so Awake must not rely on it; it is
        // needed only when Render writes the caption.
        gallery.AddComponent<ArtGallery>().GenerationTime = elapsed;
    }
}

/// <summary>Draws the gallery; rolls sixteen balls as the table draws them (<see cref="IRenderer.DrawBall"/>).</summary>
public sealed class ArtGallery : Renderer
{
    private const float BallDisplay = 60f;

    private static readonly Color Label = new(150, 168, 196);
    private static readonly Color Heading = new(236, 242, 250);
    private static readonly Color Panel = new(255, 255, 255, 12);
    private static readonly Color PanelEdge = new(255, 255, 255, 22);

    /// <summary>
    /// This array and the next are parallel: index i is the ball number in both, and also picks the
    /// face drawn for it.
    /// </summary>
    private readonly Quaternion[] orientation = new Quaternion[GameArt.BallCount];
    private readonly Vector3[] angularVelocity = new Vector3[GameArt.BallCount];

    /// <summary>
    /// Screen space makes the coordinates in Render screen pixels from the top left, with no camera
    /// involved.
    /// </summary>
    public ArtGallery() => Space = RenderSpace.Screen;

    public TimeSpan GenerationTime { get; set; }

    public override void Awake()
    {
        // The fixed seed gives the same starting turns and headings on each run, so two looks at
        // the gallery can be compared.
        var random = new Random(7);
        for (int i = 0; i < orientation.Length; i++)
        {
            // Yaw runs from 0 to 6 radians and pitch from -0.3 to 0.3, so the balls start facing
            // different ways but only slightly tipped.
            orientation[i] = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 0.6f - 0.3f, 0f);
            // Rolling without slipping along a random heading: ω = up × v / R, in radians per second; some add side spin.
            float heading = (float)(random.NextDouble() * Math.PI * 2);
            var direction = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading));
            // The speed lies between 1.2 and 3.6 and is never zero, which Update relies on when it
            // normalises the spin axis.
            float speed = 1.2f + (float)random.NextDouble() * 2.4f;
            // The cross product gives a level axis at right angles to the heading: a heading of 0
            // along +x gives an axis along -z, with the speed as its length. Balls 0, 3, 6 and so
            // on also get 1.5 about the vertical, which tilts their axis and makes them turn as
            // they roll.
            angularVelocity[i] = Vector3.Cross(Vector3.UnitY, direction) * speed + Vector3.UnitY * ((i % 3 == 0) ? 1.5f : 0f);
        }
    }

    public override void Update()
    {
        // Unscaled time keeps the balls rolling even when game time is slowed or stopped.
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < orientation.Length; i++)
        {
            var w = angularVelocity[i];
            // The length of the spin is radians per second, so 2.4 over a frame of 1/60 s turns
            // the ball by 0.04 radians.
            float angle = w.Length() * dt;
            // A frame of zero length gives no angle and is skipped. The new turn multiplies from
            // the left, so it is applied about the table's axes after the ball's present turn; the
            // other order would spin it about its own tilted axes. Normalising each time stops
            // rounding errors from building up.
            if (angle > 0f)
                orientation[i] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * orientation[i]);
        }
    }

    public override void Render(IRenderer r)
    {
        float w = Screen.Width, h = Screen.Height;
        // The backdrop must come first, as later drawing covers earlier. It follows the window's
        // size, while the panels below have fixed places that reach 1264 across and 704 down,
        // which suits a screen of 1280 by 720.
        r.DrawRectangleGradient(new Rect(0, 0, w, h), new Color(24, 32, 50), new Color(9, 12, 20));
        r.DrawCircleGradient(new Vector2(w * 0.5f, h * 0.1f), 720f, new Color(60, 90, 140, 40), new Color(60, 90, 140, 0));

        r.DrawText(GameFonts.Bold, "VELMO POOL", new Vector2(20, 12), 26, 1.5f, Heading);
        r.DrawText(GameFonts.Regular, "Art gallery", new Vector2(206, 18), 20, 0.5f, Label);
        var timing = $"All art painted in {GenerationTime.TotalMilliseconds:0} ms on {Environment.ProcessorCount} cores";
        // The caption is measured first so that it can end 20 pixels from the right edge however
        // long the numbers are.
        var size = r.MeasureText(GameFonts.Regular, timing, 15, 0.3f);
        r.DrawText(GameFonts.Regular, timing, new Vector2(w - 20 - size.X, 20), 15, 0.3f, Label);

        DrawRollingBalls(r, new Rect(16, 50, 1248, 108));
        DrawHudBalls(r, new Rect(16, 166, 544, 96));
        DrawGhostBalls(r, new Rect(568, 166, 176, 96));
        DrawGuideline(r, new Rect(752, 166, 296, 96));
        DrawSpin(r, new Rect(1056, 166, 208, 96));
        DrawCues(r, new Rect(16, 270, 632, 250));
        DrawAvatars(r, new Rect(656, 270, 608, 250));
        DrawCoins(r, new Rect(16, 528, 196, 176));
        DrawIcons(r, new Rect(220, 528, 300, 176));
        DrawCloths(r, new Rect(528, 528, 300, 176));
        DrawTable(r, new Rect(836, 528, 428, 176));
    }

    private static void PanelWithLabel(IRenderer r, Rect rect, string label)
    {
        r.DrawRoundedRectangle(rect, 12, Panel);
        r.DrawRoundedRectangleLines(rect, 12, 1f, PanelEdge);
        r.DrawText(GameFonts.Bold, label.ToUpperInvariant(), new Vector2(rect.X + 12, rect.Y + 8), 12, 1.2f, Label);
    }

    /// <summary>
    /// Places a picture by its centre and gives half its size as the origin, so a rotation, in
    /// degrees, turns it about its middle. A sprite without a texture is skipped, and no tint means
    /// white, which leaves the colours as painted.
    /// </summary>
    private static void Draw(IRenderer r, Sprite sprite, Rect destination, float rotation = 0f, Color? tint = null)
    {
        if (sprite.Texture == null)
            return;
        var centre = destination.Center;
        var dest = new Rect(centre.X, centre.Y, destination.Width, destination.Height);
        r.DrawTexture(sprite.Texture, sprite.Rect, dest, destination.Size / 2f, rotation, tint ?? Color.White);
    }

    private void DrawRollingBalls(IRenderer r, Rect area)
    {
        // The rolling balls sit on real cloth, so the shading reads as it will in a match.
        var cloth = GameArt.Cloth(0);
        r.PushClip(area);
        // The cloth is laid in squares of 256, which overrun the strip: five columns cover 1280 of
        // its 1248 pixels, and one row is far taller than its 108. The clip cuts off the excess,
        // and is popped before the outline is drawn so that the outline stays whole.
        for (float y = area.Y; y < area.YMax; y += 256)
            for (float x = area.X; x < area.XMax; x += 256)
                r.DrawTexture(cloth.Texture!, cloth.Rect, new Rect(x, y, 256, 256), Vector2.Zero, 0f, Color.White);
        r.DrawRectangleGradient(new Rect(area.X, area.Y, area.Width, 30), new Color(0, 0, 0, 110), new Color(0, 0, 0, 0));
        r.PopClip();
        r.DrawRoundedRectangleLines(area, 12, 1f, PanelEdge);
        r.DrawText(GameFonts.Bold, "ROLLING BALLS", new Vector2(area.X + 12, area.Y + 8), 12, 1.2f, new Color(220, 240, 228));
        // Each ball gets an equal share of the width and stands in the middle of it, hence the
        // added half. With sixteen balls a share is 78 pixels, so the first centre lies 39 from
        // the left edge.
        float pitch = area.Width / orientation.Length;
        for (int i = 0; i < orientation.Length; i++)
        {
            var centre = new Vector2(area.X + pitch * (i + 0.5f), area.Y + 64);
            r.DrawCircleGradient(centre + new Vector2(5, 7), BallDisplay * 0.56f, new Color(0, 0, 0, 120), new Color(0, 0, 0, 0));
            r.DrawBall(GameArt.BallFace(i), BallView.Shown(i, orientation[i]), centre, BallDisplay / 2f, Color.White);
        }
    }

    private static void DrawHudBalls(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "HUD balls and empty slot");
        float x = area.X + 14;
        // The loop runs one past the last ball on purpose: that extra step draws the empty slot.
        for (int i = 0; i <= GameArt.BallCount; i++)
        {
            var sprite = i < GameArt.BallCount ? GameArt.HudBall(i) : GameArt.EmptyBall;
            Draw(r, sprite, new Rect(x, area.Y + 40, 28, 28));
            x += 30.6f;
        }
        r.DrawText(GameFonts.Regular, "cue ball, 1–7 solids, 8, 9–15 stripes, empty", new Vector2(area.X + 14, area.Y + 74), 12, 0.3f, Label);
    }

    private static void DrawGhostBalls(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Ghost balls");
        Draw(r, GameArt.GhostBallAllowed, new Rect(area.X + 22, area.Y + 32, 54, 54));
        Draw(r, GameArt.GhostBallRestricted, new Rect(area.X + 100, area.Y + 32, 54, 54));
    }

    private static void DrawGuideline(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Guideline");
        var cloth = GameArt.Cloth(0);
        var field = new Rect(area.X + 10, area.Y + 28, area.Width - 20, area.Height - 38);
        // The source rectangle has the same size as the field, so the cloth is shown pixel for
        // pixel and not stretched.
        r.DrawTexture(cloth.Texture!, new Rect(0, 0, field.Width, field.Height), field, Vector2.Zero, 0f, Color.White);
        float ball = 22f;
        var cue = new Vector2(field.X + 22, field.Y + field.Height - 18);
        var ghost = new Vector2(field.X + 150, field.Y + 26);
        // One ball's diameter between the two centres means the ghost ball just touches the object
        // ball, as at the moment of contact.
        var objectBall = ghost + Vector2.Normalize(new Vector2(1f, 0.15f)) * ball;
        Line(r, GameArt.GuideLine, cue, ghost, 6f);
        // The object ball leaves along the line through both centres, so its path continues from
        // the ghost through the ball for 86 pixels. The lines are drawn before the balls, which
        // then cover their ends.
        var away = objectBall + Vector2.Normalize(objectBall - ghost) * 86f;
        Line(r, GameArt.GuideDots, objectBall, away, 6f);
        var arrowAngle = MathF.Atan2(away.Y - objectBall.Y, away.X - objectBall.X) * 180f / MathF.PI;
        Draw(r, GameArt.GuideArrow, Rect.FromCenter(away, new Vector2(16)), arrowAngle);
        Draw(r, GameArt.HudBall(3), Rect.FromCenter(objectBall, new Vector2(ball)));
        Draw(r, GameArt.GhostBallAllowed, Rect.FromCenter(ghost, new Vector2(ball)));
        Draw(r, GameArt.HudBall(0), Rect.FromCenter(cue, new Vector2(ball)));
    }

    /// <summary>A guideline piece stretched from <paramref name="a"/> to <paramref name="b"/>; dotted pieces repeat rather than stretch.</summary>
    private static void Line(IRenderer r, Sprite piece, Vector2 a, Vector2 b, float thickness)
    {
        // The piece is pinned at the middle of its left edge and turned about that point, so it
        // starts exactly at a and is centred on the line to b.
        float length = Vector2.Distance(a, b);
        float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
        var tex = piece.Texture!;
        bool repeat = ReferenceEquals(piece, GameArt.GuideDots);
        float scale = thickness / tex.Height;
        if (!repeat)
        {
            r.DrawTexture(tex, piece.Rect, new Rect(a.X, a.Y, length, thickness), new Vector2(0, thickness / 2f), angle, Color.White);
            return;
        }
        // The step is the width of one piece at the wanted thickness. A texture of 48 by 12 drawn
        // 6 thick gives 24, so a line of 86 takes pieces at 0, 24 and 48; a fourth would end at
        // 96, so the last 14 pixels stay bare. Only whole pieces are drawn, and a line shorter
        // than one draws nothing.
        float step = tex.Width * scale;
        var dir = (b - a) / length;
        for (float d = 0; d + step <= length; d += step)
        {
            var at = a + dir * d;
            r.DrawTexture(tex, piece.Rect, new Rect(at.X, at.Y, step, thickness), new Vector2(0, thickness / 2f), angle, Color.White);
        }
    }

    private static void DrawSpin(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Spin");
        var centre = new Vector2(area.X + 70, area.Y + 58);
        Draw(r, GameArt.SpinBall, Rect.FromCenter(centre, new Vector2(64)));
        // The dot sits off centre to show spin applied; the smaller ball beside it has its dot in
        // the middle, for none.
        Draw(r, GameArt.SpinDot, Rect.FromCenter(centre + new Vector2(10, 13), new Vector2(16)));
        Draw(r, GameArt.SpinBall, Rect.FromCenter(new Vector2(area.X + 150, area.Y + 58), new Vector2(40)));
        Draw(r, GameArt.SpinDot, Rect.FromCenter(new Vector2(area.X + 150, area.Y + 58), new Vector2(11)));
    }

    private static void DrawCues(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Cues");
        float y = area.Y + 34;
        for (int i = 0; i < GameArt.CueDesigns.Count; i++)
        {
            var cue = GameArt.Cue(i);
            // The width is fixed at 530 and the height follows from the picture's own proportions.
            // Rows are 21.4 apart from 34 down, so the panel's 250 has room for ten designs.
            r.DrawTexture(cue.Texture!, cue.Rect, new Rect(area.X + 14, y, 530, 530f / cue.Rect.Width * cue.Rect.Height), Vector2.Zero, 0f, Color.White);
            r.DrawText(GameFonts.Regular, GameArt.CueDesigns[i].Name, new Vector2(area.X + 554, y + 2), 13, 0.3f, Heading);
            y += 21.4f;
        }
    }

    private static void DrawAvatars(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Avatars");
        // The extra entry is the bot's picture, which is not among the designs and so has its own
        // sprite and name below.
        int count = GameArt.AvatarDesigns.Count + 1;
        for (int i = 0; i < count; i++)
        {
            // Seven to a row: entry 9 lands in column 2 of row 1. Rows are 106 apart, so the panel
            // holds two; a fifteenth entry would start a third row at 244 of its 250 pixels.
            int col = i % 7, row = i / 7;
            var at = new Vector2(area.X + 16 + col * 84, area.Y + 32 + row * 106);
            var sprite = i < GameArt.AvatarDesigns.Count ? GameArt.Avatar(i) : GameArt.BotAvatar;
            var name = i < GameArt.AvatarDesigns.Count ? GameArt.AvatarDesigns[i].Name : "Robo (bot)";
            Draw(r, sprite, new Rect(at.X, at.Y, 74, 74));
            var extent = r.MeasureText(GameFonts.Regular, name, 13, 0.2f);
            r.DrawText(GameFonts.Regular, name, new Vector2(at.X + 37 - extent.X / 2f, at.Y + 78), 13, 0.2f, Heading);
        }
    }

    private static void DrawCoins(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Coins");
        Draw(r, GameArt.Coin, new Rect(area.X + 14, area.Y + 60, 70, 70));
        Draw(r, GameArt.CoinStack, new Rect(area.X + 90, area.Y + 40, 100, 100));
    }

    private static void DrawIcons(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Icons");
        // The icons are taken from the enum itself, so a new member appears here without a change
        // to this method. Six fit in a row, and two rows fit in the panel.
        var icons = Enum.GetValues<GameIcon>();
        for (int i = 0; i < icons.Length; i++)
        {
            int col = i % 6, row = i / 6;
            var centre = new Vector2(area.X + 34 + col * 47, area.Y + 60 + row * 62);
            r.DrawCircle(centre + new Vector2(0, 3), 20, new Color(0, 0, 0, 90));
            r.DrawCircleGradient(centre, 20, new Color(72, 150, 255), new Color(30, 90, 200));
            Draw(r, GameArt.Icon(icons[i]), Rect.FromCenter(centre, new Vector2(26)));
            var name = icons[i].ToString();
            var extent = r.MeasureText(GameFonts.Regular, name, 9, 0f);
            r.DrawText(GameFonts.Regular, name, new Vector2(centre.X - extent.X / 2f, centre.Y + 24), 9, 0f, Label);
        }
    }

    private static void DrawCloths(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Cloths");
        for (int i = 0; i < GameArt.ClothDesigns.Count; i++)
        {
            int col = i % 4, row = i / 4;
            var at = new Vector2(area.X + 14 + col * 70, area.Y + 34 + row * 68);
            var cloth = GameArt.Cloth(i);
            // A corner of 96 by 72 is shrunk to 64 by 46, enough to judge colour and weave. Four
            // go to a row, and the panel has room for two rows.
            r.DrawTexture(cloth.Texture!, new Rect(0, 0, 96, 72), new Rect(at.X, at.Y, 64, 46), Vector2.Zero, 0f, Color.White);
            r.DrawRoundedRectangleLines(new Rect(at.X, at.Y, 64, 46), 4, 1f, new Color(0, 0, 0, 90));
            r.DrawText(GameFonts.Regular, GameArt.ClothDesigns[i].Name, new Vector2(at.X, at.Y + 48), 11, 0.2f, Heading);
        }
    }

    private static void DrawTable(IRenderer r, Rect area)
    {
        PanelWithLabel(r, area, "Table and frame");
        var table = GameArt.Table(0);
        // The height is worked out from the picture's proportions, so a table of another shape is
        // not distorted.
        float tw = 240f, th = tw * table.Rect.Height / table.Rect.Width;
        var tableRect = new Rect(area.X + 14, area.Y + 34, tw, th);
        r.DrawTexture(table.Texture!, table.Rect, tableRect, Vector2.Zero, 0f, Color.White);
        // A corner of the frame at full size, and two shop thumbnails.
        var zoom = new Rect(area.X + 264, area.Y + 30, 94, 94);
        r.DrawTexture(GameArt.TableFrame.Texture!, new Rect(0, 0, 150, 150), zoom, Vector2.Zero, 0f, Color.White);
        r.DrawRoundedRectangleLines(zoom, 4, 1f, PanelEdge);
        for (int i = 0; i < 2; i++)
        {
            // Thumbnails 1 and 2 are used because table 0 is already shown large. Two of 74 with a
            // gap of 6 take 154 pixels from 264, ending at 418 of the panel's 428.
            var thumb = GameArt.TableThumbnail(i + 1);
            float w = 74f;
            r.DrawTexture(thumb.Texture!, thumb.Rect, new Rect(area.X + 264 + i * (w + 6), area.Y + 130, w, w * thumb.Rect.Height / thumb.Rect.Width), Vector2.Zero, 0f, Color.White);
        }
    }
}
