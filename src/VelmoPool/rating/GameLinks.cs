namespace VelmoPool.Rating;

/// <summary>The game's addresses on the web and for mail, and the support mail link the main menu opens.</summary>
public static class GameLinks
{
    public const string StoreListing = "https://velmopool.example/store";
    public const string MoreGames = "https://velmopool.example/games";
    public const string SocialPage = "https://velmopool.example/community";
    public const string SupportEmail = "support@velmopool.example";
    public const string FeedbackTo = "feedback@velmopool.example";

    public const string SupportSubject = "User Support";

    /// <summary>The support mail's body: the game's version and the player's account id, so support can find them.</summary>
    public static string SupportBody(string appVersion, string? userId) => "App Version : " + appVersion + " User ID : " + (userId ?? string.Empty);
}
