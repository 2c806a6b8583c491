using System.Collections;
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Cue;
using VelmoPool.Match;

namespace VelmoPool.Tests.MatchHarness;

/// <summary>A strike as the cue gives it: the cue ball's new velocity (m/s) and spin (rad/s, world axes).</summary>
public sealed record Strike(Vector3 Velocity, Vector3 Spin)
{
    /// <summary>A strike along the flat direction from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Strike Towards(Vector3 from, Vector3 to, float speed, Vector3 spin = default)
    {
        var d = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        return new Strike(Vector3.Normalize(d) * speed, spin);
    }

    /// <summary>A strike low on the cue ball: back spin of <paramref name="spinRatio"/> times the rolling spin, so it stops or draws back after contact.</summary>
    public static Strike DrawTowards(Vector3 from, Vector3 to, float speed, float radius, float spinRatio = 1.5f)
    {
        var dir = Vector3.Normalize(new Vector3(to.X - from.X, 0, to.Z - from.Z));
        // Rolling forward turns about dir × down; back spin turns the other way.
        return new Strike(dir * speed, Vector3.Cross(dir, Vector3.UnitY) * (speed / radius * spinRatio));
    }
}

/// <summary>The cue a scripted player holds: only its time per shot matters here.</summary>
public sealed class ScriptedCue : CueController
{
}

/// <summary>
/// A player that plays the shots a test gives it: it places the cue ball where told, then strikes. Left alone,
/// it lets the clock run out.
/// </summary>
public sealed class ScriptedPlayer : Player
{
    public int TurnsTaken { get; private set; }

    /// <summary>Seconds per shot on this player's cue.</summary>
    public float TimePerShot = 30f;

    public override void Start()
    {
        base.Start();
        if (gameUI != null)
        {
            ui = playerId == "1" ? gameUI.player1UI : gameUI.player2UI;
            ui?.SetNameTxt(playerName);
        }
        // A cue hides its own object between turns, so it lives on an object of its own.
        cue = new GameObject("Scripted Cue");
        cue.Transform.SetParent(Transform, worldPositionStays: false);
        CueController = cue.AddComponent<ScriptedCue>(c => c.MaxTimePerMove = TimePerShot);
        poolManager?.AddPlayer(this);
        ReportReady();
    }

    public override void TakeTurn()
    {
        base.TakeTurn();
        TurnsTaken++;
    }

    /// <summary>Plays a shot now: an optional cue-ball placement, then the strike.</summary>
    public void Shoot(Vector3? placement, Func<Strike> strike) => StartCoroutine(ShootCo(placement, strike));

    public override IEnumerator BallInHandCo(bool behindHeadString)
    {
        PlaceCueBallAfterFoul(behindHeadString);
        yield break;
    }

    private IEnumerator ShootCo(Vector3? placement, Func<Strike> makeStrike)
    {
        yield return null;
        var cue = poolManager!.CueBall!;
        if (placement is { } at)
            SetCueBallPosition(at);
        // The strike lands on the next physics step, after the placement has been taken in.
        yield return new WaitForFixedUpdate();
        var strike = makeStrike();
        cue.Body!.WakeUp();
        cue.Body.Velocity = strike.Velocity;
        cue.Body.AngularVelocity = strike.Spin;
        EndTurn(timeFoul: false);
    }
}
