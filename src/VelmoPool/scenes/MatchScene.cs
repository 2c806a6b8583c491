using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using VelmoPool.Art;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Scenes;

/// <summary>What a built match scene hands to its driver and to tests.</summary>
public sealed record MatchSceneParts(
    Camera Camera,
    Tables.Table Table,
    PoolTable Physics,
    PointGroup Collector,
    Template CueBall,
    IReadOnlyList<Template> ObjectBalls,
    Template CueBallIndicator,
    Template BallInHandIndicator)
{
    /// <summary>Gives a match driver the table, the ball templates, the collector and the indicators.</summary>
    public void ApplyTo(PoolManager driver)
    {
        driver.table = Table;
        driver.cueBallPrefab = CueBall;
        driver.ballPrefabs.AddRange(ObjectBalls);
        driver.ballCollectorPoints = Collector;
        driver.cueBallIndicatorPrefab = CueBallIndicator;
        driver.ballInHandIndicatorPrefab = BallInHandIndicator;
    }
}

/// <summary>
/// Builds the match's world: the camera, the regulation table with its pockets, paths and spots, the ball collector,
/// and the ball templates. The drivers (offline, networked) and the test harness add their manager and players.
/// </summary>
public static class MatchScene
{
    /// <summary>Reference pixels per metre: the framed table is about 1030 pixels wide.</summary>
    public const float PixelsPerMetre = 360f;

    /// <summary>The table's centre sits a little below the screen's, leaving the top band to the HUD.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 5f, -21f / PixelsPerMetre);

    /// <summary>The collector channel beside the table's right rail: balls enter at the bottom and stack from the top.</summary>
    public static readonly Vector3 CollectorTop = new(1.55f, 0f, -0.72f);
    public static readonly Vector3 CollectorBottom = new(1.55f, 0f, 0.72f);

    /// <summary>Builds the match world; with <paramref name="lesson"/> the object balls stand in the first-time lesson's layout instead of the rack.</summary>
    public static MatchSceneParts Build(int clothIndex = 0, bool lesson = false)
    {
        UI.BallSetting.Load();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        var cam = camera.AddComponent<Camera>(c => c.PixelsPerUnit = PixelsPerMetre);
        camera.AddComponent<TableFraming>(f => f.camera = cam);

        var world = Engine.Current.GetSystem<PhysicsSystem>().World;
        // A ball pocketed late (after a computer took over) must not disturb the balls still in play.
        world.IgnoreLayerCollision(Ball.LatePocketLayer, Ball.InPlayLayer);
        world.IgnoreLayerCollision(Ball.LatePocketLayer, Ball.CueBallLayer);
        float r = (float)world.Material.BallRadius;

        var tableObject = new GameObject("Table");
        var physics = PoolTableBuilder.Build(tableObject.Transform);
        var layout = physics.Layout;
        var table = BuildTable(tableObject, layout, r, clothIndex);
        foreach (var pocket in physics.Pockets)
            AddPocket(pocket, r);

        var collector = BuildCollector(r);
        var cueBall = BallTemplate(0, layout.HeadSpot + new Vector3(0, r, 0), r);
        var objectBalls = new List<Template>();
        var places = lesson
            ? LessonLayout.Places(layout, r)
            : RackLayout.Places(new Vector3(layout.FootSpot.X, r, layout.FootSpot.Z), r).Select(p => p.Position).ToArray();
        for (int n = 1; n <= 15; n++)
            objectBalls.Add(BallTemplate(n, places[n - 1], r));

        return new MatchSceneParts(cam, table, physics, collector, cueBall, objectBalls,
            IndicatorTemplate("Cue Ball Indicator", GameArt.CueBallDragRing, GameArt.CueBallDragRingSize, new Color(255, 255, 255, 230)),
            IndicatorTemplate("Ball In Hand Indicator", GameArt.BallInHandMarker, GameArt.BallInHandMarkerSize, new Color(120, 220, 255, 235), pulse: true));
    }

    private static Tables.Table BuildTable(GameObject root, PoolTableLayout layout, float r, int clothIndex)
    {
        var art = GameArt.TableLayout;
        var look = root.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Table(clothIndex);
            s.Size = new Vector2(art.PlayingLength + 2 * art.Border, art.PlayingWidth + 2 * art.Border);
            s.SortingOrder = 0;
        });

        Transform Spot(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = at;
            return go.Transform;
        }

        var min = layout.PlayingAreaMin;
        var max = layout.PlayingAreaMax;
        // A placed cue ball's centre must stay a radius inside the cushion noses.
        var area = new GameObject("Playing Area");
        area.Transform.SetParent(root.Transform, worldPositionStays: false);
        area.Transform.LocalPosition = new Vector3((min.X + max.X) / 2f, r, (min.Z + max.Z) / 2f);
        var playing = area.AddComponent<SpriteRenderer>(s => s.Size = new Vector2(max.X - min.X - 2 * r, max.Z - min.Z - 2 * r));

        float headString = layout.HeadSpot.X;
        var behind = new GameObject("Head String Area");
        behind.Transform.SetParent(root.Transform, worldPositionStays: false);
        behind.Transform.LocalPosition = new Vector3((min.X + r + headString) / 2f, r, (min.Z + max.Z) / 2f);
        var headArea = behind.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = HighlightSprite.Value;
            s.Size = new Vector2(headString - (min.X + r), max.Z - min.Z - 2 * r);
            s.Color = new Color(255, 255, 255, 46);
            s.SortingOrder = 2;
        });

        // The match's backdrop over the lounge floor: empty unless the chosen game type brings a background.
        var backdrop = new GameObject("Table Background");
        backdrop.Transform.SetParent(root.Transform, worldPositionStays: false);
        backdrop.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var background = backdrop.AddComponent<SpriteRenderer>(s =>
        {
            s.Size = GameArt.LoungeFloorSize;
            s.SortingOrder = TableDressing.FloorOrder + 1;
        });

        return root.AddComponent<Tables.Table>(t =>
        {
            t.tableRenderer = look;
            t.tableBgRenderer = background;
            t.headSpot = Spot("Head Spot", layout.HeadSpot);
            t.footSpot = Spot("Foot Spot", layout.FootSpot);
            t.centerPoint = Spot("Center Point", layout.Centre);
            t.playingAreaMesh = playing;
            t.headStringAreaMesh = headArea;
            t.headStringArea = behind;
        });
    }

    private static void AddPocket(PoolTablePocket pocket, float r)
    {
        var trigger = pocket.Trigger.GameObject;
        var path = new GameObject("Path");
        path.Transform.SetParent(trigger.Transform, worldPositionStays: false);
        var drop = new GameObject("Drop");
        drop.Transform.SetParent(path.Transform, worldPositionStays: false);
        drop.Transform.LocalPosition = new Vector3(0f, -3f * r, 0f);
        var group = path.AddComponent<PointGroup>();
        trigger.AddComponent<Pocket>(p =>
        {
            p.path = group;
            // Quick enough that a shot is judged soon after its last pot, slow enough to read as a ball rolling home.
            p.ballVelInPocket = 0.6f;
            p.ballVelInCollector = 1.5f;
            p.ballAngVelInCollector = 1.5f / r;
        });
    }

    private static PointGroup BuildCollector(float r)
    {
        var go = new GameObject("Ball Collector");
        var audio = go.AddComponent<AudioSource>();
        go.AddComponent<BallCollector>(c =>
        {
            c.audioSrc = audio;
            c.collectorSound = GameSounds.CollectorRoll;
        });
        var path = new GameObject("Collector Path");
        foreach (var (name, at) in new[] { ("Entry", CollectorBottom), ("Place", CollectorTop) })
        {
            var node = new GameObject(name);
            node.Transform.SetParent(path.Transform, worldPositionStays: false);
            node.Transform.LocalPosition = at + new Vector3(0f, r, 0f);
        }
        return path.AddComponent<PointGroup>();
    }

    private static Template BallTemplate(int number, Vector3 position, float r) =>
        new(number == 0 ? "Cue Ball" : $"Ball {number}", go => BuildBall<Ball_Local>(go, number, position, r));

    /// <summary>Fills <paramref name="go"/> as ball <paramref name="number"/> with the ball class of the match (offline or networked).</summary>
    public static void BuildBall<T>(GameObject go, int number, Vector3 position, float r) where T : Ball, new()
    {
        go.Tag = Ball.BallTag;
        go.Layer = Ball.InPlayLayer;
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(c => c.Radius = r);
        go.AddComponent<Rigidbody>();
        go.AddComponent<AudioSource>();
        var face = GameArt.BallFace(number);
        go.AddComponent<T>(b =>
        {
            b.ballNumber = number;
            b.ballTexture = face;
            b.ballCollisionSound = GameSounds.BallClick;
            b.railCollisionSound = GameSounds.RailThud;
            b.pocketSound = GameSounds.PocketDrop;
        });
        go.AddComponent<BallRenderer>(b =>
        {
            b.Face = face;
            b.FollowsBallSet = true;
            b.Number = number;
            b.Radius = r;
            var art = GameArt.TableLayout;
            b.TableFootprint = new Bounds(Vector3.Zero, new Vector3(art.PlayingLength / 2 + art.Border, 1f, art.PlayingWidth / 2 + art.Border));
        });
        go.AddComponent<BallShadow>();
    }

    private static Template IndicatorTemplate(string name, Sprite sprite, float size, Color color, bool pulse = false) => new(name, go =>
    {
        go.AddComponent<ObjectFollower>();
        go.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Size = new Vector2(size, size);
            s.Color = color;
            s.SortingOrder = 9;
        });
        if (pulse)
            go.AddComponent<IndicatorPulse>();
    });

    private static readonly Lazy<Sprite> HighlightSprite = new(() =>
    {
        var t = new Texture("highlight", 4, 4);
        Array.Fill(t.Pixels, Color.White);
        return Sprite.Whole(t);
    });
}
