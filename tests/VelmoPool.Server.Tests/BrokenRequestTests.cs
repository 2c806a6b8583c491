/*
 * Posts a table of bad requests straight to the server's routes, past the typed client, which
 * could not build most of them. For each row the test logs in, takes a snapshot of everything
 * stored, sends the request, checks the status and the JSON error, and takes the snapshot again;
 * the two must be equal. A health call at the end shows that the server still answers. A separate
 * test covers the wrong HTTP method.
 */
using System.Text.Json;
using Velmo.Services.Backend;
using Velmo.Services.Http;

namespace VelmoPool.Server.Tests;

/// <summary>Requests no game sends: each answers 4xx with a JSON error, the server stays up, and nothing is written.</summary>
public sealed class BrokenRequestTests : IDisposable
{
    /// <summary>
    /// Stands in the table for a real session ticket, which does not exist yet when the rows are
    /// built; the test puts it in after logging in. With "Basic " before it, the row has a genuine
    /// ticket, so the scheme alone is the reason for the 401.
    /// </summary>
    private const string Ticket = "{ticket}";
    /// <summary>
    /// A low body limit lets the row with 200,000 characters go over it and get 413, while the
    /// other rows stay far below and are judged on their content.
    /// </summary>
    private readonly ServerUnderTest server = new(("Server:MaxBodyBytes", "100000"));

    public void Dispose() => server.Dispose();

    /// <summary>
    /// A row should break one thing and keep the rest valid, or its status could come from a
    /// different check: the match for three has a real ticket and a well-formed name, so only the
    /// size is wrong. 401 is for a missing or bad ticket, 404 for a player, match or route that is
    /// not found, 413 for size, and 400 for the rest. 4294967296 is 2 to the power 32, one more
    /// than even an unsigned 32-bit number holds. The 43 letters have a ticket's length, unlike
    /// "abc", so they get past a length check.
    /// </summary>
    public static TheoryData<string, string, string?, string?, int> Cases() => new()
    {
        // route, what, body, Authorization, status
        { "/login/custom-id", "not JSON", "{titleId: VelmoPool", null, 400 },
        { "/login/custom-id", "empty body", "", null, 400 },
        { "/login/custom-id", "null", "null", null, 400 },
        { "/login/custom-id", "an array", "[1,2]", null, 400 },
        { "/login/custom-id", "a number for text", "{\"titleId\":\"VelmoPool\",\"customId\":5,\"createAccount\":true}", null, 400 },
        { "/login/custom-id", "text for a flag", "{\"titleId\":\"VelmoPool\",\"customId\":\"g\",\"createAccount\":\"yes\"}", null, 400 },
        { "/login/custom-id", "a missing field", "{\"titleId\":\"VelmoPool\",\"createAccount\":true}", null, 400 },
        { "/login/custom-id", "null for text", "{\"titleId\":\"VelmoPool\",\"customId\":null,\"createAccount\":true}", null, 400 },
        { "/login/custom-id", "an unknown field", "{\"titleId\":\"VelmoPool\",\"customId\":\"g\",\"createAccount\":true,\"admin\":true}", null, 400 },
        { "/login/custom-id", "deep nesting", "{\"titleId\":" + new string('[', 200) + new string(']', 200) + "}", null, 400 },
        { "/login/custom-id", "a body over the limit", "{\"titleId\":\"" + new string('x', 200_000) + "\",\"customId\":\"g\",\"createAccount\":true}", null, 413 },
        { "/user-data/update", "no ticket", "{\"data\":{\"CoinBalance\":\"5\"},\"permission\":\"Public\"}", null, 401 },
        { "/user-data/update", "a ticket of the wrong length", "{\"data\":{\"CoinBalance\":\"5\"},\"permission\":\"Public\"}", "Bearer abc", 401 },
        { "/user-data/update", "a forged ticket", "{\"data\":{\"CoinBalance\":\"5\"},\"permission\":\"Public\"}", "Bearer " + new string('A', 43), 401 },
        { "/user-data/update", "another scheme", "{\"data\":{\"CoinBalance\":\"5\"},\"permission\":\"Public\"}", "Basic " + Ticket, 401 },
        { "/user-data/update", "a permission by number", "{\"data\":{\"CoinBalance\":\"5\"},\"permission\":1}", "Bearer " + Ticket, 400 },
        { "/user-data/update", "an unknown permission", "{\"data\":{\"CoinBalance\":\"5\"},\"permission\":\"Everyone\"}", "Bearer " + Ticket, 400 },
        { "/user-data/update", "a null value", "{\"data\":{\"CoinBalance\":null},\"permission\":\"Public\"}", "Bearer " + Ticket, 400 },
        { "/user-data/update", "a number value", "{\"data\":{\"CoinBalance\":5},\"permission\":\"Public\"}", "Bearer " + Ticket, 400 },
        { "/user-data/update", "another player named", "{\"playerId\":\"0123456789ABCDEF\",\"data\":{\"CoinBalance\":\"5\"},\"permission\":\"Public\"}", "Bearer " + Ticket, 400 },
        { "/user-data/update", "nothing to write", "{\"data\":{},\"permission\":\"Public\"}", "Bearer " + Ticket, 400 },
        { "/statistics/update", "an unknown statistic", "{\"statistics\":[{\"statisticName\":\"Coins\",\"value\":5}]}", "Bearer " + Ticket, 400 },
        { "/statistics/update", "a fraction", "{\"statistics\":[{\"statisticName\":\"MonthlyXp\",\"value\":1.5}]}", "Bearer " + Ticket, 400 },
        { "/statistics/update", "a value past 32 bits", "{\"statistics\":[{\"statisticName\":\"MonthlyXp\",\"value\":4294967296}]}", "Bearer " + Ticket, 400 },
        { "/leaderboard/get", "a negative start", "{\"statisticName\":\"MonthlyXp\",\"startPosition\":-1,\"maxResultsCount\":5}", "Bearer " + Ticket, 400 },
        { "/user-data/get", "another player's malformed id", "{\"playerId\":\"x\"}", "Bearer " + Ticket, 404 },
        { "/analytics/events", "an event without a time", "{\"events\":[{\"name\":\"match_end\",\"parameters\":null}]}", "Bearer " + Ticket, 400 },
        { "/analytics/events", "an event name with spaces", "{\"events\":[{\"name\":\"match end\",\"time\":\"2026-12-10T12:00:00Z\",\"parameters\":null}]}", "Bearer " + Ticket, 400 },
        { "/matchmaking/create", "no ticket", "{\"name\":\"Bronze_Lounge\",\"size\":2}", null, 401 },
        { "/matchmaking/create", "a match for three", "{\"name\":\"Bronze_Lounge\",\"size\":3}", "Bearer " + Ticket, 400 },
        { "/matchmaking/create", "a name with spaces", "{\"name\":\"Bronze Lounge\",\"size\":2}", "Bearer " + Ticket, 400 },
        { "/matchmaking/list", "a page of eleven", "{\"name\":\"Bronze_Lounge\",\"page\":0,\"pageSize\":11}", "Bearer " + Ticket, 400 },
        { "/matchmaking/list", "a missing page size", "{\"name\":\"Bronze_Lounge\",\"page\":0}", "Bearer " + Ticket, 400 },
        { "/matchmaking/list", "a forged ticket", "{\"name\":\"Bronze_Lounge\",\"page\":0,\"pageSize\":10}", "Bearer " + new string('A', 43), 401 },
        { "/matchmaking/join", "a malformed match id", "{\"matchId\":\"1; DROP TABLE matches\"}", "Bearer " + Ticket, 400 },
        { "/matchmaking/join", "an unknown match", "{\"matchId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}", "Bearer " + Ticket, 404 },
        { "/matchmaking/renew", "an unknown match", "{\"matchId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}", "Bearer " + Ticket, 404 },
        { "/matchmaking/leave", "no ticket", "{\"matchId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}", null, 401 },
        { "/no/such/route", "an unknown route", "{}", null, 404 },
    };

    /// <summary>
    /// The text in "what" is not sent; it only names the row in a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_broken_request_answers_4xx_with_an_error_and_writes_nothing(string route, string what, string? body, string? authorization, int status)
    {
        // Comes before the first snapshot, because logging in itself stores an account and a
        // session, which would show up as a difference.
        var login = await server.LoginAsync("guest");
        var before = await ReadAllAsync(login.SessionTicket);

        // A null authorization stays null and sends no ticket at all. Rows without the placeholder
        // pass through unchanged.
        var (answered, text) = await server.PostRawAsync(route, body, authorization?.Replace(Ticket, login.SessionTicket));

        // A plain equality check would show only two numbers; this message adds the row's name and
        // the server's answer.
        Assert.True(answered == status, $"{what}: {answered} {text}");
        var error = JsonSerializer.Deserialize<BackendErrorBody>(text, BackendJson.Options)!;
        // Enum.Parse throws on an unknown name but accepts any number as text, such as "999", so
        // IsDefined is needed to turn those down.
        Assert.True(Enum.IsDefined(Enum.Parse<BackendErrorCode>(error.Code)), what);
        Assert.False(string.IsNullOrWhiteSpace(error.Message), what);
        // Snapshots are JSON text, so one comparison covers all the data, the board and the row
        // counts.
        Assert.Equal(before, await ReadAllAsync(login.SessionTicket));
        using var health = server.CreateClient();
        Assert.Equal(200, (int)(await health.GetAsync(BackendRoutes.Health)).StatusCode);
    }

    [Fact]
    public async Task A_get_on_a_call_route_is_refused_with_4xx()
    {
        using var http = server.CreateClient();
        var answer = await http.GetAsync(BackendRoutes.LoginWithCustomId);
        // A range, since either 404 or 405 would be a fair refusal.
        Assert.InRange((int)answer.StatusCode, 400, 499);
    }

    /// <summary>All the player's data, its statistics and the number of accounts.</summary>
    private async Task<string> ReadAllAsync(string ticket)
    {
        using var backend = server.Backend();
        var data = (await backend.GetUserDataAsync(ticket, new GetUserDataRequest())).Value;
        // Asks for the first 100 places of the one statistic that the table's valid names use,
        // which is ample for a server with a single guest.
        var board = (await backend.GetLeaderboardAsync(ticket, new GetLeaderboardRequest("MonthlyXp", 0, 100))).Value;
        // Sessions, events, matches and seats are only counted, not compared by content. The reads
        // above must not add to these tables themselves, or the two snapshots would differ without
        // any fault in the request.
        return JsonSerializer.Serialize(new { data.Data, board.Leaderboard, Accounts = server.StoredRows("players"), Sessions = server.StoredRows("sessions"), Events = server.StoredRows("analytics_events"), Matches = server.StoredRows("matches"), Seats = server.StoredRows("match_seats") }, BackendJson.Options);
    }
}
