namespace Velmo.Engine.Physics;

/// <summary>What a hit names in the engine: the collider component behind the body or shape the world reports.</summary>
public static class RaycastHitExtensions
{
    extension(in RaycastHit hit)
    {
        /// <summary>The collider component that was hit, when the world's user data is a component (the engine's world and its copies).</summary>
        public Collider? Collider => hit.UserData switch
        {
            Rigidbody rb => rb.Shape,
            Collider c => c,
            _ => null,
        };

        public GameObject? GameObject => hit.Collider?.GameObject;
        public Transform? Transform => hit.Collider?.Transform;
    }
}
