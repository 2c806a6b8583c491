using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Scenes;

/// <summary>
/// The room round the match table: the lounge floor under it and the ball-return tray beside it. Pure scenery; the
/// collector's behaviour (its path, its sound) belongs to the table.
/// </summary>
public static class TableDressing
{
    /// <summary>Below everything else in the world: the table draws at 0 and the balls at 10.</summary>
    public const int FloorOrder = -100;

    /// <summary>Above the table, below the indicators (9) and the balls (10) that roll along the tray.</summary>
    public const int CollectorOrder = 1;

    /// <summary>
    /// Lays the floor centred on the table (the world origin) and the tray along the line from
    /// <paramref name="collectorTop"/>, where the first collected ball comes to rest, to
    /// <paramref name="collectorBottom"/>, where balls come out from under the table.
    /// </summary>
    public static void Build(Vector3 collectorTop, Vector3 collectorBottom)
    {
        var floor = new GameObject("Lounge Floor");
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.LoungeFloor;
            s.Size = GameArt.LoungeFloorSize;
            s.SortingOrder = FloorOrder;
        });

        var along = new Vector2(collectorBottom.X - collectorTop.X, collectorBottom.Z - collectorTop.Z);
        float length = along.Length();
        if (!(length > 0.05f))
            throw new ArgumentException($"The collector's ends must be apart on the table plane; they are {length:0.000} m apart.", nameof(collectorBottom));
        var direction = along / length;
        var size = GameArt.CollectorTraySize(length);
        // The picture runs along +x; its centre lies half its length on from its start, which is a set distance before the first ball.
        float fromTop = size.X / 2f - GameArt.CollectorFirstBallOffset;
        var centre = new Vector2(collectorTop.X, collectorTop.Z) + direction * fromTop;

        var tray = new GameObject("Ball Collector Tray");
        tray.Transform.Position = new Vector3(centre.X, collectorTop.Y, centre.Y);
        // A turn about +y takes +x towards −z, so the angle is measured against −z.
        tray.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.Y, direction.X));
        tray.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.CollectorTray(length);
            s.Size = size;
            s.SortingOrder = CollectorOrder;
        });
    }
}
