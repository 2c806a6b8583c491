using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Match;

/// <summary>Keeps its object on a target (the ball-in-hand indicators stay on the cue ball).</summary>
public sealed class ObjectFollower : Component
{
    public Transform? target;
    public Vector3 offset;

    public override void OnEnable() => Follow();

    public override void Update() => Follow();

    private void Follow()
    {
        if (target != null && !target.GameObject.IsDestroyed)
            Transform.Position = target.Position + offset;
    }
}
