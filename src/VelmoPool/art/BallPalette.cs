using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>The colours of the sixteen balls, by number (0 is the cue ball).</summary>
public static class BallPalette
{
    public static readonly Color Ivory = new(246, 242, 230);
    public static readonly Color CueDot = new(214, 36, 44);

    private static readonly Color[] Solids =
    {
        new(247, 194, 18),  // 1 yellow
        new(28, 78, 196),   // 2 blue
        new(214, 38, 38),   // 3 red
        new(96, 44, 150),   // 4 purple
        new(244, 118, 22),  // 5 orange
        new(18, 130, 66),   // 6 green
        new(128, 30, 34),   // 7 maroon
        new(22, 22, 26),    // 8 black
    };

    /// <summary>
    /// The colours of the readable set: the classic hues moved apart in lightness and saturation until no two of them
    /// (nor the cue ball's ivory) come closer than 28 CIELAB units for normal, red-blind or green-blind eyes; the
    /// classic set's red and green, or green and maroon, fall to about 13 for those eyes.
    /// </summary>
    private static readonly Color[] ReadableSolids =
    {
        new(255, 255, 111), // 1 lemon yellow
        new(12, 61, 207),   // 2 royal blue
        new(180, 98, 34),   // 3 copper red
        new(178, 93, 202),  // 4 orchid purple
        new(230, 149, 0),   // 5 orange
        new(0, 158, 115),   // 6 bluish green
        new(90, 48, 20),    // 7 dark brown
        new(22, 22, 26),    // 8 black
    };

    /// <summary>The colour of ball <paramref name="number"/>: its solid colour or the colour of its stripe; ivory for the cue ball.</summary>
    public static Color ColorOf(int number) => ColorOf(number, BallSet.Classic);

    /// <summary>The colour of ball <paramref name="number"/> in ball set <paramref name="set"/>.</summary>
    public static Color ColorOf(int number, BallSet set)
    {
        var solids = set == BallSet.Readable ? ReadableSolids : Solids;
        return number switch
        {
            0 => Ivory,
            >= 1 and <= 8 => solids[number - 1],
            >= 9 and <= 15 => solids[number - 9],
            _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Ball numbers run from 0 to 15."),
        };
    }

    public static bool IsStripe(int number) => number is >= 9 and <= 15;
}

/// <summary>
/// How the balls are painted. The readable set is for colour-blind eyes and far screens: large black numbers on a
/// wide white disc with a dark rim, a palette chosen to stay apart under the common colour-vision deficiencies, and
/// stripes split by two white rings so that a stripe is told from a solid by its pattern, not by colour alone.
/// </summary>
public enum BallSet
{
    Classic,
    Readable,
}
