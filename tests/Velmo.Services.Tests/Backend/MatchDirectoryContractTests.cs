/*
 * Tests the listing, joining, renewing and closing of matches once and runs the same tests on two
 * databases. The abstract class holds the shared tests and helpers; a derived class supplies the
 * store through OpenStoreAsync and a row count that bypasses the backend. InitializeAsync opens
 * the store and builds the core on it before each test, and the tests then act as several players
 * by passing different tickets. Time moves only when a test advances the fake clock, so lapses
 * fall on exact seconds. The derived classes add tests for upgrading an older database and, on
 * PostgreSQL, for racing joins.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Velmo.Services.Backend;
using Velmo.Services.Matchmaking;
using Velmo.TestSupport;

namespace Velmo.Services.Tests.Backend;

/// <summary>
/// The match directory through the real core, the same tests on the embedded SQLite store and on the server's
/// PostgreSQL store: what a player lists, which seat a join takes, when a match lapses and what leaving does.
/// </summary>
public abstract class MatchDirectoryContractTests : IAsyncLifetime
{
    public const string Bronze = "Bronze_Lounge";
    /// <summary>
    /// The order of the two relays matters: when both carry equally many matches, the first in the
    /// settings is expected to be chosen.
    /// </summary>
    public static readonly RelayEndpoint RelayOne = new("127.0.0.1", 47801);
    public static readonly RelayEndpoint RelayTwo = new("127.0.0.1", 47802);
    /// <summary>
    /// A fixed pattern of 32 bytes: 7, 14 and so on up to 224, which still fits in a byte.
    /// </summary>
    public static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The fixture's settings extended with matchmaking. The object is static and shared by the
    /// tests of both stores, so a test must not change it.
    /// </summary>
    public static readonly BackendSettings Settings = BackendFixture.Settings.WithMatchmaking(new MatchmakingSettings(new[] { RelayOne, RelayTwo }, Secret));

    /// <summary>
    /// Stands still until a test advances it, which lets the tests compare creation and expiry
    /// times for equality.
    /// </summary>
    protected FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test,
    /// so a store is not carried from one test to the next.
    /// </summary>
    protected IBackendStore Store { get; private set; } = null!;

    protected BackendCore Core { get; private set; } = null!;

    /// <summary>
    /// Called once for each test, before Core exists. It must give a store with an empty database,
    /// since the tests count the rows of whole tables.
    /// </summary>
    protected abstract Task<IBackendStore> OpenStoreAsync();

    /// <summary>The number of rows of a table, read around the backend.</summary>
    protected abstract Task<long> CountRowsAsync(string table);

    public async Task InitializeAsync()
    {
        Store = await OpenStoreAsync();
        Core = new BackendCore(Store, Settings, Clock);
    }

    /// <summary>
    /// xUnit calls this before Dispose, so in the SQLite class the core is closed by the time the
    /// folder is deleted.
    /// </summary>
    public virtual Task DisposeAsync()
    {
        Core.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Creates the account on first use and returns only the ticket, which is how the tests tell
    /// players apart.
    /// </summary>
    protected async Task<string> Login(string customId)
    {
        var result = await Core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, customId, true));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value.SessionTicket;
    }

    /// <summary>
    /// Makes a match of two seats with the caller as host in seat 0, so one guest is enough to fill
    /// it.
    /// </summary>
    protected async Task<MatchSeat> Create(string ticket, string name = Bronze)
    {
        var result = await Core.CreateMatchAsync(ticket, new CreateMatchRequest(name, 2));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value;
    }

    /// <summary>
    /// The result is returned unchecked because many tests expect the join to be refused.
    /// </summary>
    protected Task<BackendResult<MatchSeat>> Join(string ticket, MatchSeat match) => Core.JoinMatchAsync(ticket, new JoinMatchRequest(match.MatchId));

    protected async Task<IReadOnlyList<MatchListing>> List(string ticket, string name = Bronze, int page = 0, int pageSize = 10)
    {
        var result = await Core.ListMatchesAsync(ticket, new ListMatchesRequest(name, page, pageSize));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value.Matches;
    }

    /// <summary>
    /// Leaving a match one has no seat in is still a successful request; it only reports false.
    /// </summary>
    protected async Task<bool> Leave(string ticket, MatchSeat match)
    {
        var result = await Core.LeaveMatchAsync(ticket, new LeaveMatchRequest(match.MatchId));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value.Left;
    }

    [Fact]
    public async Task Open_matches_are_listed_by_name_oldest_first_until_their_last_seat_is_taken()
    {
        var (ana, ben, cy, dee) = (await Login("ana"), await Login("ben"), await Login("cy"), await Login("dee"));
        var first = await Create(ana);
        // The second between the two matches makes their order certain. It also explains the
        // expected times below: the first was created at now minus one second, the second at now.
        Clock.Advance(TimeSpan.FromSeconds(1));
        var second = await Create(ben);
        await Create(cy, "Silver_Club");

        var listed = await List(dee);
        Assert.Equal(new[] { (first.MatchId, Bronze, 2, 1, Clock.GetUtcNow().AddSeconds(-1)), (second.MatchId, Bronze, 2, 1, Clock.GetUtcNow()) },
            listed.Select(m => (m.MatchId, m.Name, m.Size, m.Players, m.Created)));
        // Pages count from zero: page 1 with one row each holds the second match, and page 1 with
        // two rows each is past the end.
        Assert.Equal(new[] { second.MatchId }, (await List(dee, page: 1, pageSize: 1)).Select(m => m.MatchId));
        Assert.Empty(await List(dee, page: 1, pageSize: 2));
        // A host is never offered its own match.
        Assert.Equal(new[] { first.MatchId }, (await List(ben)).Select(m => m.MatchId));

        // Dee joins twice and gets the same seat both times, so repeating a join is harmless. Cy,
        // a third player, finds both seats taken.
        var joined = (await Join(dee, first)).Value;
        var again = (await Join(dee, first)).Value;
        var third = await Join(cy, first);

        Assert.Equal((0, 1, 1), (first.Seat, joined.Seat, again.Seat));
        // Host and guest must be sent to the same relay, or they could not meet.
        Assert.Equal((first.MatchId, first.Name, first.RelayHost, first.RelayPort, first.MatchExpires),
            (joined.MatchId, joined.Name, joined.RelayHost, joined.RelayPort, joined.MatchExpires));
        Assert.Equal(BackendErrorCode.MatchFull, third.Error!.Code);
        Assert.Equal(new[] { second.MatchId }, (await List(cy)).Select(m => m.MatchId));
        // The text goes straight after "FROM", so it can carry a condition as well as a table
        // name. Two rows show that Dee's repeated join added none.
        Assert.Equal(2L, await CountRowsAsync($"match_seats WHERE match_id = '{first.MatchId}'"));
    }

    [Fact]
    public async Task A_match_lapses_unless_its_host_renews_it_and_lapsed_rows_are_removed()
    {
        var (ana, ben) = (await Login("ana"), await Login("ben"));
        var match = await Create(ana);
        Assert.Equal(Clock.GetUtcNow() + MatchmakingSettings.DefaultMatchLifetime, match.MatchExpires);

        // Renewal counts from the moment it is made, not from the old expiry: with a lifetime of
        // 30 seconds, renewing at second 20 moves the end to second 50. The match is therefore
        // still listed at second 49 and gone at second 50.
        Clock.Advance(TimeSpan.FromSeconds(20));
        var renewed = await Core.RenewMatchAsync(ana, new RenewMatchRequest(match.MatchId));
        // Ben is not the host and gets the same answer as for a match that does not exist.
        var byGuest = await Core.RenewMatchAsync(ben, new RenewMatchRequest(match.MatchId));
        Assert.Equal(Clock.GetUtcNow() + MatchmakingSettings.DefaultMatchLifetime, renewed.Value.MatchExpires);
        Assert.Equal(BackendErrorCode.MatchNotFound, byGuest.Error!.Code);

        Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Single(await List(ben));
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(await List(ben));
        Assert.Equal(BackendErrorCode.MatchNotFound, (await Join(ben, match)).Error!.Code);
        Assert.Equal(BackendErrorCode.MatchNotFound, (await Core.RenewMatchAsync(ana, new RenewMatchRequest(match.MatchId))).Error!.Code);
        // Both tables are empty, so the lapsed match was deleted together with its host's seat and
        // not merely hidden from the list.
        Assert.Equal((0L, 0L), (await CountRowsAsync("matches"), await CountRowsAsync("match_seats")));
    }

    [Fact]
    public async Task A_guest_leaving_frees_its_seat_and_the_host_leaving_or_hosting_anew_closes_the_match()
    {
        var (ana, ben, cy) = (await Login("ana"), await Login("ben"), await Login("cy"));
        var match = await Create(ana);
        await Join(ben, match);

        Assert.True(await Leave(ben, match));
        // The seat was given up a moment before, so there is nothing left to leave.
        Assert.False(await Leave(ben, match));
        Assert.Equal(1, Assert.Single(await List(cy)).Players);
        // Cy gets seat 1, the number Ben gave back, and not a new one.
        Assert.Equal(1, (await Join(cy, match)).Value.Seat);

        Assert.True(await Leave(ana, match));
        Assert.Empty(await List(ben));
        Assert.Equal(BackendErrorCode.MatchNotFound, (await Join(ben, match)).Error!.Code);
        // Cy's seat went with the match when the host left, so there is none to give up.
        Assert.False(await Leave(cy, match));

        var older = await Create(ana);
        // Ana hosts again without leaving first, which closes the older match. One match row and
        // one seat row remain at the end.
        var newer = await Create(ana);
        Assert.Equal(new[] { newer.MatchId }, (await List(ben)).Select(m => m.MatchId));
        Assert.Equal(BackendErrorCode.MatchNotFound, (await Join(ben, older)).Error!.Code);
        Assert.Equal((1L, 1L), (await CountRowsAsync("matches"), await CountRowsAsync("match_seats")));
    }

    [Fact]
    public async Task A_new_match_goes_on_the_relay_with_the_fewest_open_matches()
    {
        var players = new List<string>();
        foreach (var name in new[] { "ana", "ben", "cy", "dee", "eve" })
            players.Add(await Login(name));

        // Open matches on the two relays go from 0 and 0 to 1 and 0, then 1 and 1, then 2 and 1,
        // so the choices are One, Two and One.
        var made = new List<MatchSeat> { await Create(players[0]), await Create(players[1]), await Create(players[2]) };
        var guest = (await Join(players[3], made[1])).Value;
        // Ben's leaving closes the only match on the second relay, which leaves 2 and 0. Dee's and
        // Eve's new matches then both go to Two and bring the count to 2 and 2.
        Assert.True(await Leave(players[1], made[1]));
        made.Add(await Create(players[3]));
        made.Add(await Create(players[4]));
        // After a full lifetime all matches have lapsed. They must no longer count, so the relays
        // tie at zero and the first one is chosen again.
        Clock.Advance(MatchmakingSettings.DefaultMatchLifetime);
        var afterLapse = await Create(players[0]);

        Assert.Equal(new[] { RelayOne, RelayTwo, RelayOne, RelayTwo, RelayTwo }, made.Select(m => new RelayEndpoint(m.RelayHost, m.RelayPort)));
        Assert.Equal(RelayTwo, new RelayEndpoint(guest.RelayHost, guest.RelayPort));
        Assert.Equal(RelayOne, new RelayEndpoint(afterLapse.RelayHost, afterLapse.RelayPort));
    }
}

/// <summary>
/// Runs the shared tests on a SQLite file in a temporary folder of its own and adds the upgrade
/// test for that store.
/// </summary>
public sealed class SqliteMatchDirectoryTests : MatchDirectoryContractTests, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-directory-" + Guid.NewGuid().ToString("N"));

    private string DatabasePath => Path.Combine(folder, "account.db");

    protected override Task<IBackendStore> OpenStoreAsync() => Task.FromResult<IBackendStore>(SqliteBackendStore.Open(DatabasePath));

    /// <summary>
    /// Reads through the file and not through the store, so the count does not depend on the code
    /// being tested. SQLite returns COUNT(*) as a long.
    /// </summary>
    protected override Task<long> CountRowsAsync(string table) =>
        Task.FromResult((long)BackendFixture.QueryFile(DatabasePath, "SELECT COUNT(*) FROM " + table)[0][0]!);

    [Fact]
    public async Task A_database_of_the_previous_version_gains_the_directory_and_keeps_its_accounts()
    {
        var previous = Path.Combine(folder, "previous.db");
        string playerId;
        // Leaving out the last migration builds the schema as it was one version earlier. The
        // block closes this core before the same file is opened with the full list.
        using (var old = new BackendCore(SqliteBackendStore.Open(previous, SqliteSchema.Migrations.SkipLast(1).ToArray()), Settings, Clock))
            playerId = (await old.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "ana", true))).Value.PlayerId;

        using var upgraded = new BackendCore(SqliteBackendStore.Open(previous), Settings, Clock);
        // The create flag is off, so this login succeeds only if the account came through the
        // upgrade.
        var login = (await upgraded.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "ana", false))).Value;
        var match = await upgraded.CreateMatchAsync(login.SessionTicket, new CreateMatchRequest(Bronze, 2));

        Assert.Equal(playerId, login.PlayerId);
        Assert.True(match.IsSuccess, match.Error?.ErrorReport());
        Assert.Equal((long)SqliteBackendStore.SchemaVersion, BackendFixture.QueryFile(previous, "SELECT version FROM schema_version")[0][0]);
    }

    public void Dispose()
    {
        // Idle pooled connections would keep the file open and block the deletion.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Runs the shared tests on PostgreSQL and adds the case SQLite's embedded store does not cover
/// here: two backends working on one database at once.
/// </summary>
public sealed class PostgresMatchDirectoryTests : MatchDirectoryContractTests
{
    /// <summary>
    /// Filled by OpenStoreAsync. The row count and the race test connect with it, so they work only
    /// after InitializeAsync.
    /// </summary>
    private string connectionString = string.Empty;

    protected override async Task<IBackendStore> OpenStoreAsync()
    {
        // The server is shared between tests, but each call creates a database on it, so tests do
        // not see each other's rows.
        var server = await PostgresServer.SharedAsync();
        connectionString = server.ConnectionString(await server.CreateDatabaseAsync("directory"));
        return await PostgresBackendStore.OpenAsync(connectionString);
    }

    protected override async Task<long> CountRowsAsync(string table)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM " + table, connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task Players_on_two_servers_racing_for_the_last_seat_of_a_match_leave_exactly_one_seated()
    {
        // A second store on the same database stands for a second server process: its own pool, its own connections.
        using var second = new BackendCore(await PostgresBackendStore.OpenAsync(connectionString), Settings, Clock);
        // Each host holds one of two seats, so 12 matches offer 12 free seats to 72 joins. Twelve
        // must succeed and the other 60 must report a full match.
        const int Matches = 12, Racers = 6;
        var hosts = new List<string>();
        var racers = new List<string>();
        for (int i = 0; i < Matches; i++)
            hosts.Add(await Login("host" + i));
        for (int i = 0; i < Racers; i++)
            racers.Add(await Login("racer" + i));
        var matches = new List<MatchSeat>();
        foreach (var host in hosts)
            matches.Add(await Create(host));

        // Racers with even numbers go through Core and those with odd numbers through the second
        // backend, so each match is contested from both sides. A lock held inside one process
        // would not be enough to pass.
        var joins = await Task.WhenAll(matches.SelectMany(m => racers.Select((ticket, i) => Task.Run(() =>
            (i % 2 == 0 ? Core : second).JoinMatchAsync(ticket, new JoinMatchRequest(m.MatchId))))));

        // Refused joins share the null key and are dropped. A match nobody won would be missing
        // from the result, and one won twice would show 2; the comparison below fails in both
        // cases.
        var perMatch = joins.GroupBy(j => j.IsSuccess ? j.Value.MatchId : null).Where(g => g.Key != null).ToDictionary(g => g.Key!, g => g.Count());
        Assert.All(joins.Where(j => !j.IsSuccess), j => Assert.Equal(BackendErrorCode.MatchFull, j.Error!.Code));
        Assert.Equal(matches.Select(m => (m.MatchId, 1)).OrderBy(p => p.MatchId), perMatch.Select(p => (p.Key, p.Value)).OrderBy(p => p.Key));
        // One host and one guest for each match make 24 rows, so no refused join left a seat
        // behind.
        Assert.Equal(Matches * 2L, await CountRowsAsync("match_seats"));
        Assert.Empty(await List(racers[0]));
    }

    [Fact]
    public async Task A_database_of_the_previous_version_gains_the_directory_and_keeps_its_accounts()
    {
        var server = await PostgresServer.SharedAsync();
        // A separate database is needed, because the one made by OpenStoreAsync already has the
        // newest schema.
        var previous = server.ConnectionString(await server.CreateDatabaseAsync("previous"));
        string playerId;
        using (var old = new BackendCore(await PostgresBackendStore.OpenAsync(previous, PostgresSchema.Migrations.SkipLast(1).ToArray()), Settings, Clock))
            playerId = (await old.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "ana", true))).Value.PlayerId;

        using var upgraded = new BackendCore(await PostgresBackendStore.OpenAsync(previous), Settings, Clock);
        var login = (await upgraded.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "ana", false))).Value;
        var match = await upgraded.CreateMatchAsync(login.SessionTicket, new CreateMatchRequest(Bronze, 2));

        Assert.Equal(playerId, login.PlayerId);
        Assert.True(match.IsSuccess, match.Error?.ErrorReport());
        await using var check = new NpgsqlConnection(previous);
        await check.OpenAsync();
        await using var version = new NpgsqlCommand("SELECT version FROM schema_version", check);
        // The version column is read as an int here, while the SQLite test reads a long.
        Assert.Equal(PostgresBackendStore.SchemaVersion, (int)(await version.ExecuteScalarAsync())!);
    }
}
