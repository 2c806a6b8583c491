using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Match;

namespace VelmoPool.Scenes;

/// <summary>
/// A development screen with the match look in mid-game: the table in the lounge with the ball-return tray, balls
/// left on the cloth and five already collected, and the HUD of a match between solids and stripes, player 1 on
/// turn with the cue ball in hand after a foul, the shot clock part run and the power strip out.
/// </summary>
public static class GalleryHudScene
{
    public const string SceneName = "Gallery Hud";

    public static readonly Vector3 CameraPosition = new(0f, 5f, -MatchHud.TableCentreDrop / PixelsPerMetre);
    public static readonly Vector3 CollectorTop = new(1.55f, 0f, -0.75f);
    public static readonly Vector3 CollectorBottom = new(1.55f, 0f, 0.75f);

    private const float PixelsPerMetre = 360f;
    private const float BallRadius = 0.05715f / 2f;

    /// <summary>Where the rack has got to: the balls still on the cloth, in metres from the table's centre.</summary>
    private static readonly (int Number, float X, float Z)[] TableBalls =
    {
        (2, 0.52f, -0.21f), (4, 0.86f, 0.28f), (6, -0.38f, 0.41f), (7, 1.02f, -0.49f), (8, 0.74f, 0.02f),
        (9, 0.28f, 0.47f), (10, -0.71f, -0.36f), (12, 1.12f, 0.18f), (13, 0.05f, -0.44f), (15, -0.12f, 0.16f),
    };

    private static readonly int[] Collected = { 1, 3, 11, 5, 14 };
    private static readonly Vector2 CueBallSpot = new(-0.74f, 0.05f);

    [SceneBuilder(SceneName, DevelopmentOnly = true)]
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>(c => c.PixelsPerUnit = PixelsPerMetre);

        var table = new GameObject("Table");
        table.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Table(0);
            s.Size = new Vector2(2.86f, 1.59f);
        });
        TableDressing.Build(CollectorTop, CollectorBottom);

        var random = new Random(7);
        foreach (var (number, x, z) in TableBalls)
            Ball(number, new Vector3(x, BallRadius, z), random);
        var down = Vector3.Normalize(CollectorBottom - CollectorTop);
        for (int i = 0; i < Collected.Length; i++)
            Ball(Collected[i], CollectorTop + down * (i * 2.1f * BallRadius) + new Vector3(0, BallRadius, 0), random);
        var cueBall = new Vector3(CueBallSpot.X, BallRadius, CueBallSpot.Y);
        Ball(0, cueBall, random);
        var marker = new GameObject("Ball In Hand Marker");
        marker.Transform.Position = cueBall;
        marker.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.BallInHandMarker;
            s.Size = new Vector2(GameArt.BallInHandMarkerSize);
            s.Color = new Color(150, 230, 255);
            s.SortingOrder = 9;
        });
        marker.AddComponent<IndicatorPulse>();

        var hud = MatchHud.Build();
        hud.GameObject.AddComponent<GalleryHudDemo>(d => d.hud = hud);
    }

    private static void Ball(int number, Vector3 at, Random random)
    {
        var go = new GameObject(number == 0 ? "Cue Ball" : $"Ball {number}");
        go.Transform.Position = at;
        // Resting at a random turn, as balls do after rolling.
        var turn = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * MathF.Tau, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
        if (number != 0 && random.NextSingle() < 0.6f)
            turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f + (random.NextSingle() - 0.5f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
        var texture = new Texture($"Gallery Ball {number}", 64, 64);
        BallShading.Render(texture, GameArt.BallFace(number), turn);
        texture.MarkChanged();
        go.AddComponent<GalleryBall>(b =>
        {
            b.Picture = texture;
            b.Radius = BallRadius;
        });
    }
}

/// <summary>A ball at rest for the gallery: its shadow on the cloth and its painted picture.</summary>
public sealed class GalleryBall : Renderer
{
    public Texture? Picture { get; set; }
    public float Radius { get; set; }

    public GalleryBall() => SortingOrder = 10;

    public override void Render(IRenderer renderer)
    {
        if (Picture == null || Camera.Main is not { } camera)
            return;
        var centre = camera.WorldToScreenPoint(Transform.Position);
        float r = camera.WorldToScreenLength(Radius);
        renderer.DrawCircleGradient(centre + new Vector2(r * 0.28f, r * 0.36f), r * 1.12f, new Color(0, 0, 0, 110), new Color(0, 0, 0, 0));
        var size = new Vector2(r * 2f);
        renderer.DrawTexture(Picture, new Rect(0, 0, Picture.Width, Picture.Height), new Rect(centre.X, centre.Y, size.X, size.Y), size / 2f, 0f, Color.White);
    }
}

/// <summary>Fills the HUD with a match in progress once its own first frame has dimmed the cards and hidden the controls.</summary>
public sealed class GalleryHudDemo : Component
{
    public GameUI? hud;
    private bool filled;

    public override void Update()
    {
        if (filled || hud?.player1UI is not { } one || hud.player2UI is not { } two)
            return;
        filled = true;
        one.SetNameTxt("Maya Fernandes");
        one.SetAvatar(GameArt.Avatar(1));
        two.SetNameTxt("Lucas");
        two.SetAvatar(GameArt.Avatar(2));
        hud.SetPrize(5000);
        Show(one, new[] { 2, 4, 6, 7 });
        Show(two, new[] { 9, 10, 12, 13, 15 });
        if (one.timer?.TimerImage is { } ring)
        {
            ring.FillAmount = 0.62f;
            ring.Color = one.timer.ColorFor(11f, 0.62f);
        }
        one.UnDimUI();
        hud.EnableControls(true);
        hud.ShowToast("Lucas potted the cue ball.", 60f);
    }

    private void Show(PlayerUI card, int[] remaining)
    {
        for (int i = 0; i < card.ballImages.Count; i++)
            card.ballImages[i].Sprite = i < remaining.Length ? hud!.GetBallSprite(remaining[i]) : hud!.GetEmptyBallSprite();
    }
}
