using Velmo.Engine;
using Velmo.Net;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Tables;

namespace VelmoPool.Replay;

/// <summary>
/// Keeps every shot of the match it sits beside: at each strike the table as it stood and a copy of the world (for
/// the Replay button), at each verdict what the shot did and where the balls came to rest, and at the end the
/// whole match, saved to the replay library when there is one.
/// </summary>
public sealed class MatchRecorder : Component
{
    /// <summary>Where the finished match is saved; none keeps it in memory only.</summary>
    public ReplayLibrary? Library;

    private PoolManager? match;
    private Turn? struckTurn;
    private RecordedShot? pending;

    public MatchRecording Recording { get; } = new();

    /// <summary>The world at the strike of the last judged shot; none before the first.</summary>
    public ShotSnapshot? LastShot { get; private set; }

    private ShotSnapshot? striking;

    /// <summary>A shot was judged and can be shown again.</summary>
    public event Action? ShotKept;

    /// <summary>The file the finished match went to, or none.</summary>
    public string? SavedTo { get; private set; }

    public override void Awake()
    {
        match = GetComponent<PoolManager>();
        if (match == null)
            return;
        match.Striking += OnStriking;
        match.TurnJudged += OnJudged;
        match.Concluded += OnConcluded;
    }

    public override void OnDestroy()
    {
        if (match == null)
            return;
        match.Striking -= OnStriking;
        match.TurnJudged -= OnJudged;
        match.Concluded -= OnConcluded;
    }

    private void OnStriking(ShotStrike strike)
    {
        if (match?.CurrentTurn is not { } turn || ReferenceEquals(turn, struckTurn))
            return;
        struckTurn = turn;
        striking = ShotSnapshot.Take(match, strike);
        pending = new RecordedShot { Seat = SeatOf(turn), Before = Layout(match), Strike = strike };
    }

    private void OnJudged(Turn turn)
    {
        if (match == null)
            return;
        var shot = ReferenceEquals(turn, struckTurn) && pending != null
            ? pending
            : new RecordedShot { Seat = SeatOf(turn), Before = Layout(match) };
        shot.Record = Copy(turn.Record);
        shot.Verdict = turn.MoveType;
        shot.After = Layout(match);
        if (Recording.Shots.Count == 0)
            for (int i = 0; i < match.players.Count && i < Recording.Names.Length; i++)
                Recording.Names[i] = match.players[i].playerName;
        Recording.Shots.Add(shot);
        LastShot = shot.Strike != null ? striking : null;
        pending = null;
        ShotKept?.Invoke();
    }

    private void OnConcluded(Player? winner)
    {
        if (match == null || Recording.Shots.Count == 0)
            return;
        int seat = winner == null ? -1 : IndexOf(match, winner);
        Recording.WinnerSeat = seat < 0 ? null : seat;
        Recording.PlayedAtUtc = DateTime.UtcNow;
        if (Library != null)
            SavedTo = Library.Save(Recording);
    }

    private int SeatOf(Turn turn) => match == null || turn.Player == null ? 0 : Math.Max(0, IndexOf(match, turn.Player));

    private static int IndexOf(PoolManager match, Player player)
    {
        for (int i = 0; i < match.players.Count; i++)
            if (ReferenceEquals(match.players[i], player))
                return i;
        return -1;
    }

    /// <summary>The balls on the table now: every ball not down in the match, the cue ball unless it waits off the table.</summary>
    public static BallLayout Layout(PoolManager match)
    {
        var layout = new BallLayout();
        var down = match.PocketedBalls;
        if (match.CurrentTurn is { } turn)
            down.AddRange(turn.PocketedBalls.Where(n => n != BallNumbers.CueBall));
        for (int n = 0; n < BallLayout.BallCount; n++)
        {
            if (match.GetBall(n) is not { } ball || down.Contains(n))
                continue;
            var p = ball.Transform.Position;
            if (n == BallNumbers.CueBall && p == Ball.ParkedCueBallPosition)
                continue;
            layout[n] = p;
        }
        return layout;
    }

    private static ShotRecord Copy(ShotRecord record)
    {
        var w = new NetworkWriter();
        record.Write(w);
        return ShotRecord.Read(new NetworkReader(w.ToArray()));
    }
}
