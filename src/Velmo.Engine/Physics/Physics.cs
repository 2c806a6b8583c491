/*
 * Forwards static calls to the physics of whichever engine is current. The system is looked up
 * again on each use and nothing is stored here, so a call follows a change of Engine.Current, and
 * it needs a current engine to work. Queries and layer settings go on to that system's world,
 * while SyncTransforms goes to the system itself.
 */
using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>Queries and the collision matrix of the current engine's <see cref="PhysicsWorld"/>, for game code.</summary>
public static class Physics
{
    public static PhysicsSystem System => Engine.Current.GetSystem<PhysicsSystem>();

    public static PhysicsWorld World => System.World;

    /// <inheritdoc cref="PhysicsSystem.SyncTransforms"/>
    public static void SyncTransforms() => System.SyncTransforms();

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = true) =>
        World.SphereCast(origin, radius, direction, maxDistance, layerMask, out hit, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = true) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out hit, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 centre, float radius, Span<RaycastHit> results, int layerMask = PhysicsWorld.AllLayers, bool hitTriggers = true) =>
        World.OverlapSphere(centre, radius, results, layerMask, hitTriggers);

    /// <summary>
    /// The setting is kept by the current engine's world, so it has to be made again for another
    /// engine. Leaving out the last argument turns the pair's collisions off.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
}
