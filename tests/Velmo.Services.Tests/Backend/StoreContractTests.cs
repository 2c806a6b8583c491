/*
 * Holds both account stores to the same behaviour by running one set of tests, through a real
 * BackendCore, on SQLite and on PostgreSQL. InitializeAsync asks the derived class for a store on
 * a fresh database and builds the core on it before each test; DisposeAsync closes the core
 * afterwards. Tests act through Login, Write and Post, which fail at once if the backend refuses,
 * and move the shared Clock to reach expiry, ordering and month changes. They go around the core,
 * through Store or ExecuteAsync, only for what the core's calls do not show.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Velmo.Services.Backend;
using Velmo.TestSupport;

namespace Velmo.Services.Tests.Backend;

/// <summary>
/// What every account store must do, checked through the real core: the same tests run on the embedded SQLite store
/// and on the server's PostgreSQL store (a private server of the test run, a fresh database per test).
/// </summary>
public abstract class StoreContractTests : IAsyncLifetime
{
    /// <summary>
    /// Time stands still unless a test moves it, so stored times can be compared exactly.
    /// </summary>
    protected FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits after the constructor and before the
    /// test; a derived constructor must not use it. The same goes for Core.
    /// </summary>
    protected IBackendStore Store { get; private set; } = null!;

    protected BackendCore Core { get; private set; } = null!;

    /// <summary>
    /// Called once per test. It must return a store on an empty database, because tests reuse
    /// custom ids such as "ana" and expect new accounts.
    /// </summary>
    protected abstract Task<IBackendStore> OpenStoreAsync();

    /// <summary>Runs a statement on the store's database directly, around the backend.</summary>
    protected abstract Task ExecuteAsync(string sql);

    public async Task InitializeAsync()
    {
        Store = await OpenStoreAsync();
        Core = new BackendCore(Store, BackendFixture.Settings, Clock);
    }

    public virtual Task DisposeAsync()
    {
        Core.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Only for logins that should succeed. A test that expects a refusal calls the core directly,
    /// as with the unknown device below.
    /// </summary>
    protected async Task<LoginResult> Login(string customId, bool create = true)
    {
        var result = await Core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, customId, create));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value;
    }

    /// <summary>
    /// Sends all pairs in one request under one permission. A key given twice throws in
    /// ToDictionary before anything is sent.
    /// </summary>
    protected async Task Write(LoginResult who, UserDataPermission permission, params (string Key, string Value)[] data)
    {
        var result = await Core.UpdateUserDataAsync(who.SessionTicket, new UpdateUserDataRequest(data.ToDictionary(d => d.Key, d => d.Value), permission));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
    }

    /// <summary>
    /// How the value joins the stored one depends on the statistic: MonthlyXp adds, so 10 and then
    /// 15 give 25, while BestBreak keeps the larger, so 7 and then 3 stay 7.
    /// </summary>
    protected async Task Post(LoginResult who, string statistic, int value)
    {
        var result = await Core.UpdatePlayerStatisticsAsync(who.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate(statistic, value) }));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
    }

    [Fact]
    public async Task A_login_finds_its_account_again_and_its_ticket_lasts_its_lifetime()
    {
        var first = await Login("device-1");
        var again = await Login("device-1", create: false);
        var missing = await Core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "device-2", false));

        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal(BackendErrorCode.AccountNotFound, missing.Error!.Code);
        // The ticket of the first login still works after the second one, so logging in again does
        // not end earlier sessions.
        Assert.True((await Core.UpdateDisplayNameAsync(first.SessionTicket, new UpdateDisplayNameRequest("Ana"))).IsSuccess);

        // Twenty-five hours outlast the ticket, and the answer must be that it expired, not that
        // it is invalid.
        Clock.Advance(TimeSpan.FromHours(25));
        var expired = await Core.GetUserDataAsync(first.SessionTicket, new GetUserDataRequest());
        Assert.Equal(BackendErrorCode.SessionTicketExpired, expired.Error!.Code);
    }

    [Fact]
    public async Task Another_player_reads_only_the_public_keys_and_a_filter_narrows_the_read()
    {
        var owner = await Login("owner");
        var other = await Login("other");
        await Write(owner, UserDataPermission.Public, ("PlayerName", "Ana"), ("UserXp", "40"));
        await Write(owner, UserDataPermission.Private, ("Secret", "x"));
        // Writes merge by key: this one replaces UserXp and leaves PlayerName and Secret alone.
        await Write(owner, UserDataPermission.Public, ("UserXp", "45"));

        var own = (await Core.GetUserDataAsync(owner.SessionTicket, new GetUserDataRequest())).Value;
        var seen = (await Core.GetUserDataAsync(other.SessionTicket, new GetUserDataRequest(owner.PlayerId))).Value;
        // A requested key that does not exist is left out of the answer and is not an error.
        var filtered = (await Core.GetUserDataAsync(owner.SessionTicket, new GetUserDataRequest(Keys: new[] { "UserXp", "Absent" }))).Value;

        // The keys are sorted here because a dictionary promises no order.
        Assert.Equal(new[] { "PlayerName", "Secret", "UserXp" }, own.Data.Keys.Order());
        Assert.Equal(UserDataPermission.Private, own.Data["Secret"].Permission);
        // Another player's read simply lacks Secret; nothing in the answer hints that a private
        // key exists.
        Assert.Equal(new[] { "PlayerName", "UserXp" }, seen.Data.Keys.Order());
        Assert.Equal("45", seen.Data["UserXp"].Value);
        Assert.Equal(new[] { "UserXp" }, filtered.Data.Keys);
    }

    [Fact]
    public async Task The_leaderboard_ranks_by_value_then_by_who_reached_it_first()
    {
        var ana = await Login("ana");
        var ben = await Login("ben");
        var cy = await Login("cy");
        // Ben reaches 30 first, and Cy only two seconds later. Ana's 10 and 15 add up to 25, so
        // the expected order is Ben, Cy, Ana, with the tie decided by time.
        await Post(ben, BackendFixture.MonthlyXp, 30);
        Clock.Advance(TimeSpan.FromSeconds(1));
        await Post(ana, BackendFixture.MonthlyXp, 10);
        Clock.Advance(TimeSpan.FromSeconds(1));
        await Post(cy, BackendFixture.MonthlyXp, 30);
        Clock.Advance(TimeSpan.FromSeconds(1));
        await Post(ana, BackendFixture.MonthlyXp, 15);
        await Post(ana, BackendFixture.BestBreak, 7);
        await Post(ana, BackendFixture.BestBreak, 3);

        var page = (await Core.GetLeaderboardAsync(ana.SessionTicket, new GetLeaderboardRequest(BackendFixture.MonthlyXp, 0, 10))).Value;
        // With room for one entry, the page around Cy holds only Cy, still with the position from
        // the full board, counted from 0.
        var around = (await Core.GetLeaderboardAroundPlayerAsync(cy.SessionTicket, new GetLeaderboardAroundPlayerRequest(BackendFixture.MonthlyXp, 1))).Value;
        var best = (await Core.GetLeaderboardAsync(ana.SessionTicket, new GetLeaderboardRequest(BackendFixture.BestBreak, 0, 10))).Value;

        Assert.Equal(new[] { (ben.PlayerId, 30), (cy.PlayerId, 30), (ana.PlayerId, 25) }, page.Leaderboard.Select(e => (e.PlayerId, e.StatValue)));
        Assert.Equal(new[] { 0, 1, 2 }, page.Leaderboard.Select(e => e.Position));
        Assert.Equal((cy.PlayerId, 1), (around.Leaderboard.Single().PlayerId, around.Leaderboard.Single().Position));
        Assert.Equal(7, best.Leaderboard.Single().StatValue);
        // A statistic that does not start over each month has the single period "all".
        Assert.Equal("all", best.Period);
    }

    [Fact]
    public async Task A_new_month_starts_an_empty_leaderboard_and_keeps_the_old_one()
    {
        // The last second of December in UTC; the jump below lands on the first instant of
        // January, so the test pins the exact edge.
        Clock.SetUtcNow(new DateTimeOffset(2026, 12, 31, 23, 59, 59, TimeSpan.Zero));
        var ana = await Login("ana");
        await Post(ana, BackendFixture.MonthlyXp, 40);
        var december = (await Core.GetLeaderboardAsync(ana.SessionTicket, new GetLeaderboardRequest(BackendFixture.MonthlyXp, 0, 10))).Value;

        Clock.SetUtcNow(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero));
        // Read before anything is posted in January, to show that the new month starts empty by
        // itself.
        var january = (await Core.GetLeaderboardAsync(ana.SessionTicket, new GetLeaderboardRequest(BackendFixture.MonthlyXp, 0, 10))).Value;
        await Post(ana, BackendFixture.MonthlyXp, 5);
        long? kept;
        // December's value is read straight from the store by its period key, since the
        // leaderboard calls here return the current month.
        await using (var tx = await Store.BeginAsync(CancellationToken.None))
            kept = await Store.ReadStatisticAsync(tx, BackendFixture.MonthlyXp, "2026-12", ana.PlayerId, CancellationToken.None);
        var after = (await Core.GetLeaderboardAsync(ana.SessionTicket, new GetLeaderboardRequest(BackendFixture.MonthlyXp, 0, 10))).Value;

        // The next reset is the first instant of the following month, also across the change of
        // year.
        Assert.Equal(("2026-12", new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero)), (december.Period, december.NextReset!.Value));
        Assert.Equal(40, december.Leaderboard.Single().StatValue);
        Assert.Equal(("2027-01", new DateTimeOffset(2027, 2, 1, 0, 0, 0, TimeSpan.Zero)), (january.Period, january.NextReset!.Value));
        Assert.Empty(january.Leaderboard);
        Assert.Equal(40, kept);
        // The value is 5 and not 45, so January's total does not build on December's.
        Assert.Equal(5, after.Leaderboard.Single().StatValue);
    }

    [Fact]
    public async Task Every_change_of_the_coin_balance_is_in_the_ledger_which_cannot_be_rewritten()
    {
        var ana = await Login("ana");
        var ben = await Login("ben");
        await Write(ana, UserDataPermission.Public, ("CoinBalance", "500"), ("UserXp", "0"));
        Clock.Advance(TimeSpan.FromMinutes(1));
        // Writing the same balance again is no change and must add no entry, and neither must the
        // next write, which leaves the balance out.
        await Write(ana, UserDataPermission.Public, ("CoinBalance", "500"));
        await Write(ana, UserDataPermission.Public, ("UserXp", "20"));
        await Write(ana, UserDataPermission.Public, ("CoinBalance", "400"));
        await Write(ben, UserDataPermission.Public, ("CoinBalance", "50"));
        // The balance alone would be valid, but the negative UserXp gets the whole request
        // refused, so 999 must reach neither the data nor the ledger.
        var refused = await Core.UpdateUserDataAsync(ana.SessionTicket, new UpdateUserDataRequest(new Dictionary<string, string> { ["CoinBalance"] = "999", ["UserXp"] = "-1" }, UserDataPermission.Public));

        var ledger = (await Core.ReadCoinLedgerAsync(ana.PlayerId)).Value;

        Assert.Equal(BackendErrorCode.InvalidRequest, refused.Error!.Code);
        var start = new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);
        // The first entry has no old value because there was no balance before. The second carries
        // the later time, which shows that entries are stamped when the change is made.
        Assert.Equal(new[]
        {
            new CoinLedgerEntry(ana.PlayerId, null, 500, start),
            new CoinLedgerEntry(ana.PlayerId, 500, 400, start.AddMinutes(1)),
        }, ledger);
        Assert.Equal(new long?[] { null }, (await Core.ReadCoinLedgerAsync(ben.PlayerId)).Value.Select(e => e.OldValue));
        // The statement bypasses the core, so the refusal has to come from the database itself.
        // ThrowsAny is needed because each provider throws its own subclass of DbException.
        await Assert.ThrowsAnyAsync<DbException>(() => ExecuteAsync("UPDATE coin_ledger SET new_value = 1000000"));
        await Assert.ThrowsAnyAsync<DbException>(() => ExecuteAsync("DELETE FROM coin_ledger"));
        Assert.Equal(2, (await Core.ReadCoinLedgerAsync(ana.PlayerId)).Value.Count);
    }

    [Fact]
    public async Task Analytics_events_are_kept_per_player_in_the_order_sent()
    {
        var ana = await Login("ana");
        var ben = await Login("ben");
        // A minute before the clock's time, so the time the event names cannot be confused with
        // the time it was received.
        var at = new DateTimeOffset(2026, 12, 22, 17, 59, 0, TimeSpan.Zero);
        var batch = new SubmitAnalyticsEventsRequest(new[]
        {
            new AnalyticsEventData("match_started", at, new Dictionary<string, string> { ["mode"] = "8ball", ["fee"] = "100" }),
            new AnalyticsEventData("match_won", at.AddMinutes(1), null),
        });

        var sent = await Core.SubmitAnalyticsEventsAsync(ana.SessionTicket, batch);
        // Ben's event must not turn up when Ana's are read.
        await Core.SubmitAnalyticsEventsAsync(ben.SessionTicket, new SubmitAnalyticsEventsRequest(new[] { new AnalyticsEventData("shop_opened", at, null) }));
        IReadOnlyList<AnalyticsEventRow> stored;
        await using (var tx = await Store.BeginAsync(CancellationToken.None))
            stored = await Store.ReadAnalyticsEventsAsync(tx, ana.PlayerId, CancellationToken.None);

        Assert.Equal(2, sent.Value.Accepted);
        Assert.Equal(new[] { ("match_started", at), ("match_won", at.AddMinutes(1)) }, stored.Select(e => (e.Name, e.Time)));
        Assert.Equal(new Dictionary<string, string> { ["mode"] = "8ball", ["fee"] = "100" }, stored[0].Parameters);
        // Parameters sent as null are read back as an empty dictionary.
        Assert.Empty(stored[1].Parameters);
        Assert.All(stored, e => Assert.Equal(Clock.GetUtcNow(), e.ReceivedAt));
    }
}

/// <summary>
/// Runs the inherited tests on a SQLite file in a folder of its own. xUnit awaits DisposeAsync
/// before it calls Dispose, so the core is closed by the time the folder is deleted.
/// </summary>
public sealed class SqliteStoreContractTests : StoreContractTests, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-contract-" + Guid.NewGuid().ToString("N"));

    private string DatabasePath => Path.Combine(folder, "account.db");

    protected override Task<IBackendStore> OpenStoreAsync() => Task.FromResult<IBackendStore>(SqliteBackendStore.Open(DatabasePath));

    protected override async Task ExecuteAsync(string sql)
    {
        // A separate connection without pooling, so it is fully closed on return, even when the
        // statement fails as the ledger test expects.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            // Cleaning up is best effort: if a file is still in use the folder stays behind, and
            // the test result is not affected.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Runs the inherited tests on a PostgreSQL database created for each test, and adds a race between
/// two stores that share that database.
/// </summary>
public sealed class PostgresStoreContractTests : StoreContractTests
{
    /// <summary>
    /// Set by OpenStoreAsync before a test runs, and kept so that ExecuteAsync and the second store
    /// reach the same database.
    /// </summary>
    private string connectionString = string.Empty;

    protected override async Task<IBackendStore> OpenStoreAsync()
    {
        var server = await PostgresServer.SharedAsync();
        connectionString = server.ConnectionString(await server.CreateDatabaseAsync("contract"));
        return await PostgresBackendStore.OpenAsync(connectionString);
    }

    protected override async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Sixteen writers make 50 rounds each, 800 in all, for one player. An update that reads a
    /// value and writes it back without guarding against the others would lose counts, keys or
    /// ledger steps here.
    /// </summary>
    [Fact]
    public async Task Parallel_writers_of_one_player_through_two_stores_lose_no_increment_and_no_key()
    {
        var ana = await Login("ana");
        const int writers = 16, rounds = 50;
        // A second store on the same database stands for a second server process: its own pool, its own connections.
        using var second = new BackendCore(await PostgresBackendStore.OpenAsync(connectionString), BackendFixture.Settings, Clock);

        var failures = await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            var errors = new List<string>();
            // Even writers use the first core and odd ones the second, so no lock held inside one
            // process can be enough.
            var core = w % 2 == 0 ? Core : second;
            for (int i = 0; i < rounds; i++)
            {
                var post = await core.UpdatePlayerStatisticsAsync(ana.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate(BackendFixture.MonthlyXp, 1) }));
                // Each round writes a key of its own and a balance no other round uses: writer 3
                // in round 7 writes W3_7 and 3007. The balances stay distinct because rounds is
                // below 1000, so each write is a real change that belongs in the ledger.
                var write = await core.UpdateUserDataAsync(ana.SessionTicket, new UpdateUserDataRequest(
                    new Dictionary<string, string> { [$"W{w}_{i}"] = $"{w}:{i}", ["CoinBalance"] = (w * 1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) }, UserDataPermission.Private));
                // Errors are collected and not asserted inside the task, so that the check after
                // the race shows them all.
                errors.AddRange(new[] { post.Error, write.Error }.Where(e => e != null).Select(e => e!.ErrorReport()));
            }
            return errors;
        })));

        Assert.Empty(failures.SelectMany(f => f));
        var total = (await Core.GetLeaderboardAsync(ana.SessionTicket, new GetLeaderboardRequest(BackendFixture.MonthlyXp, 0, 1))).Value;
        Assert.Equal(writers * rounds, total.Leaderboard.Single().StatValue);
        var data = (await Core.GetUserDataAsync(ana.SessionTicket, new GetUserDataRequest())).Value.Data;
        // The 800 separate keys plus the one CoinBalance key that all writers share.
        Assert.Equal(writers * rounds + 1, data.Count);
        // Turns one number back into writer and round: 137 gives 137 / 50 = 2 and 137 % 50 = 37,
        // so W2_37 must hold "2:37".
        Assert.All(Enumerable.Range(0, writers * rounds), n => Assert.Equal($"{n / rounds}:{n % rounds}", data[$"W{n / rounds}_{n % rounds}"].Value));
        // The ledger is a chain: each entry starts where the one before it ended, ending at the stored balance.
        var ledger = (await Core.ReadCoinLedgerAsync(ana.PlayerId)).Value;
        // Two writers that started from the same old balance would break the chain. The clock
        // never moves during the race, so the entries' times cannot tell their order; the ledger
        // must return them in the order the changes were made.
        Assert.All(ledger.Zip(ledger.Skip(1)), pair => Assert.Equal(pair.First.NewValue, pair.Second.OldValue));
        Assert.Equal(data["CoinBalance"].Value, ledger[^1].NewValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
