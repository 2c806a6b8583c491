namespace VelmoPool.Core;

/// <summary>What the finger on the table is doing this frame, as the cue and the ball-in-hand drag read it.</summary>
public enum TouchState
{
    /// <summary>No touch event in this frame, or input locked.</summary>
    UNKNOWN = 0,

    /// <summary>A finger went down on the touch surface in this frame.</summary>
    START = 1,

    /// <summary>The finger has been dragged; stays until it is lifted, also while it rests.</summary>
    STAY = 2,

    /// <summary>The finger was lifted in this frame.</summary>
    END = 3,
}

/// <summary>The auto-aim callback raised by a tap on the table.</summary>
public delegate void AutoAimDelegate();
