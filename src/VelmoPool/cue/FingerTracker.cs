using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;

namespace VelmoPool.Cue;

/// <summary>One finger on the screen this frame: its id, where it is and how far it moved since the last frame.</summary>
public readonly record struct Finger(int Id, Vector2 Position, Vector2 Delta, bool IsMouse);

/// <summary>
/// Turns the input of each frame into fingers with their movement. Real touches are used where the platform has them;
/// otherwise the mouse is finger 0 while its left button is held, and in the frame it is let go. A finger that has just
/// come down has not moved.
/// </summary>
public sealed class FingerTracker
{
    private readonly Dictionary<int, Vector2> previous = new();
    private readonly Dictionary<int, Vector2> current = new();
    private readonly List<Finger> fingers = new();

    /// <summary>The fingers of this frame in the platform's touch order; call once per frame.</summary>
    public IReadOnlyList<Finger> Update(InputState input)
    {
        fingers.Clear();
        current.Clear();
        if (input.Touches.Count > 0)
        {
            foreach (var touch in input.Touches)
                Add(touch.Id, touch.Position, isMouse: false);
        }
        else if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left))
        {
            if (input.GetMouseButtonDown(MouseButton.Left))
                previous.Remove(FingerIds.Mouse);
            Add(FingerIds.Mouse, input.MousePosition, isMouse: true);
        }
        previous.Clear();
        foreach (var (id, position) in current)
            previous[id] = position;
        return fingers;
    }

    private void Add(int id, Vector2 position, bool isMouse)
    {
        var delta = previous.TryGetValue(id, out var before) ? position - before : Vector2.Zero;
        current[id] = position;
        fingers.Add(new Finger(id, position, delta, isMouse));
    }
}
