using VelmoPool.Tables;

namespace VelmoPool.Cue;

/// <summary>
/// The player a cue belongs to, as far as the cue asks: whether a ball may be hit first, that the cue is ready, and
/// ending the turn.
/// </summary>
public interface ICueOwner
{
    /// <summary>The owner's group allows <paramref name="ball"/> as the first ball hit.</summary>
    bool MayHit(Ball ball);

    void ReportReady();

    void EndTurn(bool timeFoul);
}
