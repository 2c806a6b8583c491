namespace Velmo.Physics;

/// <summary>A body's sphere entered a trigger volume during the last step; reported once per entry.</summary>
public readonly record struct TriggerEvent(BodyId Body, ShapeId Trigger);
