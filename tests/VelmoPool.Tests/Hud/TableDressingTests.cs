using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;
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

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        var d = new Vector2(expected.X - actual.X, expected.Z - actual.Z);
        Assert.True(d.Length() < 0.002f, $"expected {expected}, got {actual}");
    }
}
