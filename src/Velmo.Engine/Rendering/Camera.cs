using System.Numerics;

namespace Velmo.Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The top-down orthographic view of the table. World x runs to the right of the screen and world z downwards;
/// the camera looks straight down from its height. <see cref="Viewport"/> is where the view lands on the canvas.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Reference-space pixels per world unit (metre).</summary>
    public float PixelsPerUnit { get; set; } = 400f;

    private Rect? viewport;

    /// <summary>Where the view lands on the canvas; the whole canvas unless set.</summary>
    public Rect Viewport
    {
        get => viewport ?? Screen.Rect;
        set => viewport = value;
    }

    public Color Background { get; set; } = new(12, 14, 20);

    /// <summary>The camera tagged "MainCamera", else the first active camera.</summary>
    /// <remarks>Every ball and sprite asks for it every frame: it reads the engine's short list of enabled cameras.</remarks>
    public static Camera? Main
    {
        get
        {
            var cameras = Engine.Current.EnabledCameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag(MainCameraTag))
                    return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public override void OnEnable() => Engine.EnabledCameras.Add(this);

    public override void OnDisable() => Engine.EnabledCameras.Remove(this);

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        return Viewport.Center + new Vector2(world.X - p.X, world.Z - p.Z) * PixelsPerUnit;
    }

    /// <summary>The world point under a screen point, at height <paramref name="y"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float y = 0f)
    {
        var p = Transform.Position;
        var d = (screen - Viewport.Center) / PixelsPerUnit;
        return new Vector3(p.X + d.X, y, p.Z + d.Y);
    }

    /// <summary>The ray from the camera's height straight down through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorldPoint(screen, Transform.Position.Y);
        return new Ray(p, -Vector3.UnitY);
    }

    /// <summary>The point of the plane y = <paramref name="planeY"/> (the cloth, by default) under a screen point.</summary>
    public Vector3 ScreenPointToTable(Vector2 screen, float planeY = 0f) => ScreenToWorldPoint(screen, planeY);

    /// <summary>A world length in reference-space pixels.</summary>
    public float WorldToScreenLength(float worldLength) => worldLength * PixelsPerUnit;
}
