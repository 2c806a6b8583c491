/*
 * Exercises player data, display names and title data through backend.Core, then often reads the
 * database directly to see what was really stored. A test logs in through the fixture, acts with
 * the session ticket and checks either the Value or the Error of the result. Arrangement goes
 * through backend.Write, while requests expected to fail go straight to Core so that their error
 * code can be inspected. Limits come from BackendRules, so the size cases follow those constants.
 */
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

public sealed class UserDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own fixture.
    /// The queries without a WHERE clause count on finding only the rows of their own test.
    /// </summary>
    private readonly BackendFixture backend = new();

    public void Dispose() => backend.Dispose();

    /// <summary>
    /// Builds a request with public permission from key and value pairs. No pairs gives an empty
    /// dictionary, which is itself one of the bad cases, and a repeated key would throw in
    /// ToDictionary before the backend is reached.
    /// </summary>
    private static UpdateUserDataRequest Public(params (string Key, string Value)[] data) =>
        new(data.ToDictionary(d => d.Key, d => d.Value), UserDataPermission.Public);

    [Fact]
    public async Task The_owner_reads_everything_and_another_player_only_the_public_keys()
    {
        var owner = await backend.Login("owner");
        var visitor = await backend.Login("visitor");
        await backend.Write(owner, UserDataPermission.Public, ("PlayerName", "Guest42"), ("UserXp", "120"));
        // A request carries one permission for the keys in it, so the private note needs a write
        // of its own.
        await backend.Write(owner, UserDataPermission.Private, ("Notes", "private"));

        // Without a player id the request reads the caller's own data.
        var own = (await backend.Core.GetUserDataAsync(owner.SessionTicket, new GetUserDataRequest())).Value;
        var seen = (await backend.Core.GetUserDataAsync(visitor.SessionTicket, new GetUserDataRequest(owner.PlayerId))).Value;
        // Asks for one public and one private key of another player. The private one is expected
        // to be left out without an error, so one entry remains.
        var filtered = (await backend.Core.GetUserDataAsync(visitor.SessionTicket, new GetUserDataRequest(owner.PlayerId, new[] { "UserXp", "Notes" }))).Value;

        // The keys are sorted first, so the check does not depend on the order in which the
        // dictionary lists them.
        Assert.Equal(new[] { "Notes", "PlayerName", "UserXp" }, own.Data.Keys.Order());
        Assert.Equal(UserDataPermission.Private, own.Data["Notes"].Permission);
        Assert.Equal(new[] { "PlayerName", "UserXp" }, seen.Data.Keys.Order());
        Assert.Equal("Guest42", seen.Data["PlayerName"].Value);
        Assert.Equal(owner.PlayerId, seen.PlayerId);
        // Assert.Single gives the key and entry pair; the first Value is the entry and the second
        // is its text.
        Assert.Equal("120", Assert.Single(filtered.Data).Value.Value);
    }

    [Fact]
    public async Task A_write_lands_only_in_the_callers_own_data()
    {
        var owner = await backend.Login("owner");
        var other = await backend.Login("other");
        await backend.Write(owner, UserDataPermission.Public, ("CoinBalance", "500"));

        await backend.Write(other, UserDataPermission.Public, ("CoinBalance", "999999"));

        // The values are text and sort as text: "500" comes before "999999" because '5' is below
        // '9', so row 0 belongs to the owner. Had the second write reached the owner's row, these
        // pairs would differ.
        var rows = backend.Query("SELECT player_id, value FROM user_data WHERE key = 'CoinBalance' ORDER BY value");
        Assert.Equal(new object?[] { owner.PlayerId, "500" }, rows[0]);
        Assert.Equal(new object?[] { other.PlayerId, "999999" }, rows[1]);
    }

    [Fact]
    public async Task Reading_a_player_that_does_not_exist_is_an_error()
    {
        var login = await backend.Login("owner");
        // The second id holds a quote and an SQL comment mark; it must end in the same error code
        // as an id that is merely unknown.
        foreach (var id in new[] { "0000000000000000", "not an id'; --" })
            Assert.Equal(BackendErrorCode.PlayerNotFound, (await backend.Core.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest(id))).Error!.Code);
    }

    public static TheoryData<UpdateUserDataRequest, BackendErrorCode> BadWrites => new()
    {
        { Public(("", "x")), BackendErrorCode.InvalidKeyName },
        { Public(("Has Space", "x")), BackendErrorCode.InvalidKeyName },
        { Public(("Key;DROP TABLE user_data", "x")), BackendErrorCode.InvalidKeyName },
        { Public((new string('K', BackendRules.MaxKeyLength + 1), "x")), BackendErrorCode.InvalidKeyName },
        { Public(("Fine", "x"), ("Bad'Key", "y")), BackendErrorCode.InvalidKeyName },
        { Public(("StatsData", new string('1', BackendRules.MaxValueLength + 1))), BackendErrorCode.ValueTooLong },
        { Public(("PlayerName", "half \udc00 surrogate")), BackendErrorCode.InvalidRequest },
        { Public(Enumerable.Range(0, BackendRules.MaxKeysPerRequest + 1).Select(i => ($"K{i}", "1")).ToArray()), BackendErrorCode.TooManyKeys },
        { Public(), BackendErrorCode.InvalidRequest },
        { new UpdateUserDataRequest(new Dictionary<string, string> { ["Fine"] = "x" }, (UserDataPermission)7), BackendErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task A_bad_write_is_refused_whole_and_stores_nothing(UpdateUserDataRequest request, BackendErrorCode expected)
    {
        var login = await backend.Login("owner");
        // Several of the bad requests also carry "Fine" with the value "x". Storing "before" first
        // makes a partial write visible as a changed value, not just as an extra row.
        await backend.Write(login, UserDataPermission.Public, ("Fine", "before"));

        var result = await backend.Core.UpdateUserDataAsync(login.SessionTicket, request);

        Assert.Equal(expected, result.Error!.Code);
        Assert.False(string.IsNullOrEmpty(result.Error.Message));
        // Exactly one row with the old value proves that nothing was added and nothing was
        // overwritten.
        Assert.Equal(new object?[] { "Fine", "before" }, Assert.Single(backend.Query("SELECT key, value FROM user_data")));
    }

    [Fact]
    public async Task A_player_keeps_at_most_the_key_limit_but_may_rewrite_existing_keys()
    {
        var login = await backend.Login("collector");
        // Fills the player up to the limit in full batches; batch 1 starts at key number
        // MaxKeysPerRequest, so no key repeats. The division drops a remainder, so the limit is
        // reached only while MaxKeysPerPlayer is a multiple of MaxKeysPerRequest.
        for (int batch = 0; batch < BackendRules.MaxKeysPerPlayer / BackendRules.MaxKeysPerRequest; batch++)
        {
            var keys = Enumerable.Range(batch * BackendRules.MaxKeysPerRequest, BackendRules.MaxKeysPerRequest).Select(i => ($"CueOwnStatus{i}", "1")).ToArray();
            await backend.Write(login, UserDataPermission.Public, keys);
        }

        // A new key would take the player one over the limit, while CueOwnStatus5 was stored by
        // the loop and adds no row.
        var extra = await backend.Core.UpdateUserDataAsync(login.SessionTicket, Public(("SelectedCue", "7")));
        var rewrite = await backend.Core.UpdateUserDataAsync(login.SessionTicket, Public(("CueOwnStatus5", "1")));

        Assert.Equal(BackendErrorCode.TooManyKeys, extra.Error!.Code);
        Assert.True(rewrite.IsSuccess);
        // SQLite returns COUNT(*) as a 64-bit integer, so the boxed value has to be unboxed as
        // long.
        Assert.Equal(BackendRules.MaxKeysPerPlayer, (long)backend.Query("SELECT COUNT(*) FROM user_data")[0][0]!);
    }

    /// <summary>
    /// The same text serves as a data value and as a display name, so it must also satisfy the
    /// display name rules. The longest row has 30 characters and must pass, while the 36-character
    /// name in the next test must be refused.
    /// </summary>
    [Theory]
    [InlineData("Bobby'); DROP TABLE players;--")]
    [InlineData("\" OR \"1\"=\"1")]
    [InlineData("$id; SELECT * FROM sessions")]
    [InlineData("Ünïcödé 🎱 name")]
    public async Task Names_shaped_like_sql_are_stored_and_read_back_as_plain_text(string name)
    {
        var login = await backend.Login("owner");
        await backend.Write(login, UserDataPermission.Public, ("PlayerName", name));
        var display = await backend.Core.UpdateDisplayNameAsync(login.SessionTicket, new UpdateDisplayNameRequest(name));

        var read = (await backend.Core.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest(Keys: new[] { "PlayerName" }))).Value;
        Assert.True(display.IsSuccess);
        Assert.Equal(name, read.Data["PlayerName"].Value);
        Assert.Equal(name, backend.Query("SELECT display_name FROM players")[0][0]);
        // Compares the full list of tables, sorted by name, to show that none was dropped. A
        // schema change that adds or renames a table has to update this list.
        Assert.Equal(
            new[] { "analytics_events", "coin_ledger", "match_seats", "matches", "players", "schema_version", "sessions", "statistics", "user_data" },
            backend.Query("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name").Select(r => (string)r[0]!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tab\tinside")]
    [InlineData("a-name-that-is-much-too-long-to-show")]
    public async Task Bad_display_names_are_refused_and_the_old_one_stays(string name)
    {
        var login = await backend.Login("owner");
        // The result is not checked here, but the last assertion fails if this first name was not
        // stored.
        await backend.Core.UpdateDisplayNameAsync(login.SessionTicket, new UpdateDisplayNameRequest("Guest7"));

        var result = await backend.Core.UpdateDisplayNameAsync(login.SessionTicket, new UpdateDisplayNameRequest(name));

        Assert.Equal(BackendErrorCode.InvalidDisplayName, result.Error!.Code);
        Assert.Equal("Guest7", backend.Query("SELECT display_name FROM players")[0][0]);
    }

    [Fact]
    public async Task Title_data_comes_whole_or_filtered_by_key()
    {
        var login = await backend.Login("owner");
        var all = (await backend.Core.GetTitleDataAsync(login.SessionTicket, new GetTitleDataRequest())).Value;
        // An unknown key is expected to be skipped without an error, which leaves Enable_Ads with
        // its fixture value "1".
        var some = (await backend.Core.GetTitleDataAsync(login.SessionTicket, new GetTitleDataRequest(new[] { "Enable_Ads", "Missing" }))).Value;

        Assert.Equal(BackendFixture.Settings.TitleData, all.Data);
        Assert.Equal("1", Assert.Single(some.Data).Value);
    }
}
