/*
 * Pins down which account values and analytics batches the backend accepts, and that a refusal
 * leaves nothing half written. The tests call a BackendCore directly over a fresh SQLite file,
 * logging in first because the writes need the session ticket. That core has a small catalogue of
 * cues and tables, so item ids can be checked against it; one test uses BackendFixture instead,
 * whose settings name no catalogue. The batch tests work in a pair, one just past the limits and
 * one exactly at them, so a moved limit fails one of the two.
 */
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

/// <summary>The formats of the account keys the game reads back, and the limits of analytics batches.</summary>
public sealed class AccountFormatTests : IDisposable
{
    /// <summary>
    /// The ids here decide the ownership and selection rows below: cue_royal is accepted and
    /// cue_golden refused. Cues and tables are separate sets, so table_green is no valid
    /// SelectedCue.
    /// </summary>
    private static readonly BackendSettings WithCatalogue = new()
    {
        TitleId = BackendFixture.TitleId,
        Statistics = BackendFixture.Settings.Statistics,
        CueIds = new HashSet<string> { "cue_classic", "cue_royal" },
        TableIds = new HashSet<string> { "table_green" },
    };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-formats-" + Guid.NewGuid().ToString("N"));
    private readonly BackendCore core;

    public AccountFormatTests()
    {
        Directory.CreateDirectory(folder);
        core = new BackendCore(SqliteBackendStore.Open(Path.Combine(folder, "account.db")), WithCatalogue);
    }

    public void Dispose()
    {
        core.Dispose();
        // Pooled connections can keep the database file open after the core is disposed, and on
        // Windows an open file stops the folder from being deleted. The pools are therefore
        // cleared between the two steps.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The database starts empty, so the final true, which lets the login create the account, is
    /// needed to get a ticket.
    /// </summary>
    private async Task<LoginResult> Login() =>
        (await core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "player", true))).Value;

    /// <summary>
    /// Coins are plain ASCII digits up to 2147483647, the largest int: leading zeros pass, while
    /// signs, spaces, separators and other scripts' digits do not. StatsData is six quoted fields
    /// joined by semicolons; the sixth may be empty and may be 101 but not 102. PlayerName shows
    /// that a number-like text is not held to the coin rules.
    /// </summary>
    [Theory]
    [InlineData("CoinBalance", "0", true)]
    [InlineData("CoinBalance", "2147483647", true)]
    [InlineData("CoinBalance", "007", true)]
    [InlineData("CoinBalance", "2147483648", false)]
    [InlineData("CoinBalance", "-5", false)]
    [InlineData("CoinBalance", "+5", false)]
    [InlineData("CoinBalance", " 5", false)]
    [InlineData("CoinBalance", "1,000", false)]
    [InlineData("CoinBalance", "", false)]
    [InlineData("CoinBalance", "٣", false)]
    [InlineData("UserXp", "120", true)]
    [InlineData("UserXp", "1e3", false)]
    [InlineData("StatsData", "'0';'0';'0';'0';'0';''", true)]
    [InlineData("StatsData", "'3';'2';'1';'500';'17';'101'", true)]
    [InlineData("StatsData", "'3';'2';'1';'500';'17'", false)]
    [InlineData("StatsData", "'3';'2';'1';'500';'17';'101';''", false)]
    [InlineData("StatsData", "'3';'2';'1';'500';'17';'102'", false)]
    [InlineData("StatsData", "'3';'-2';'1';'500';'17';'1'", false)]
    [InlineData("StatsData", "3;2;1;500;17;1", false)]
    [InlineData("StatsData", "'3';'2';'1';'99999999999';'17';'1'", false)]
    [InlineData("CueOwnStatuscue_royal", "1", true)]
    [InlineData("CueOwnStatuscue_royal", "0", false)]
    [InlineData("CueOwnStatuscue_golden", "1", false)]
    [InlineData("CueOwnStatus", "1", false)]
    [InlineData("TableOwnStatustable_green", "1", true)]
    [InlineData("TableOwnStatustable_blue", "1", false)]
    [InlineData("SelectedCue", "cue_classic", true)]
    [InlineData("SelectedCue", "table_green", false)]
    [InlineData("SelectedCue", "", false)]
    [InlineData("SelectedTable", "table_green", true)]
    [InlineData("SelectedTable", "cue_classic", false)]
    [InlineData("PlayerName", "-5 anything", true)]
    public async Task Known_keys_take_only_values_the_game_can_read(string key, string value, bool accepted)
    {
        var login = await Login();

        var write = await core.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(new Dictionary<string, string> { [key] = value }, UserDataPermission.Public));

        Assert.Equal(accepted, write.IsSuccess);
        if (!accepted)
        {
            Assert.Equal(BackendErrorCode.InvalidRequest, write.Error!.Code);
            // The error details name the offending key, which lets a caller tell which value was
            // refused.
            Assert.Equal(new[] { key }, write.Error.Details.Keys);
        }
    }

    [Fact]
    public async Task One_malformed_value_refuses_the_whole_write()
    {
        var login = await Login();
        // StatsData has five fields where six are required; the other two values would be accepted
        // alone.
        var data = new Dictionary<string, string> { ["PlayerName"] = "Ana", ["CoinBalance"] = "100", ["StatsData"] = "'1';'1';'0';'100';'8'" };

        var write = await core.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(data, UserDataPermission.Public));
        var stored = (await core.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Value;

        Assert.Equal("StatsData", write.Error!.Details.Keys.Single());
        Assert.Empty(stored.Data);
        // A coin write could leave its trace in the ledger as well as in the user data, so both
        // must be empty to prove that nothing was applied.
        Assert.Empty((await core.ReadCoinLedgerAsync(login.PlayerId)).Value);
    }

    [Fact]
    public async Task Without_a_catalogue_any_item_id_is_taken()
    {
        using var open = new BackendFixture();
        var login = await open.Login("player");

        var write = await open.Core.UpdateUserDataAsync(login.SessionTicket, new UpdateUserDataRequest(
            new Dictionary<string, string> { ["SelectedCue"] = "anything", ["CueOwnStatusanything"] = "1" }, UserDataPermission.Public));

        Assert.True(write.IsSuccess, write.Error?.ErrorReport());
    }

    /// <summary>
    /// With no parameters and no key the event carries null instead of an empty dictionary. A given
    /// key is used for every parameter, so it works only with a count of one; a second would make
    /// ToDictionary throw on the duplicate.
    /// </summary>
    private static AnalyticsEventData Event(string name = "match_started", int parameters = 0, string? key = null, string value = "v") =>
        new(name, DateTimeOffset.UnixEpoch, parameters == 0 && key == null ? null
            : Enumerable.Range(0, parameters).ToDictionary(i => key ?? "p" + i, _ => value));

    /// <summary>
    /// The size rows go one past a limit: 201 events, 65 characters of name or key, 17 parameters,
    /// 257 characters of value. The last row puts a valid event before a bad one, to show that the
    /// good part is not taken alone.
    /// </summary>
    public static TheoryData<string, SubmitAnalyticsEventsRequest> BadBatches() => new()
    {
        { "no events", new SubmitAnalyticsEventsRequest(Array.Empty<AnalyticsEventData>()) },
        { "201 events", new SubmitAnalyticsEventsRequest(Enumerable.Repeat(Event(), 201).ToArray()) },
        { "empty name", new SubmitAnalyticsEventsRequest(new[] { Event(name: "") }) },
        { "name of 65", new SubmitAnalyticsEventsRequest(new[] { Event(name: new string('a', 65)) }) },
        { "name with a dash", new SubmitAnalyticsEventsRequest(new[] { Event(name: "match-started") }) },
        { "17 parameters", new SubmitAnalyticsEventsRequest(new[] { Event(parameters: 17) }) },
        { "key of 65", new SubmitAnalyticsEventsRequest(new[] { Event(parameters: 1, key: new string('k', 65)) }) },
        { "value of 257", new SubmitAnalyticsEventsRequest(new[] { Event(parameters: 1, value: new string('v', 257)) }) },
        { "good then bad", new SubmitAnalyticsEventsRequest(new[] { Event(), Event(name: "bad name") }) },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task Analytics_batches_past_the_limits_are_refused_whole(string why, SubmitAnalyticsEventsRequest batch)
    {
        var login = await Login();

        var sent = await core.SubmitAnalyticsEventsAsync(login.SessionTicket, batch);

        // The row's description is the failure message, since the batch itself says little in test
        // output.
        Assert.True(sent.Error?.Code == BackendErrorCode.InvalidRequest, why);
    }

    [Fact]
    public async Task Analytics_batches_at_the_limits_are_taken()
    {
        var login = await Login();
        // Name length, parameter count, value length and batch size are at their maximum together,
        // so a limit on their combination would show here too.
        var full = Enumerable.Repeat(Event(name: new string('a', 64), parameters: 16, value: new string('v', 256)), 200).ToArray();

        var sent = await core.SubmitAnalyticsEventsAsync(login.SessionTicket, new SubmitAnalyticsEventsRequest(full));

        Assert.Equal(200, sent.Value.Accepted);
    }
}
