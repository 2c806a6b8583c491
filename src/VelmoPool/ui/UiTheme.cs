using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.UI;

/// <summary>The game's look for screens and devices: colours, type sizes and the fonts.</summary>
public static class UiTheme
{
    public static Font Font => GameFonts.Regular;
    public static Font BoldFont => GameFonts.Bold;

    public static readonly Color TextPrimary = new(246, 248, 252);
    public static readonly Color TextSecondary = new(176, 190, 214);
    public static readonly Color TextMuted = new(118, 132, 160);
    public static readonly Color TextShadow = new(0, 0, 0, 110);

    /// <summary>Full-screen dimming behind a modal pop-up or the loading overlay.</summary>
    public static readonly Color Backdrop = new(6, 10, 20, 178);

    /// <summary>Cards and list rows inside a panel.</summary>
    public static readonly Color Card = new(255, 255, 255, 16);
    public static readonly Color CardStrong = new(255, 255, 255, 28);
    public static readonly Color FieldFill = new(12, 18, 32, 230);
    public static readonly Color TrackFill = new(10, 16, 30, 210);

    public static readonly Color Positive = new(40, 200, 110);
    public static readonly Color Secondary = new(52, 140, 255);
    public static readonly Color Gold = new(255, 184, 40);
    public static readonly Color Danger = new(236, 72, 84);
    public static readonly Color Neutral = new(104, 118, 148);

    public const float HeadingSize = 34f;
    public const float BodySize = 23f;
    public const float ButtonTextSize = 24f;
    public const float SmallSize = 18f;
}
