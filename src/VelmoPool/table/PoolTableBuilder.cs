using System.Numerics;

using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;

namespace VelmoPool.Tables;

/// <summary>One pocket of a built table: its layout and the two trigger volumes the game listens to.</summary>
/// <param name="Trigger">The pocket's trigger, tagged "Pocket": a ball enters it as its centre passes over the hole, and stays in it as it falls.</param>
/// <param name="Detector">The collider tagged "AIPocketDetector" that aiming casts hit when a ball's path leads over the hole.</param>
public sealed record PoolTablePocket(PocketLayout Layout, CylinderCollider Trigger, CylinderCollider Detector);

/// <summary>A table built as scene objects: the root and what the game needs to find again.</summary>
public sealed record PoolTable(GameObject Root, PoolTableLayout Layout, TableSurfaceCollider Cloth, IReadOnlyList<PoolTablePocket> Pockets, IReadOnlyList<Collider> Cushions);

/// <summary>A table added to a standalone world: its layout and the handles of its pocket volumes, in <see cref="PocketPlace"/> order.</summary>
public sealed record PoolTableShapes(PoolTableLayout Layout, ShapeId Cloth, IReadOnlyList<ShapeId> PocketTriggers, IReadOnlyList<ShapeId> PocketDetectors);

/// <summary>
/// Builds a pool table's physical parts: the cloth with its six holes, the cushion noses and facings and the rounded
/// jaw points (tagged "Rail"), a trigger per pocket (tagged "Pocket") and a pot detector per pocket (tagged
/// "AIPocketDetector"). The table is centred on its parent with the cloth at the parent's height.
/// </summary>
public static class PoolTableBuilder
{
    public const string RailTag = "Rail";
    public const string PocketTag = "Pocket";
    public const string PocketDetectorTag = "AIPocketDetector";

    /// <summary>Builds the table as children of <paramref name="parent"/> (or as a new root object), on <paramref name="layer"/>.</summary>
    public static PoolTable Build(Transform? parent, PoolTableGeometry? geometry = null, PhysicsMaterial? material = null, int layer = 0)
    {
        var engine = parent?.GameObject.Engine ?? Engine.Current;
        var layout = (geometry ?? PoolTableGeometry.NineFoot).Layout(material ?? engine.GetSystem<PhysicsSystem>().World.Material);
        var root = new GameObject(engine, "Pool Table Physics") { Layer = layer };
        root.Transform.SetParent(parent, worldPositionStays: false);

        var clothObject = Child(root, "Cloth", GameObject.Untagged, Vector3.Zero, layer);
        var cloth = clothObject.AddComponent<TableSurfaceCollider>(c =>
        {
            c.Size = new Vector2(layout.ClothMax.X - layout.ClothMin.X, layout.ClothMax.Z - layout.ClothMin.Z);
            c.SetHoles(layout.Holes);
        });

        var cushions = new List<Collider>();
        int n = 0;
        foreach (var seg in layout.Cushions)
        {
            var go = Child(root, (seg.IsFacing ? "Facing " : "Cushion ") + n++, RailTag, Vector3.Zero, layer);
            cushions.Add(go.AddComponent<CushionCollider>(c =>
            {
                c.StartPoint = seg.Start;
                c.EndPoint = seg.End;
            }));
        }
        n = 0;
        foreach (var jaw in layout.Jaws)
        {
            var go = Child(root, "Jaw " + n++, RailTag, jaw.Centre, layer);
            cushions.Add(go.AddComponent<JawCollider>(c =>
            {
                c.Radius = jaw.Radius;
                c.Bottom = -(float)layout.Geometry.PocketDepth;
                c.Top = (float)layout.NoseHeight;
            }));
        }

        var pockets = new List<PoolTablePocket>();
        foreach (var p in layout.Pockets)
        {
            var (radius, bottom, height) = TriggerSize(layout, p);
            var triggerObject = Child(root, "Pocket " + p.Place, PocketTag, p.HoleCentre, layer);
            var trigger = triggerObject.AddComponent<CylinderCollider>(c =>
            {
                c.Radius = radius;
                c.Height = height;
                c.Center = new Vector3(0, bottom, 0);
            });
            var (dRadius, dBottom, dHeight) = DetectorSize(layout, p);
            var detectorObject = Child(root, "Pocket Detector " + p.Place, PocketDetectorTag, p.HoleCentre, layer);
            var detector = detectorObject.AddComponent<CylinderCollider>(c =>
            {
                c.Radius = dRadius;
                c.Height = dHeight;
                c.Center = new Vector3(0, dBottom, 0);
            });
            pockets.Add(new PoolTablePocket(p, trigger, detector));
        }
        return new PoolTable(root, layout, cloth, pockets, cushions);
    }

    /// <summary>Adds the same table to a world directly, centred on the origin with the cloth at y = 0.</summary>
    public static PoolTableShapes AddTo(PhysicsWorld world, PoolTableGeometry? geometry = null, int layer = 0)
    {
        var layout = (geometry ?? PoolTableGeometry.NineFoot).Layout(world.Material);
        var cloth = world.CreateSurface(0, layout.ClothMin.X, layout.ClothMin.Z, layout.ClothMax.X, layout.ClothMax.Z, layout.Holes.ToArray(), layer, layout);
        foreach (var seg in layout.Cushions)
            world.CreateCapsule(seg.Start, seg.End, 0, layer, seg);
        foreach (var jaw in layout.Jaws)
            world.CreateCapsule(jaw.Centre - new Vector3(0, (float)layout.Geometry.PocketDepth, 0), jaw.Centre + new Vector3(0, (float)layout.NoseHeight, 0), jaw.Radius, layer, jaw);
        var triggers = new List<ShapeId>();
        var detectors = new List<ShapeId>();
        foreach (var p in layout.Pockets)
        {
            var (radius, bottom, height) = TriggerSize(layout, p);
            triggers.Add(world.CreateCylinderTrigger(p.HoleCentre + new Vector3(0, bottom, 0), radius, height, layer, p));
            var (dRadius, dBottom, dHeight) = DetectorSize(layout, p);
            detectors.Add(world.CreateCylinderTrigger(p.HoleCentre + new Vector3(0, dBottom, 0), dRadius, dHeight, layer, p));
        }
        return new PoolTableShapes(layout, cloth, triggers, detectors);
    }

    // A sphere touches an upright cylinder of radius (hole − R) reaching up to the ball's centre height exactly when
    // its centre is over the hole: the trigger fires as the ball starts to drop, never for one rolling past the edge.
    private static (float Radius, float Bottom, float Height) TriggerSize(PoolTableLayout layout, PocketLayout p)
    {
        float r = (float)layout.BallRadius;
        return (p.HoleRadius - r, -(float)layout.Geometry.PocketDepth, (float)layout.Geometry.PocketDepth + r);
    }

    /// <summary>How much further towards the table the pot detector reaches than the pocket trigger, m.</summary>
    public const float DetectorReach = 0.01f;

    // The detector covers the hole at the height balls roll at, so a sphere swept along a ball's path meets it when
    // that path would carry the ball's centre over the hole. It reaches a centimetre further out than the pocket's
    // own trigger, so that such a sweep meets the detector first.
    private static (float Radius, float Bottom, float Height) DetectorSize(PoolTableLayout layout, PocketLayout p)
    {
        float r = (float)layout.BallRadius;
        return (p.HoleRadius - r + DetectorReach, 0, 2 * r);
    }

    private static GameObject Child(GameObject root, string name, string tag, Vector3 localPosition, int layer)
    {
        var go = new GameObject(root.Engine, name) { Tag = tag, Layer = layer };
        go.Transform.SetParent(root.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
