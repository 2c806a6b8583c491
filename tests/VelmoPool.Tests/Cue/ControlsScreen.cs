/*
 * Sets up the shot controls on a headless host so that tests can work them with a simulated mouse.
 * The constructor builds the two canvases, hooks a recorder to the callbacks and runs one frame. A
 * test then calls PressAndMove, may look at the state while the button is held, and calls Release.
 * The results are read from Fired, which keeps the callbacks in order, and from ReleasedAt. The
 * screen owns its host, so it has to be disposed.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Cue;
using VelmoPool.Hud;
using Slider = VelmoPool.Hud.Slider;

namespace VelmoPool.Tests.Cue;

/// <summary>
/// A headless match screen: the touch surface below a HUD holding the power strip, the spin indicator and the spin
/// menu, built as the game builds them. Counts every callback the controls fire.
/// </summary>
public sealed class ControlsScreen : IDisposable
{
    public ControlsScreen()
    {
        Host = new HeadlessHost();
        Touch = InputManager.CreateTouchSurface(Root("Touch Canvas", 0));
        // The higher sorting order puts the HUD in front of the touch surface, so a press on a
        // control reaches the control first.
        var hud = Root("HUD Canvas", 10);
        Power = ShotControls.CreatePowerSlider(hud, new Vector2(30, 16));
        SpinButton = ShotControls.CreateSpinButton(hud, new Vector2(1, 1), new Vector2(-36, -52));
        Menu = ShotControls.CreateSpinMenu(hud);
        Knob = Menu.spinKnob!;
        Power.Pressed = () => Fired.Add("power pressed");
        Power.Dragged = () => Fired.Add("power dragged");
        Power.Released = () =>
        {
            Fired.Add("power released");
            // The value is read inside the callback, so the list holds the power at the moment of
            // release whatever happens to the strip afterwards.
            ReleasedAt.Add(Power.Value);
        };
        Knob.Pressed = () => Fired.Add("knob pressed");
        Knob.Dragged = () => Fired.Add("knob dragged");
        Knob.Released = () => Fired.Add("knob released");
        SpinButton.Released = () => Fired.Add("button released");
        Menu.Released = () => Fired.Add("menu released");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public InputManager Touch { get; }
    public Slider Power { get; }
    public SpinKnobButton SpinButton { get; }
    public SpinMenu Menu { get; }
    public SpinKnob Knob { get; }
    public List<string> Fired { get; } = new();
    public List<float> ReleasedAt { get; } = new();

    public Rect Strip => Power.bgImg!.RectTransform.ScreenRect;
    public float StripHeight => Power.bgImg!.RectTransform.Size.Y;
    public Vector2 BallCentre => Knob.bgImg!.RectTransform.ScreenRect.Center;
    /// <summary>
    /// Half the width serves as the radius, which relies on the picture being as high as it is
    /// wide.
    /// </summary>
    public float BallRadius => Knob.bgImg!.RectTransform.Size.X / 2f;

    private static RectTransform Root(string name, int order)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return RectTransform.Of(canvas.GameObject);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="by"/> in <paramref name="steps"/> frames, and keeps holding.</summary>
    public void PressAndMove(Vector2 from, Vector2 by, int steps = 4)
    {
        // The press gets a frame of its own, so the movement that follows is seen as a drag from
        // that point.
        Host.PressMouse(from);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // Each position is worked out from the start, so the last frame lands on from + by: a
            // move of 200 in 4 steps passes 50, 100, 150 and 200.
            Host.MoveMouse(from + by * (i / (float)steps));
            Host.Step();
        }
    }

    public void Release()
    {
        // Releases where the mouse already is, so letting go adds no movement.
        Host.ReleaseMouse(Host.Input.MousePosition);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
