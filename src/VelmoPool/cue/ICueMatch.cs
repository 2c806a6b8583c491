using VelmoPool.Tables;

namespace VelmoPool.Cue;

/// <summary>The match a cue is played in, as far as the cue asks: the cue ball, the table and whether play is paused.</summary>
public interface ICueMatch
{
    /// <summary>The cue ball, while one is on the table.</summary>
    Ball? CueBall { get; }

    /// <summary>The table of the match, when one is set up.</summary>
    Table? PlayTable { get; }

    bool IsGamePaused { get; }

    /// <summary>The cue is about to strike the cue ball (change of velocity, m/s; spin, rad/s): the table is still as the player left it.</summary>
    void CueStriking(System.Numerics.Vector3 force, System.Numerics.Vector3 angularVelocity) { }
}
