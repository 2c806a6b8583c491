namespace Velmo.Services.Http;

/// <summary>The game server's routes, one POST per backend call, shared by the server and the game's HTTP client.</summary>
public static class BackendRoutes
{
    public const string LoginWithCustomId = "/login/custom-id";
    public const string GetUserData = "/user-data/get";
    public const string UpdateUserData = "/user-data/update";
    public const string GetTitleData = "/title-data/get";
    public const string UpdateDisplayName = "/display-name/update";
    public const string UpdateStatistics = "/statistics/update";
    public const string GetLeaderboard = "/leaderboard/get";
    public const string GetLeaderboardAroundPlayer = "/leaderboard/around-player";
    public const string SubmitAnalyticsEvents = "/analytics/events";
    public const string LoginWithSocialToken = "/login/social-token";
    public const string ListMatches = "/matchmaking/list";
    public const string CreateMatch = "/matchmaking/create";
    public const string JoinMatch = "/matchmaking/join";
    public const string LeaveMatch = "/matchmaking/leave";
    public const string RenewMatch = "/matchmaking/renew";

    /// <summary>GET: 200 while the account store answers, 503 otherwise.</summary>
    public const string Health = "/healthz";
}
