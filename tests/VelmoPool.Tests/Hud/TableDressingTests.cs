using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Match;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Hud;

public class TableDressingTests
{
    public static TheoryData<Vector3, Vector3> Collectors() => new()
    {
        // The match's channel beside the right rail, and a slanted one, to show the tray follows any line.
        { new Vector3(1.55f, 0f, -0.75f), new Vector3(1.55f, 0f, 0.75f) },
        { new Vector3(-1.2f, 0.01f, 0.9f), new Vector3(0.4f, 0.01f, 1.1f) },
    };

    [Theory]
    [MemberData(nameof(Collectors))]
    public void The_tray_runs_from_the_first_balls_rest_to_the_entry_and_the_floor_fills_the_match_screen(Vector3 top, Vector3 bottom)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = GalleryHudScene.CameraPosition;
        var cam = camera.AddComponent<Camera>(c => c.PixelsPerUnit = 360f);
        TableDressing.Build(top, bottom);
        var renderers = GameObject.FindObjectsOfType<SpriteRenderer>();
        var tray = Assert.Single(renderers, r => r.GameObject.Name == "Ball Collector Tray");
        var floor = Assert.Single(renderers, r => r.GameObject.Name == "Lounge Floor");

        // The picture runs along the tray's own +x, from its start through the first ball's rest to the entry.
        var t = tray.Transform;
        var start = t.Position - t.Right * tray.Size.X / 2f;
        float length = Vector3.Distance(top, bottom);
        AssertNear(top, start + t.Right * GameArt.CollectorFirstBallOffset);
        AssertNear(bottom, start + t.Right * (GameArt.CollectorFirstBallOffset + length));
        Assert.True(tray.Size.X > length && tray.Size.Y > 2 * 0.0286f, $"tray {tray.Size}");

        // Floor under the table (0), tray over it and under the cue-ball markers (9) and the balls (10).
        Assert.True(floor.SortingOrder < 0 && tray.SortingOrder is > 0 and < 9);
        var corners = new[] { Vector2.Zero, new Vector2(IRenderer.ReferenceWidth, IRenderer.ReferenceHeight), new Vector2(0, IRenderer.ReferenceHeight), new Vector2(IRenderer.ReferenceWidth, 0) };
        foreach (var corner in corners)
        {
            var world = cam.ScreenToWorldPoint(corner, floor.Transform.Position.Y);
            Assert.True(floor.WorldBounds.Contains(world), $"screen corner {corner} is world {world}, beyond the floor {floor.WorldBounds}");
        }
    }

    public static TheoryData<string, float> Indicators() => new()
    {
        { "drag ring", GameArt.CueBallDragRingSize },
        { "ball in hand", GameArt.BallInHandMarkerSize },
    };

    [Theory]
    [MemberData(nameof(Indicators))]
    public void The_indicators_leave_the_cue_ball_clear_and_mark_all_round_it(string which, float size)
    {
        var texture = (which == "drag ring" ? GameArt.CueBallDragRing : GameArt.BallInHandMarker).Texture!;
        float pixelsPerMetre = texture.Width / size;
        float ball = 0.0286f * pixelsPerMetre;
        var centre = texture.Size / 2f;
        var opaque = new int[4];
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - centre;
                if (texture[x, y].A <= 200)
                    continue;
                Assert.True(d.Length() > ball, $"{which}: an opaque pixel under the ball at {d}");
                opaque[(d.X >= 0 ? 1 : 0) + (d.Y >= 0 ? 2 : 0)]++;
            }
        }
        Assert.All(opaque, n => Assert.True(n > 20, $"{which}: opaque pixels by quarter {string.Join(", ", opaque)}"));
    }

    [Fact]
    public void The_ball_in_hand_marker_breathes_from_its_rest_look_and_back()
    {
        using var host = new HeadlessHost();
        var marker = new GameObject("Marker");
        var sprite = marker.AddComponent<SpriteRenderer>(s =>
        {
            s.Size = new Vector2(0.12f);
            s.Color = new Color(150, 230, 255, 200);
        });
        var pulse = marker.AddComponent<IndicatorPulse>(p => p.period = 1f);
        var sizes = new List<float>();
        var alphas = new List<byte>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            sizes.Add(sprite.Size.X);
            alphas.Add(sprite.Color.A);
        }
        Assert.InRange(sizes.Max(), 0.12f * (1f + pulse.growth * 0.95f), 0.12f * (1f + pulse.growth) + 1e-5f);
        Assert.InRange(sizes.Min(), 0.12f - 1e-5f, 0.1205f);
        Assert.True(alphas.Min() < 200 * (1f - pulse.fade * 0.9f) && alphas.Last() > 195, $"alpha {alphas.Min()}..{alphas.Last()}");
        Assert.Equal((150, 230, 255), (sprite.Color.R, sprite.Color.G, sprite.Color.B));

        host.Steps(20);
        marker.SetActive(false);
        marker.SetActive(true);
        Assert.Equal(new Vector2(0.12f), sprite.Size);
        Assert.Equal(200, sprite.Color.A);
    }

    [Fact]
    public void The_gallery_shows_a_match_in_progress()
    {
        using var host = new HeadlessHost();
        GameManager.IsFirstTimeTut = false;
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(GalleryHudScene.SceneName);
        host.Steps(3);

        var ui = GameObject.FindObjectOfType<GameUI>()!;
        Assert.Equal(new Sprite?[] { GameArt.HudBall(2), GameArt.HudBall(4), GameArt.HudBall(6), GameArt.HudBall(7), GameArt.EmptyBall, GameArt.EmptyBall, GameArt.EmptyBall },
            ui.player1UI!.ballImages.Select(i => i.Sprite));
        Assert.Equal("Maya Fernandes", ui.player1UI.nameTxt!.Value);
        Assert.True(ui.player1UI.nameTxt.Color.R > ui.player2UI!.nameTxt!.Color.R, "player 1 is on turn, player 2 waits");
        Assert.Single(GameObject.FindObjectsOfType<SpriteRenderer>(), r => r.Sprite == GameArt.BallInHandMarker);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        var d = new Vector2(expected.X - actual.X, expected.Z - actual.Z);
        Assert.True(d.Length() < 0.002f, $"expected {expected}, got {actual}");
    }
}
