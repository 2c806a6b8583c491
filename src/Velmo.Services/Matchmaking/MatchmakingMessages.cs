namespace Velmo.Services.Backend;

// Requests and answers of the match directory (IBackendService's matchmaking calls), plain records for JSON.

/// <summary>Page <paramref name="Page"/> (from 0) of at most <paramref name="PageSize"/> open matches named <paramref name="Name"/>.</summary>
public sealed record ListMatchesRequest(string Name, int Page, int PageSize);

/// <summary>One open match: its id, name, the seats it was made for and how many are taken.</summary>
public sealed record MatchListing(string MatchId, string Name, int Size, int Players, DateTimeOffset Created);

public sealed record ListMatchesResult(IReadOnlyList<MatchListing> Matches);

/// <summary>A new match named <paramref name="Name"/> for <paramref name="Size"/> players (the game asks for 2).</summary>
public sealed record CreateMatchRequest(string Name, int Size);

public sealed record JoinMatchRequest(string MatchId);

/// <summary>
/// A seat in a match: which one (0 is the host), the relay that carries the match's traffic and the token that
/// admits this seat there. <paramref name="MatchExpires"/> is when the listing lapses unless the host renews it.
/// </summary>
public sealed record MatchSeat(string MatchId, string Name, int Seat, string RelayHost, int RelayPort, string RelayToken, DateTimeOffset MatchExpires);

public sealed record LeaveMatchRequest(string MatchId);

public sealed record LeaveMatchResult(bool Left);

public sealed record RenewMatchRequest(string MatchId);

public sealed record RenewMatchResult(DateTimeOffset MatchExpires);
