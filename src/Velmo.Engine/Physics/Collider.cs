namespace Velmo.Engine.Physics;

/// <summary>Base of every collision shape on a scene object. A trigger reports entries but never pushes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
