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

    /// <summary>The colour of ball <paramref name="number"/>: its solid colour or the colour of its stripe; ivory for the cue ball.</summary>
    public static Color ColorOf(int number) => number switch
    {
        0 => Ivory,
        >= 1 and <= 8 => Solids[number - 1],
        >= 9 and <= 15 => Solids[number - 9],
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Ball numbers run from 0 to 15."),
    };

    public static bool IsStripe(int number) => number is >= 9 and <= 15;
}
