using System.Numerics;

namespace Velmo.Engine;

/// <summary>One touch point, in reference-space pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What the player does with mouse, keyboard and touch this frame, in canvas pixels (see Screen). The window
/// (or a test) writes it before each step; game code reads it through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly List<TouchPoint> touches = new();
    private readonly System.Text.StringBuilder typed = new();

    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel turns this frame; positive away from the player.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>False while the pointer is outside the window (or outside the picture, in the black bars).</summary>
    public bool MouseInside { get; private set; } = true;

    public string TypedText => typed.ToString();
    public IReadOnlyList<TouchPoint> Touches => touches;

    public bool GetKey(Key key) => down.Contains(key);
    public bool GetKeyDown(Key key) => pressed.Contains(key);
    public bool GetKeyUp(Key key) => released.Contains(key);
    public bool GetMouseButton(MouseButton b) => buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => buttonsPressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => buttonsReleased[(int)b];

    // ---- writers (the window, HeadlessHost) ----------------------------------------------

    public void SetMousePosition(Vector2 position, bool inside = true)
    {
        MousePosition = position;
        MouseInside = inside;
    }

    public void SetMouseButton(MouseButton b, bool isDown)
    {
        int i = (int)b;
        if (buttons[i] == isDown)
            return;
        buttons[i] = isDown;
        if (isDown)
            buttonsPressed[i] = true;
        else
            buttonsReleased[i] = true;
    }

    public void SetKey(Key key, bool isDown)
    {
        if (isDown && down.Add(key))
            pressed.Add(key);
        else if (!isDown && down.Remove(key))
            released.Add(key);
    }

    public void AddWheel(float delta) => WheelDelta += delta;

    public void AddTypedText(string text) => typed.Append(text);

    public void SetTouches(IEnumerable<TouchPoint> points)
    {
        touches.Clear();
        touches.AddRange(points);
    }

    /// <summary>Clears this frame's edges (presses, releases, wheel, typed text); held keys and buttons stay.</summary>
    internal void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        WheelDelta = 0;
        typed.Clear();
    }
}

/// <summary>The current engine's input, for game code.</summary>
public static class Input
{
    private static InputState State => Engine.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;
    public static float MouseWheel => State.WheelDelta;
    public static string TypedText => State.TypedText;
    public static IReadOnlyList<TouchPoint> Touches => State.Touches;
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);
    public static bool ShiftHeld => State.GetKey(Key.LeftShift) || State.GetKey(Key.RightShift);
    public static bool ControlHeld => State.GetKey(Key.LeftControl) || State.GetKey(Key.RightControl);
}
