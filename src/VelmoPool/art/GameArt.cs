using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// Every picture the game paints for itself, made on first use and kept for the whole run. Directional pictures
/// (cues, guideline pieces, the arrow) point to +x. <see cref="GenerateAll"/> paints everything up front, on all
/// cores, for a loading screen or a gallery.
/// </summary>
public static class GameArt
{
    public const int BallCount = 16;

    private static readonly Lazy<TrueTypeOutlines> NumberFont = new(() => TrueTypeOutlines.Load(GameFonts.Bold.FilePath));
    private static readonly Lazy<Texture>[] Faces = Many(BallCount, n => BallFaces.Paint(n, NumberFont.Value));
    private static readonly Lazy<Sprite>[] HudBalls = Many(BallCount, n => Sprite.Whole(HudArt.Ball(n, BallFace(n, BallSet.Classic))));
    private static readonly Lazy<Texture>[] ReadableFaces = Many(BallCount, n => BallFaces.Paint(n, NumberFont.Value, BallSet.Readable));
    private static readonly Lazy<Sprite>[] ReadableHudBalls = Many(BallCount, n => Sprite.Whole(HudArt.Ball(n, BallFace(n, BallSet.Readable))));
    private static readonly Lazy<Sprite> Empty = One(HudArt.EmptyBall);
    private static readonly Lazy<Sprite> GhostAllowed = One(() => ShotAidArt.GhostBall(allowed: true));
    private static readonly Lazy<Sprite> GhostRestricted = One(() => ShotAidArt.GhostBall(allowed: false));
    private static readonly Lazy<Sprite> Line = One(ShotAidArt.GuideLine);
    private static readonly Lazy<Sprite> Dots = One(ShotAidArt.GuideDots);
    private static readonly Lazy<Sprite> Arrow = One(ShotAidArt.GuideArrow);
    private static readonly Lazy<Sprite> Spin = One(ShotAidArt.SpinBall);
    private static readonly Lazy<Sprite> Dot = One(ShotAidArt.SpinDot);
    private static readonly Lazy<Sprite>[] Cues = Many(CueArt.Designs.Count, i => Sprite.Whole(CueArt.Paint(CueArt.Designs[i], 100 + i)));
    private static readonly Lazy<Sprite>[] Avatars = Many(AvatarArt.Designs.Count, i => Sprite.Whole(AvatarArt.Paint(AvatarArt.Designs[i])));
    private static readonly Lazy<Sprite> Bot = One(() => AvatarArt.Paint(AvatarArt.Robot));
    private static readonly Lazy<Sprite> SingleCoin = One(CoinArt.Coin);
    private static readonly Lazy<Sprite> Stack = One(CoinArt.CoinStack);
    private static readonly Lazy<Sprite>[] Icons = Many(Enum.GetValues<GameIcon>().Length, i => Sprite.Whole(IconArt.Paint((GameIcon)i)));
    private static readonly Lazy<Sprite>[] ClothTiles = Many(ClothArt.Designs.Count, i => Sprite.Whole(ClothArt.Paint(ClothArt.Designs[i], 200 + i)));
    private static readonly Lazy<PixelCanvas> FrameCanvas = new(() => TableArt.PaintFrame(TableLayout.Standard, 300));
    private static readonly Lazy<PixelCanvas> ThumbnailFrameCanvas = new(() => TableArt.PaintFrame(TableLayout.Standard.AtScale(ThumbnailScale), 300));
    private static readonly Lazy<Sprite>[] Tables = Many(ClothArt.Designs.Count, i => Sprite.Whole(TableArt.PaintTable(TableLayout.Standard, ClothArt.Designs[i], FrameCanvas.Value, 310 + i)));
    private static readonly Lazy<Sprite>[] Thumbnails = Many(ClothArt.Designs.Count, i => Sprite.Whole(TableArt.PaintTable(TableLayout.Standard.AtScale(ThumbnailScale), ClothArt.Designs[i], ThumbnailFrameCanvas.Value, 310 + i)));
    private static readonly Lazy<Sprite> Frame = One(() => FrameCanvas.Value.ToTexture("Table Frame", mipmaps: true));
    private static readonly Lazy<Sprite> DragRing = One(IndicatorArt.DragRing);
    private static readonly Lazy<Sprite> InHand = One(IndicatorArt.BallInHand);
    private static readonly Lazy<Sprite> Floor = One(() => LoungeArt.Floor(TableLayout.Standard, 400));
    private static readonly Dictionary<int, Sprite> Trays = new();

    /// <summary>Pixels per metre of the shop's table thumbnails (about 240 pixels wide).</summary>
    public const float ThumbnailScale = 86f;

    /// <summary>
    /// The equirectangular face of ball <paramref name="number"/> (0 = cue ball), for <see cref="BallShading.Render(Texture, Texture, System.Numerics.Quaternion)"/>.
    /// </summary>
    public static Texture BallFace(int number) => BallFace(number, CurrentBallSet);

    public static Texture BallFace(int number, BallSet set) => (set == BallSet.Readable ? ReadableFaces : Faces)[CheckBall(number)].Value;

    /// <summary>Ball <paramref name="number"/> seen face on with its number, for the remaining-ball rows (64×64).</summary>
    public static Sprite HudBall(int number) => HudBall(number, CurrentBallSet);

    public static Sprite HudBall(int number, BallSet set) => (set == BallSet.Readable ? ReadableHudBalls : HudBalls)[CheckBall(number)].Value;

    /// <summary>
    /// The ball set every ball picture is drawn in: the table's balls read it each frame, the remaining-ball rows when
    /// the ball-set setting changes and when a scene is built.
    /// </summary>
    public static BallSet CurrentBallSet { get; set; }

    /// <summary>The slot of a ball that is no longer on the table (64×64).</summary>
    public static Sprite EmptyBall => Empty.Value;

    /// <summary>The ghost ball where the cue ball will touch an allowed ball or a cushion; draw it at the cue ball's size.</summary>
    public static Sprite GhostBallAllowed => GhostAllowed.Value;

    /// <summary>The ghost ball on a ball the shooter may not hit first: red, with a cross.</summary>
    public static Sprite GhostBallRestricted => GhostRestricted.Value;

    /// <summary>A piece of solid guideline along +x with a soft glow (64×16); stretch it along x, keep its height.</summary>
    public static Sprite GuideLine => Line.Value;

    /// <summary>One dot of a dotted guideline along +x (32×16); repeat it along x.</summary>
    public static Sprite GuideDots => Dots.Value;

    /// <summary>An arrow head pointing to +x (48×48).</summary>
    public static Sprite GuideArrow => Arrow.Value;

    /// <summary>The cue-ball picture of the spin controls (256×256).</summary>
    public static Sprite SpinBall => Spin.Value;

    /// <summary>The dot that shows the chosen spin on <see cref="SpinBall"/> (64×64).</summary>
    public static Sprite SpinDot => Dot.Value;

    public static IReadOnlyList<CueDesign> CueDesigns => CueArt.Designs;

    /// <summary>Cue stick <paramref name="index"/> of <see cref="CueDesigns"/>: 1024×36, butt at the left, tip at the right (+x).</summary>
    public static Sprite Cue(int index) => Cues[Check(index, Cues.Length, "cue")].Value;

    public static IReadOnlyList<AvatarDesign> AvatarDesigns => AvatarArt.Designs;

    /// <summary>Avatar portrait <paramref name="index"/> of <see cref="AvatarDesigns"/> (160×160, rounded corners).</summary>
    public static Sprite Avatar(int index) => Avatars[Check(index, Avatars.Length, "avatar")].Value;

    /// <summary>The computer opponent's portrait, a friendly robot (160×160).</summary>
    public static Sprite BotAvatar => Bot.Value;

    /// <summary>A gold coin seen face on (128×128).</summary>
    public static Sprite Coin => SingleCoin.Value;

    /// <summary>A small stack of gold coins (160×160).</summary>
    public static Sprite CoinStack => Stack.Value;

    /// <summary>A white button glyph (96×96), to be tinted by the UI.</summary>
    public static Sprite Icon(GameIcon icon) => Icons[Check((int)icon, Icons.Length, "icon")].Value;

    public static IReadOnlyList<ClothDesign> ClothDesigns => ClothArt.Designs;

    /// <summary>A seamless 256×256 square of felt in cloth <paramref name="index"/> of <see cref="ClothDesigns"/>.</summary>
    public static Sprite Cloth(int index) => ClothTiles[Check(index, ClothTiles.Length, "cloth")].Value;

    /// <summary>The measurements that <see cref="Table"/> and <see cref="TableFrame"/> are painted to.</summary>
    public static TableLayout TableLayout => TableLayout.Standard;

    /// <summary>The whole table from above in cloth <paramref name="index"/>: felt, cushions, rails and pockets, as <see cref="TableLayout"/> places them.</summary>
    public static Sprite Table(int clothIndex) => Tables[Check(clothIndex, Tables.Length, "cloth")].Value;

    /// <summary>The table of <see cref="Table"/> at <see cref="ThumbnailScale"/>, for the shop.</summary>
    public static Sprite TableThumbnail(int clothIndex) => Thumbnails[Check(clothIndex, Thumbnails.Length, "cloth")].Value;

    /// <summary>The wooden frame alone (rails, diamonds, pockets) with the cloth and cushion area left clear.</summary>
    public static Sprite TableFrame => Frame.Value;

    /// <summary>
    /// The ring shown round the cue ball while the player drags it, white for tinting; draw it
    /// <see cref="CueBallDragRingSize"/> metres across, centred on the ball, below the balls.
    /// </summary>
    public static Sprite CueBallDragRing => DragRing.Value;

    public const float CueBallDragRingSize = IndicatorArt.DragRingSize;

    /// <summary>
    /// The ball-in-hand marker round the cue ball (a dashed ring with four outward arrowheads), white for tinting; draw
    /// it <see cref="BallInHandMarkerSize"/> metres across, centred on the ball, below the balls.
    /// </summary>
    public static Sprite BallInHandMarker => InHand.Value;

    public const float BallInHandMarkerSize = IndicatorArt.BallInHandSize;

    /// <summary>The lounge floor and rug round the table, <see cref="LoungeFloorSize"/> metres, centred on the table.</summary>
    public static Sprite LoungeFloor => Floor.Value;

    public static Vector2 LoungeFloorSize => LoungeArt.Size;

    /// <summary>
    /// The ball-return tray painted along +x for <paramref name="length"/> metres between the first ball's resting
    /// centre and the entry; <see cref="CollectorTraySize"/> gives its size and <see cref="CollectorFirstBallOffset"/>
    /// where that first ball lies. Trays of the same length (to the millimetre) share one picture.
    /// </summary>
    public static Sprite CollectorTray(float length)
    {
        if (!(length > 0f && length < 10f))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A collector tray is more than 0 and less than 10 metres long.");
        int key = (int)MathF.Round(length * 1000f);
        lock (Trays)
        {
            if (!Trays.TryGetValue(key, out var sprite))
                Trays[key] = sprite = Sprite.Whole(ArtCache.GetOrPaint(FormattableString.Invariant($"GameArt:CollectorTray:{key}"), () => CollectorArt.Paint(key / 1000f, 500)));
            return sprite;
        }
    }

    public static Vector2 CollectorTraySize(float length) => CollectorArt.SizeFor(MathF.Round(length * 1000f) / 1000f);

    /// <summary>Metres from the tray picture's start (its left edge) to the first ball's resting centre.</summary>
    public const float CollectorFirstBallOffset = CollectorArt.FirstBallFromStart;

    /// <summary>Paints every picture not yet painted, in parallel; returns how long that took.</summary>
    public static TimeSpan GenerateAll()
    {
        var watch = Stopwatch.StartNew();
        var all = new List<Func<object>>
        {
            () => EmptyBall, () => GhostBallAllowed, () => GhostBallRestricted, () => GuideLine, () => GuideDots, () => GuideArrow,
            () => SpinBall, () => SpinDot, () => BotAvatar, () => Coin, () => CoinStack, () => TableFrame,
            () => CueBallDragRing, () => BallInHandMarker, () => LoungeFloor,
        };
        for (int i = 0; i < BallCount; i++)
        {
            int n = i;
            all.Add(() => HudBall(n));
        }
        for (int i = 0; i < Cues.Length; i++)
        {
            int n = i;
            all.Add(() => Cue(n));
        }
        for (int i = 0; i < Avatars.Length; i++)
        {
            int n = i;
            all.Add(() => Avatar(n));
        }
        foreach (var icon in Enum.GetValues<GameIcon>())
            all.Add(() => Icon(icon));
        for (int i = 0; i < ClothTiles.Length; i++)
        {
            int n = i;
            all.Add(() => Cloth(n));
            all.Add(() => Table(n));
            all.Add(() => TableThumbnail(n));
        }
        Parallel.ForEach(all, make => make());
        return watch.Elapsed;
    }

    private static int CheckBall(int number) => Check(number, BallCount, "ball");

    private static int Check(int index, int count, string what) =>
        index >= 0 && index < count ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no {what} {index}; there are {count}.");

    // Every picture made here is kept in the art cache, under the place in this file that makes it.
    private static Lazy<Sprite> One(Func<Texture> paint, [CallerArgumentExpression(nameof(paint))] string what = "", [CallerLineNumber] int line = 0) =>
        new(() => Sprite.Whole(ArtCache.GetOrPaint(Key(what, line), paint)));

    private static Lazy<T>[] Many<T>(int count, Func<int, T> make, [CallerArgumentExpression(nameof(make))] string what = "", [CallerLineNumber] int line = 0)
        where T : class =>
        Enumerable.Range(0, count).Select(i => new Lazy<T>(() => Kept(Key(what, line) + "#" + i, () => make(i)))).ToArray();

    private static T Kept<T>(string key, Func<T> make) where T : class => make switch
    {
        Func<Texture> texture => (T)(object)ArtCache.GetOrPaint(key, texture),
        Func<Sprite> sprite => (T)(object)ArtCache.GetOrPaintSprite(key, sprite),
        _ => make(),
    };

    private static string Key(string what, int line) => FormattableString.Invariant($"GameArt:{line}:{what}");
}
