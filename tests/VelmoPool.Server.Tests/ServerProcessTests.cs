/*
 * Checks that the server loses no answered write when it is killed, on SQLite and on PostgreSQL.
 * Four writers send rising sequence numbers to one server process until it is killed under them; a
 * second process with the same arguments then opens the same store, and its data is compared with
 * what was answered. The writers share two arrays with the test, tickets and acknowledged, in
 * which each writer has its own slot.
 */
using Microsoft.Data.Sqlite;
using Velmo.Services.Backend;

namespace VelmoPool.Server.Tests;

/// <summary>The server as a separate process on loopback: the game's client against it, and a kill -9 in the middle of writes.</summary>
public sealed class ServerProcessTests : IDisposable
{
    /// <summary>
    /// Called once per case, while the arguments are built, so that both server starts reach the
    /// same database.
    /// </summary>
    private static async Task<string> NewDatabaseAsync()
    {
        var postgres = await Velmo.TestSupport.PostgresServer.SharedAsync();
        return postgres.ConnectionString(await postgres.CreateDatabaseAsync("killed"));
    }

    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-server-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can keep the database file open, so they are closed before the folder
        // goes. A folder that is missing or still in use raises an IOException, which must not
        // fail the test.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Every_write_answered_before_a_kill_9_is_there_after_the_restart_and_none_is_half_written(string store)
    {
        const int Writers = 4;
        string[] arguments = store == "postgres"
            ? new[] { "--data-dir", folder, "--postgres", await NewDatabaseAsync() }
            : new[] { "--data-dir", folder };
        var tickets = new string[Writers];
        // The last number each writer got a success for, 0 before the first. It is the least that
        // must be found after the restart.
        var acknowledged = new int[Writers];
        using (var server = await ServerProcess.StartAsync(arguments))
        {
            using var backend = server.Backend();
            for (int w = 0; w < Writers; w++)
            {
                var login = await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "writer-" + w, true));
                Assert.True(login.IsSuccess, login.Error?.ErrorReport() + "\n" + server.Output);
                tickets[w] = login.Value.SessionTicket;
            }

            // Each writer writes its sequence number into two keys in one request, one request after the other.
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                // A writer sends n + 1 only after n was answered, so at most one of its writes is
                // unanswered at any moment.
                for (int n = 1; !stop.IsCancellationRequested; n++)
                {
                    var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var write = await backend.UpdateUserDataAsync(tickets[w], new UpdateUserDataRequest(
                        new Dictionary<string, string> { ["Sequence"] = text, ["SequenceCopy"] = text }, UserDataPermission.Private));
                    if (!write.IsSuccess)
                        return;
                    acknowledged[w] = n;
                }
            })).ToArray();
            // Waits for the slowest writer to reach 20, so every account has answered writes to
            // lose.
            while (acknowledged.Min() < 20)
                await Task.Delay(10);
            // The kill comes before the cancel: the other way round, the writers could finish in
            // peace and no write would be cut off.
            server.Kill();
            stop.Cancel();
            // Once the writers have ended, acknowledged no longer changes and can be compared.
            await Task.WhenAll(writers);
        }

        if (store == "sqlite")
        {
            // Without pooling, the file is released at the end of this block, before the next
            // server opens it.
            using var check = new SqliteConnection($"Data Source={Path.Combine(folder, ServerSettings.DatabaseFileName)};Pooling=False");
            check.Open();
            using var command = check.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", command.ExecuteScalar());
        }

        using (var restarted = await ServerProcess.StartAsync(arguments))
        {
            using var backend = restarted.Backend();
            for (int w = 0; w < Writers; w++)
            {
                // With account creation off, a lost account is not quietly replaced by a new,
                // empty one.
                var login = (await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", "writer-" + w, false))).Value;
                var data = (await backend.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Value.Data;
                // If 37 was the last answered number, 37 and 38 pass. 36 would be a lost write,
                // and 39 was never sent.
                int stored = int.Parse(data["Sequence"].Value, System.Globalization.CultureInfo.InvariantCulture);
                // The write in flight at the kill may have landed without its answer; never fewer than answered.
                Assert.InRange(stored, acknowledged[w], acknowledged[w] + 1);
                Assert.Equal(data["Sequence"].Value, data["SequenceCopy"].Value);
            }
        }
    }
}
