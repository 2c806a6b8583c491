using Velmo.Net;
using VelmoPool.Match;

namespace VelmoPool.Tables;

/// <summary>One of the sixteen balls. A networked object with no synchronised variables of its own.</summary>
public abstract class Ball : NetworkBehaviour
{
    /// <summary>Configured: 0 for the cue ball, 1 to 15 for the object balls.</summary>
    public int ballNumber;

    public int BallNumber => ballNumber;

    public BallType Type => BallNumbers.TypeOf(ballNumber);

    public override string ToString() => ballNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
