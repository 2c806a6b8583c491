/*
 * Covers what happens when several stores meet on one PostgreSQL database: building the schema
 * together, creating the same account together, and opening a database whose schema is too new.
 * Each test creates its own database on the shared server, so tests do not see each other's
 * tables. Results are read either through the core or over a plain Npgsql connection that bypasses
 * the store.
 */
using Npgsql;
using Velmo.Services.Backend;
using Velmo.TestSupport;

namespace Velmo.Services.Tests.Backend;

public sealed class PostgresStoreTests
{
    [Fact]
    public async Task Servers_starting_together_on_a_new_database_build_its_schema_once()
    {
        var server = await PostgresServer.SharedAsync();
        var connection = server.ConnectionString(await server.CreateDatabaseAsync("migrate"));

        // Task.Run puts the six opens on pool threads so that they overlap on the empty database.
        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => PostgresBackendStore.OpenAsync(connection))));
        foreach (var store in stores)
            store.Dispose();

        await using var check = new NpgsqlConnection(connection);
        await check.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT version FROM schema_version", check);
        await using var reader = await read.ExecuteReaderAsync();
        var versions = new List<int>();
        while (await reader.ReadAsync())
            versions.Add(reader.GetInt32(0));
        // Comparing the whole list also catches a second version row, which a repeated build could
        // leave behind.
        Assert.Equal(new[] { PostgresBackendStore.SchemaVersion }, versions);
    }

    [Fact]
    public async Task First_logins_of_one_device_racing_on_two_stores_make_one_account()
    {
        var server = await PostgresServer.SharedAsync();
        var connection = server.ConnectionString(await server.CreateDatabaseAsync("race"));
        using var one = new BackendCore(await PostgresBackendStore.OpenAsync(connection), BackendFixture.Settings);
        using var two = new BackendCore(await PostgresBackendStore.OpenAsync(connection), BackendFixture.Settings);

        // Even numbers go to one core and odd ones to the other, four logins each, so the race
        // runs between stores as well as within one.
        var logins = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            (i % 2 == 0 ? one : two).LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "same-device", true)))));

        Assert.All(logins, l => Assert.True(l.IsSuccess, l.Error?.ErrorReport()));
        Assert.Single(logins.Select(l => l.Value.PlayerId).Distinct());
        // One login creates the account; the seven that lose the race must find it and still
        // succeed.
        Assert.Single(logins, l => l.Value.NewlyCreated);
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_and_left_as_it_is()
    {
        var server = await PostgresServer.SharedAsync();
        var connection = server.ConnectionString(await server.CreateDatabaseAsync("newer"));
        await using (var setup = new NpgsqlConnection(connection))
        {
            await setup.OpenAsync();
            // This table is all the database holds, so anything the refused open adds will show in
            // the count below.
            await using var create = new NpgsqlCommand("CREATE TABLE schema_version (version integer NOT NULL); INSERT INTO schema_version VALUES (99)", setup);
            await create.ExecuteNonQueryAsync();
        }

        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => PostgresBackendStore.OpenAsync(connection));

        Assert.Contains("99", refused.Message);
        await using var check = new NpgsqlConnection(connection);
        await check.OpenAsync();
        await using var tables = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE schemaname = 'public'", check);
        // PostgreSQL returns count(*) as a bigint, hence the long literal.
        Assert.Equal(1L, await tables.ExecuteScalarAsync());
    }
}
