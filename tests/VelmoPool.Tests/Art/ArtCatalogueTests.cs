/*
 * Checks the catalogue of painted game art by looking at its pixels: sizes, visible content,
 * distinct avatars, seamless cloth, ghost ball tints, the shape of cues and the table layout. The
 * size test is fed by Sprites, which lists texture names with their expected sizes, and Find looks
 * each name up among the sprites GameArt offers. The two lists must therefore be extended together
 * when a single picture is added. The other tests fetch their art directly and compare colours
 * against thresholds, so small changes of paint do not break them.
 */
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Tests.Art;

public class ArtCatalogueTests
{
    public static TheoryData<string, int, int> Sprites()
    {
        var data = new TheoryData<string, int, int>
        {
            { "Empty Ball", 64, 64 }, { "Ghost Ball Allowed", 128, 128 }, { "Ghost Ball Restricted", 128, 128 },
            { "Guide Line", 64, 16 }, { "Guide Dots", 32, 16 }, { "Guide Arrow", 48, 48 }, { "Spin Ball", 256, 256 }, { "Spin Dot", 64, 64 },
            { "Coin", 128, 128 }, { "Coin Stack", 160, 160 }, { "Avatar Robo", 160, 160 },
            { "Table Frame", GameArt.TableLayout.PixelWidth, GameArt.TableLayout.PixelHeight },
        };
        // From here on the rows follow the design lists and the icon enum, so a new cue, avatar,
        // icon or cloth is tested without an edit here, provided it keeps the common size.
        for (int i = 0; i < GameArt.BallCount; i++)
            data.Add($"Hud Ball {i}", 64, 64);
        foreach (var cue in GameArt.CueDesigns)
            data.Add($"Cue {cue.Name}", 1024, 36);
        foreach (var avatar in GameArt.AvatarDesigns)
            data.Add($"Avatar {avatar.Name}", 160, 160);
        foreach (var icon in Enum.GetValues<GameIcon>())
            data.Add($"Icon {icon}", 96, 96);
        foreach (var cloth in GameArt.ClothDesigns)
        {
            data.Add($"Cloth {cloth.Name}", 256, 256);
            data.Add($"Table {cloth.Name}", GameArt.TableLayout.PixelWidth, GameArt.TableLayout.PixelHeight);
        }
        return data;
    }

    /// <summary>
    /// Fails when no texture has the name and also when two do, so names have to be unique across
    /// everything gathered here.
    /// </summary>
    private static Texture Find(string name)
    {
        var all = new List<Sprite>
        {
            GameArt.EmptyBall, GameArt.GhostBallAllowed, GameArt.GhostBallRestricted, GameArt.GuideLine, GameArt.GuideDots, GameArt.GuideArrow,
            GameArt.SpinBall, GameArt.SpinDot, GameArt.Coin, GameArt.CoinStack, GameArt.BotAvatar, GameArt.TableFrame,
        };
        all.AddRange(Enumerable.Range(0, GameArt.BallCount).Select(GameArt.HudBall));
        all.AddRange(Enumerable.Range(0, GameArt.CueDesigns.Count).Select(GameArt.Cue));
        all.AddRange(Enumerable.Range(0, GameArt.AvatarDesigns.Count).Select(GameArt.Avatar));
        all.AddRange(Enum.GetValues<GameIcon>().Select(GameArt.Icon));
        all.AddRange(Enumerable.Range(0, GameArt.ClothDesigns.Count).Select(GameArt.Cloth));
        all.AddRange(Enumerable.Range(0, GameArt.ClothDesigns.Count).Select(GameArt.Table));
        return Assert.Single(all, s => s.Texture!.Name == name).Texture!;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Every_picture_exists_at_its_size_and_is_painted_not_blank(string name, int width, int height)
    {
        var t = Find(name);
        Assert.Equal((width, height), (t.Width, t.Height));
        Assert.Contains(t.Pixels, c => c.A > 100);
        // Shapes have anti-aliased edges (partly covered pixels); opaque pictures such as felt have texture.
        int colours = t.Pixels.Distinct().Count();
        bool opaque = t.Pixels.All(c => c.A == 255);
        // A flat opaque fill has one colour and fails the first branch. A cut-out with hard edges
        // has only alpha 0 or 255 and fails the second.
        Assert.True(opaque ? colours > 24 : t.Pixels.Any(c => c.A is > 0 and < 255), $"{name}: {colours} colours");
    }

    [Fact]
    public void The_catalogue_offers_enough_cues_avatars_cloths_and_every_button_icon()
    {
        Assert.True(GameArt.CueDesigns.Count >= 8);
        Assert.True(GameArt.AvatarDesigns.Count >= 12);
        Assert.True(GameArt.ClothDesigns.Count >= 6);
        // Assert.Subset takes the superset first: the icons listed must be among the enum's
        // values, and the enum may hold more.
        Assert.Subset(Enum.GetValues<GameIcon>().ToHashSet(), new HashSet<GameIcon> { GameIcon.SoundOn, GameIcon.SoundOff, GameIcon.Pause, GameIcon.Chat, GameIcon.Back, GameIcon.Next, GameIcon.Previous });
        // Cue names become part of the texture names, so a duplicate would also make the lookup by
        // name ambiguous.
        Assert.Equal(GameArt.CueDesigns.Count, GameArt.CueDesigns.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Avatars_are_distinct_portraits()
    {
        // The bot's portrait joins the list, so it has to differ from each player avatar as well.
        var avatars = Enumerable.Range(0, GameArt.AvatarDesigns.Count).Select(i => GameArt.Avatar(i).Texture!).Append(GameArt.BotAvatar.Texture!).ToList();
        for (int a = 0; a < avatars.Count; a++)
        {
            // Starting after a compares each pair once and no picture with itself; 12 avatars and
            // the bot make 13 × 12 / 2 = 78 pairs.
            for (int b = a + 1; b < avatars.Count; b++)
            {
                // Pixels are paired by index, which relies on the portraits having equal sizes.
                // The average is of three channel differences added together, so the limit of 30
                // is met by little more than 10 per channel.
                double difference = avatars[a].Pixels.Zip(avatars[b].Pixels, (p, q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)).Average();
                Assert.True(difference > 30, $"{avatars[a].Name} and {avatars[b].Name} differ by only {difference:0.0} per pixel");
            }
        }
    }

    [Fact]
    public void Cloth_tiles_repeat_without_a_seam()
    {
        foreach (var tile in Enumerable.Range(0, GameArt.ClothDesigns.Count).Select(i => GameArt.Cloth(i).Texture!))
        {
            // Serves as the height too, so the loops below expect a square tile.
            int n = tile.Width;
            double inside = 0, acrossSeamX = 0, acrossSeamY = 0;
            for (int i = 0; i < n; i++)
            {
                // Two neighbouring columns in the middle give the cloth's normal variation. The
                // last and first columns, and the last and first rows, become neighbours when
                // tiled, so their difference may be at most 1.6 times that: against 1000 inside, a
                // seam must stay below 1600.
                inside += Difference(tile[n / 2, i], tile[n / 2 + 1, i]);
                acrossSeamX += Difference(tile[n - 1, i], tile[0, i]);
                acrossSeamY += Difference(tile[i, n - 1], tile[i, 0]);
            }
            Assert.True(acrossSeamX < inside * 1.6 && acrossSeamY < inside * 1.6, $"{tile.Name}: seam {acrossSeamX:0}/{acrossSeamY:0} against {inside:0}");
        }
    }

    [Fact]
    public void The_restricted_ghost_ball_is_red_and_the_allowed_one_is_white()
    {
        // Takes only nearly opaque pixels, so soft edges and see-through parts do not shift the
        // averages. Average throws on an empty sequence, so a picture without such pixels fails
        // too.
        static (double R, double B) Tint(Texture t) => (t.Pixels.Where(c => c.A > 200).Average(c => c.R), t.Pixels.Where(c => c.A > 200).Average(c => c.B));
        var allowed = Tint(GameArt.GhostBallAllowed.Texture!);
        var restricted = Tint(GameArt.GhostBallRestricted.Texture!);
        // High blue stands for white here, as a red or yellow ball would lack it.
        Assert.True(allowed.B > 230 && restricted.R > restricted.B + 80, $"allowed {allowed}, restricted {restricted}");
    }

    [Fact]
    public void Cues_point_to_the_right_thinning_from_butt_to_tip()
    {
        foreach (var cue in Enumerable.Range(0, GameArt.CueDesigns.Count).Select(i => GameArt.Cue(i).Texture!))
        {
            // The number of pixels in one column that are more than half opaque.
            int Thickness(int x) => Enumerable.Range(0, cue.Height).Count(y => cue[x, y].A > 128);
            // Column 100 lies near the butt and the one 40 from the right edge near the tip. With
            // a tip of 10 pixels the butt must measure more than 18, so a cue drawn the other way
            // round fails.
            Assert.True(Thickness(100) > Thickness(cue.Width - 40) * 1.8, $"{cue.Name}: butt {Thickness(100)}, tip {Thickness(cue.Width - 40)}");
            Assert.True(Thickness(cue.Width - 40) >= 8);
        }
    }

    [Fact]
    public void The_table_layout_places_the_playing_area_and_pockets_inside_the_picture()
    {
        var layout = GameArt.TableLayout;
        var table = GameArt.Table(0).Texture!;
        var play = layout.PlayingArea;
        // Compared to two decimal places, so the playing area may miss 2:1 by rounding to whole
        // pixels.
        Assert.Equal(2.0, play.Width / play.Height, 2);
        // Felt in the middle, pockets dark, rails opaque wood; the frame alone is clear over the cloth.
        var middle = table[(int)play.Center.X, (int)play.Center.Y];
        Assert.True(middle.G > middle.R + 40, $"centre {middle}");
        foreach (var pocket in layout.PocketCentres)
        {
            var c = table[(int)pocket.X, (int)pocket.Y];
            // The three channels together can reach 765, so under 60 is close to black.
            Assert.True(c.R + c.G + c.B < 60, $"pocket at {pocket} is {c}");
        }
        Assert.Equal(0, GameArt.TableFrame.Texture![(int)play.Center.X, (int)play.Center.Y].A);
        // Half of play.Y lies midway between row 0 and the playing area, which puts the sample on
        // the rail.
        Assert.Equal(255, GameArt.TableFrame.Texture![(int)play.Center.X, (int)(play.Y / 2f)].A);
    }

    /// <summary>
    /// Ranges from 0 to 765 and leaves alpha out: (100, 50, 0) against (90, 70, 0) gives 10 + 20 +
    /// 0 = 30.
    /// </summary>
    private static int Difference(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
