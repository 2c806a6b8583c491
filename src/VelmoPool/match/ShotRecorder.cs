namespace VelmoPool.Match;

/// <summary>
/// Writes what the table reports during a shot into that shot's record: the balls' contact and pocket events arrive
/// here from the physics step, on the device that decides the shot. Before the first turn there is no record and
/// nothing is written.
/// </summary>
public sealed class ShotRecorder
{
    public ShotRecord? Record { get; private set; }

    /// <summary>From now on the table's events go into <paramref name="record"/>.</summary>
    public void Begin(ShotRecord record) => Record = record;

    /// <summary>A ball touched a rail.</summary>
    public void RailTouched(int ballNumber)
    {
        if (Record == null)
            return;
        Record.AddToCushionedBalls(ballNumber);
        if (Record.BallsHitByCueBall.Count > 0)
            Record.BallsHitRailsAfterContact = true;
    }

    /// <summary>The cue ball touched another ball.</summary>
    public void CueBallTouched(int otherBallNumber) => Record?.AddToBallsHitByCueBall(otherBallNumber);

    /// <summary>A ball dropped into a pocket.</summary>
    public void Pocketed(int ballNumber) => Record?.AddToPocketedBalls(ballNumber);

    /// <summary>The shot clock ran out.</summary>
    public void TimedOut()
    {
        if (Record != null)
            Record.TimeFoul = true;
    }
}
