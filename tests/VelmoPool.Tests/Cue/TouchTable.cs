using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Cue;

namespace VelmoPool.Tests.Cue;

/// <summary>
/// A headless game screen with the full-screen touch surface below one control (a box in the lower right corner),
/// recording what the touch picture holds late in every frame and how often auto-aim was raised.
/// </summary>
public sealed class TouchTable : IDisposable
{
    public static readonly Vector2 OnTable = new(400, 300);
    public static readonly Vector2 OnControl = new(1160, 560);

    public TouchTable()
    {
        Host = new HeadlessHost();
        var surfaceCanvas = new GameObject("Touch Canvas").AddComponent<Canvas>();
        var surface = RectTransform.Create("Touch Surface", RectTransform.Of(surfaceCanvas.GameObject));
        surface.Stretch();
        surface.GameObject.AddComponent<Image>().Color = Color.Clear;
        Input = surface.GameObject.AddComponent<InputManager>();

        var controls = new GameObject("Controls Canvas").AddComponent<Canvas>();
        controls.SortingOrder = 10;
        Control = RectTransform.Create("Control", RectTransform.Of(controls.GameObject));
        Control.Place(Vector2.Zero, new Vector2(1100, 500), new Vector2(120, 120));
        Control.GameObject.AddComponent<Image>();

        Frames = new GameObject("Recorder").AddComponent<PictureRecorder>();
        Frames.Input = Input;
        InputManager.PerformAutoAim += CountAutoAim;
    }

    public HeadlessHost Host { get; }
    public InputManager Input { get; }
    public RectTransform Control { get; }
    public PictureRecorder Frames { get; }
    public int AutoAims { get; private set; }

    public IEnumerable<TouchState> States => Frames.Pictures.Select(p => p.State);

    private void CountAutoAim() => AutoAims++;

    public void Dispose() => Host.Dispose();
}

/// <summary>One frame's touch picture as a reader late in the frame sees it.</summary>
public readonly record struct TouchPicture(TouchState State, Vector2 Position, Vector2 Delta, int PointerId);

public sealed class PictureRecorder : Component
{
    public InputManager Input = null!;
    public List<TouchPicture> Pictures { get; } = new();

    public override void LateUpdate() =>
        Pictures.Add(new TouchPicture(Input.State, Input.TouchPosition, Input.DeltaTouchPosition, Input.PointerId));
}
