/*
 * Builds the widget tree of a profile card and hands back references to the parts that change.
 * Build works from top to bottom, each section's position being derived from the one above, and
 * leaves the value texts empty and the bar at zero. It reads no player data: StatsViewer.Create
 * and ProfileStats.Bind copy the references into their own fields, and those classes write the
 * values later. A widget added here therefore has to be copied in both places before either can
 * fill it.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Shop;
using VelmoPool.UI;

namespace VelmoPool.Screens;

/// <summary>
/// The widgets of a profile card, shared by the statistics panel and the profile panel: picture, name, id, level
/// badge and experience bar, five statistics and the cue section.
/// </summary>
public sealed class ProfileView
{
    /// <summary>
    /// Each caption is used twice by Tile: as written for the name of the tile's node, and in upper
    /// case for the label on screen.
    /// </summary>
    public const string GamesWonCaption = "Games Won";
    public const string WinRateCaption = "Win Rate";
    public const string CoinsWonCaption = "Coins Won";
    public const string BallsPottedCaption = "Balls Potted";
    public const string WinStreakCaption = "Best Streak";

    public required Image PlayerAvatar { get; init; }
    public required Text PlayerName { get; init; }
    public required Text PlayerId { get; init; }
    public required Image XpSlider { get; init; }
    public required Text UserLevel { get; init; }
    public required Image LevelBadge { get; init; }
    public required Text GamesWon { get; init; }
    public required Text WinningRate { get; init; }
    public required Text TotalCoinsWon { get; init; }
    public required Text TotalBallsPotted { get; init; }
    public required Text WinStreak { get; init; }
    /// <summary>
    /// Held as a GameObject because callers switch the whole section on or off, for instance when
    /// no cue is found.
    /// </summary>
    public required GameObject CuePanel { get; init; }
    public required Text NameTxt { get; init; }
    public required Image Image { get; init; }
    public required Meter PowerMeter { get; init; }
    public required Meter SpinMeter { get; init; }
    public required Meter AimMeter { get; init; }
    public required Meter TimeMeter { get; init; }

    /// <summary>Lays the card out over <paramref name="card"/>, which is <paramref name="size"/> reference pixels.</summary>
    public static ProfileView Build(RectTransform card, Vector2 size)
    {
        // The margin on all four sides. The sections below have fixed heights and the cue panel
        // takes what is left, so a card must be more than 342 high for that panel to have any
        // height.
        float pad = 36f;

        var avatarFrame = UiBuilder.Card(card, "Avatar Frame", new Vector2(132, 132), new Color(255, 255, 255, 30), radius: 26);
        avatarFrame.RectTransform.Place(Vector2.Zero, new Vector2(pad, pad), new Vector2(132, 132));
        var avatarRt = UiBuilder.Node("Player Avatar", avatarFrame.RectTransform);
        // The inset of 6 on each side leaves a 120 by 120 picture inside the 132 frame.
        avatarRt.Stretch(6, 6, 6, 6);
        var avatar = avatarRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

        float textX = pad + 132 + 26;
        // Besides the margin, 60 stays free on the right, since the statistics panel puts its
        // close button in that corner. On a 900 wide card the text starts at 194 and is 610 wide.
        float textWidth = size.X - textX - pad - 60;
        var name = UiBuilder.Label(card, "Player Name", string.Empty, 34, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(textWidth, 44));
        name.RectTransform.Place(Vector2.Zero, new Vector2(textX, pad + 2), new Vector2(textWidth, 44));
        name.MinFontSize = 20;
        name.ShadowColor = UiTheme.TextShadow;
        var id = UiBuilder.Label(card, "Player Id", string.Empty, 15, UiTheme.TextMuted, TextAlign.Left, box: new Vector2(textWidth, 22));
        id.RectTransform.Place(Vector2.Zero, new Vector2(textX, pad + 48), new Vector2(textWidth, 22));
        id.MinFontSize = 10;

        var badgeRt = UiBuilder.Node("Level Badge", card, new Vector2(58, 58));
        badgeRt.Place(Vector2.Zero, new Vector2(textX - 4, pad + 76), new Vector2(58, 58));
        var badge = badgeRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var level = UiBuilder.Label(badgeRt, "User Level", string.Empty, 22, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(58, 58));
        // The number is a child of the badge and covers it fully, so it stays centred on the
        // sprite and moves with it.
        level.RectTransform.Stretch();
        level.ShadowColor = new Color(0, 0, 0, 150);
        level.MinFontSize = 12;

        // The badge ends 54 after textX, so 66 leaves a gap of 12 before the bar. For a width of
        // 900 the bar starts at 260 and is 604 wide.
        float barX = textX + 66, barWidth = size.X - barX - pad;
        var caption = UiBuilder.Label(card, "Level Caption", "Experience", 15, UiTheme.TextSecondary, TextAlign.Left, bold: true, box: new Vector2(barWidth, 22));
        caption.RectTransform.Place(Vector2.Zero, new Vector2(barX, pad + 80), new Vector2(barWidth, 22));
        var track = UiBuilder.Card(card, "Xp Track", new Vector2(barWidth, 18), UiTheme.TrackFill, radius: 9);
        track.RectTransform.Place(Vector2.Zero, new Vector2(barX, pad + 108), new Vector2(barWidth, 18));
        var fillRt = UiBuilder.Node("Xp Slider", track.RectTransform);
        // The inset of 3 makes the fill 12 high inside the 18 high track, so its radius of 6, like
        // the track's 9, is half the height and gives round ends.
        fillRt.Stretch(3, 3, 3, 3);
        var fill = fillRt.GameObject.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            // Empty until a caller writes the level's fraction. The bot profile never writes it,
            // so the bar then keeps its previous value.
            i.FillAmount = 0;
            i.CornerRadius = 6;
            i.Color = UiTheme.Gold;
            i.RaycastTarget = false;
        });

        float tilesTop = pad + 132 + 28;
        float gap = 12f;
        // Five tiles and the four gaps between them fill the width inside the margins: (900 - 72 -
        // 48) / 5 = 156. Another tile needs both the 4 and the 5 changed, as well as a new index.
        float tileWidth = (size.X - 2 * pad - 4 * gap) / 5f;
        Text Tile(int index, string tileCaption, Color accent)
        {
            var tile = UiBuilder.Card(card, tileCaption, new Vector2(tileWidth, 92), UiTheme.Card, radius: 16);
            // The index alone sets the column. With a width of 900 the tiles start at 36, 204,
            // 372, 540 and 708, and the last ends at 864, exactly on the right margin.
            tile.RectTransform.Place(Vector2.Zero, new Vector2(pad + index * (tileWidth + gap), tilesTop), new Vector2(tileWidth, 92));
            var value = UiBuilder.Label(tile.RectTransform, "Value", string.Empty, 28, accent, TextAlign.Center, bold: true, box: new Vector2(tileWidth - 16, 40));
            value.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(tileWidth - 16, 40));
            value.MinFontSize = 14;
            var label = UiBuilder.Label(tile.RectTransform, "Caption", tileCaption.ToUpperInvariant(), 13, UiTheme.TextMuted, TextAlign.Center, bold: true, box: new Vector2(tileWidth - 12, 22));
            label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(tileWidth - 12, 22));
            label.CharacterSpacing = 1f;
            label.MinFontSize = 9;
            // Only the value text is returned, because the caption does not change after this.
            return value;
        }
        var won = Tile(0, GamesWonCaption, UiTheme.TextPrimary);
        var rate = Tile(1, WinRateCaption, UiTheme.Positive);
        var coins = Tile(2, CoinsWonCaption, UiTheme.Gold);
        var potted = Tile(3, BallsPottedCaption, UiTheme.TextPrimary);
        var streak = Tile(4, WinStreakCaption, new Color(255, 128, 92));

        // Tiles are 92 high with 18 below them, which puts the cue panel at 306. On the 900 by 480
        // statistics panel it becomes 828 by 138.
        float cueTop = tilesTop + 92 + 18;
        var cuePanel = UiBuilder.Card(card, "Cue Panel", new Vector2(size.X - 2 * pad, size.Y - cueTop - pad), UiTheme.Card, radius: 18);
        var cueRt = cuePanel.RectTransform;
        cueRt.Place(Vector2.Zero, new Vector2(pad, cueTop), new Vector2(size.X - 2 * pad, size.Y - cueTop - pad));
        var cueCaption = UiBuilder.Label(cueRt, "Cue Caption", "CUE", 13, UiTheme.TextMuted, TextAlign.Left, bold: true, box: new Vector2(200, 20));
        cueCaption.RectTransform.Place(Vector2.Zero, new Vector2(22, 16), new Vector2(200, 20));
        cueCaption.CharacterSpacing = 1.5f;
        var cueName = UiBuilder.Label(cueRt, "Name Txt", string.Empty, 24, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(300, 32));
        cueName.RectTransform.Place(Vector2.Zero, new Vector2(22, 36), new Vector2(300, 32));
        // A wide card puts the meters beside the cue, a narrow one under it.
        bool wide = size.X >= 800;
        // The narrow stick spans the cue panel less 22 on each side; a 700 wide card gives 700 -
        // 72 - 44 = 584.
        float stickWidth = wide ? 260 : size.X - 2 * pad - 44;
        var stickRt = UiBuilder.Node("Image", cueRt, new Vector2(stickWidth, 14));
        stickRt.Place(Vector2.Zero, new Vector2(22, 84), new Vector2(stickWidth, 14));
        var stick = stickRt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = false; i.RaycastTarget = false; });
        // Wide meters start at 312, 30 past the end of the stick, in rows at 24 and 58. Narrow
        // ones use rows at 118 and 152, so a narrow card must be taller than 480: at that height
        // the cue panel is only 138 high.
        var meters = wide ? new Vector2(312, 24) : new Vector2(22, 118);
        var power = ShotControls.CreateMeter(cueRt, "Power", 5, meters);
        var spin = ShotControls.CreateMeter(cueRt, "Spin", 5, meters + new Vector2(0, 34));
        // Aim and time form the second column, level with power and spin: it starts at 564 on a
        // wide card and at 292 on a narrow one.
        var aim = ShotControls.CreateMeter(cueRt, "Aim", 5, meters + new Vector2(wide ? 252 : 270, 0));
        var time = ShotControls.CreateMeter(cueRt, "Time", 5, meters + new Vector2(wide ? 252 : 270, 34));

        return new ProfileView
        {
            PlayerAvatar = avatar,
            PlayerName = name,
            PlayerId = id,
            XpSlider = fill,
            UserLevel = level,
            LevelBadge = badge,
            GamesWon = won,
            WinningRate = rate,
            TotalCoinsWon = coins,
            TotalBallsPotted = potted,
            WinStreak = streak,
            CuePanel = cuePanel.GameObject,
            NameTxt = cueName,
            Image = stick,
            PowerMeter = power,
            SpinMeter = spin,
            AimMeter = aim,
            TimeMeter = time,
        };
    }
}
