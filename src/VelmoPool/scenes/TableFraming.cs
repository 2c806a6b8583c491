using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Scenes;

/// <summary>
/// Keeps the match camera framing the table at the largest size that fits the canvas below the HUD band, whatever
/// the window's shape: on a 16:9 canvas it is the framing the match was laid out for (<see cref="MatchScene.PixelsPerMetre"/>,
/// the table's centre <see cref="MatchHud.TableCentreDrop"/> pixels below the screen's), a wider canvas adds room at
/// the sides and a narrower one shrinks the table to its width.
/// </summary>
public sealed class TableFraming : Component
{
    /// <summary>The height below the band the 16:9 framing fills.</summary>
    private const float FramedHeight = IRenderer.ReferenceHeight - MatchHud.BandHeight;

    // On the 16:9 canvas the camera's view centre sits this far above the middle of the area under the band.
    private const float CentreLift = MatchHud.BandHeight / 2f;

    /// <summary>
    /// The room kept at each side edge on the 16:9 canvas: the power strip's on the left, the ball tray's on the right.
    /// The strip keeps its size in a narrow window, so the table shrinks into what is left between them.
    /// </summary>
    private const float SideRoom = 125f;

    public Camera? camera;

    public override void Awake() => Frame();

    public override void LateUpdate() => Frame();

    private void Frame()
    {
        if (camera == null)
            return;
        var (viewport, pixelsPerMetre) = For(Screen.Size);
        camera.Viewport = viewport;
        camera.PixelsPerUnit = pixelsPerMetre;
    }

    /// <summary>The camera's viewport and scale on a canvas of <paramref name="canvas"/> reference pixels.</summary>
    public static (Rect Viewport, float PixelsPerMetre) For(Vector2 canvas)
    {
        float below = canvas.Y - MatchHud.BandHeight;
        float k = MathF.Min((canvas.X - 2f * SideRoom) / (IRenderer.ReferenceWidth - 2f * SideRoom), below / FramedHeight);
        var centre = new Vector2(canvas.X / 2f, MatchHud.BandHeight + below / 2f - CentreLift * k);
        return (Rect.FromCenter(centre, canvas), MatchScene.PixelsPerMetre * k);
    }
}
