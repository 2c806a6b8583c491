namespace Velmo.Services.Analytics;

/// <summary>The events the game logs, with their names and parameters as the analytics reports expect them.</summary>
public static class AnalyticsEvents
{
    public const string GameAwake = "game_awake";
    public const string UserEnteredShop = "user_entered_shop";
    public const string TableClicked = "table_clicked";
    public const string MultiplayerGameInitiated = "multiplayer_game_initiated";
    public const string FourHourBonusCollected = "four_hour_bonus_collected";
    public const string OnServerDisconnect = "on_server_disconnect";
    public const string OnClientDisconnect = "on_client_disconnect";
    public const string RateApp = "rate_app";
    public const string RateType = "rate_type";

    public const string TableIdParameter = "table_ID";
    public const string DisconnectionParameter = "disconnection";
    public const string RateAppParameter = "rate_app";
    public const string RateTypeParameter = "rate_type";

    private const string ServerDisconnectionPrefix = "this-server_client_disconnection_";
    private const string ClientDisconnectionPrefix = "this-client_server_disconnection_";

    private static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    /// <summary>An event without parameters (game_awake, user_entered_shop, multiplayer_game_initiated, four_hour_bonus_collected).</summary>
    public static AnalyticsEvent Plain(string name, DateTimeOffset time) => new(name, time.ToUniversalTime(), None);

    /// <summary>A game type chosen: "table_ID" is the first character of the type's id, "_" and the entry fee.</summary>
    public static AnalyticsEvent TableChosen(string gameTypeId, long entryFee, DateTimeOffset time)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameTypeId);
        return With(TableClicked, TableIdParameter, gameTypeId[0] + "_" + entryFee.ToString(System.Globalization.CultureInfo.InvariantCulture), time);
    }

    /// <summary>The host side of a connection that dropped, with what the network layer said about it.</summary>
    public static AnalyticsEvent ServerDisconnected(string detail, DateTimeOffset time) =>
        With(OnServerDisconnect, DisconnectionParameter, ServerDisconnectionPrefix + detail, time);

    public static AnalyticsEvent ClientDisconnected(string detail, DateTimeOffset time) =>
        With(OnClientDisconnect, DisconnectionParameter, ClientDisconnectionPrefix + detail, time);

    /// <summary>The stars the player gave in the rating dialog.</summary>
    public static AnalyticsEvent AppRated(int stars, DateTimeOffset time) =>
        With(RateApp, RateAppParameter, stars.ToString(System.Globalization.CultureInfo.InvariantCulture), time);

    /// <summary>What the player did with the rating dialog ("Rate later", "Rated and close", ...).</summary>
    public static AnalyticsEvent RatingOutcome(string rateType, DateTimeOffset time) => With(RateType, RateTypeParameter, rateType, time);

    private static AnalyticsEvent With(string name, string parameter, string value, DateTimeOffset time) =>
        new(name, time.ToUniversalTime(), new Dictionary<string, string> { [parameter] = value });
}
