/*
 * Runs a second process that keeps writing to a SQLite account file, kills it in the middle of its
 * work, and reopens the file here to see what survived. RunWriterAndKill counts the writes the
 * child reports and returns the last number it read. The test takes that number as the least the
 * database must hold, then checks that the fields of the last record belong together. The child
 * has to be fully gone before the file is opened again.
 */
using System.Diagnostics;
using System.Globalization;
using Velmo.Engine;
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

/// <summary>
/// Kills a process that is writing accounts (SIGKILL, no chance to clean up) and checks what the next open finds.
/// The child is this test assembly started in its writer mode (<see cref="CrashWriter"/>).
/// </summary>
public sealed class CrashSafetyTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-crash-" + Guid.NewGuid().ToString("N"));

    public CrashSafetyTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections can keep the database file open, and Windows refuses to delete an
        // open file, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(150)]
    [InlineData(400)]
    public async Task Killing_the_game_mid_write_loses_no_committed_write_and_leaves_no_half_written_record(int killAfter)
    {
        var dbPath = Path.Combine(folder, "account.db");
        int confirmed = await RunWriterAndKill(dbPath, killAfter);

        using var capture = Log.Capture();
        using var core = new BackendCore(SqliteBackendStore.Open(dbPath), BackendFixture.Settings);
        Assert.Empty(capture.Messages(LogLevel.Error));
        Assert.False(File.Exists(dbPath + ".corrupt"));
        Assert.Equal("ok", BackendFixture.QueryFile(dbPath, "PRAGMA integrity_check")[0][0]);

        var login = (await core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, CrashWriter.CustomId, false))).Value;
        var data = (await core.GetUserDataAsync(login.SessionTicket, new GetUserDataRequest())).Value.Data;
        int counter = int.Parse(data["Counter"].Value, CultureInfo.InvariantCulture);
        // The child may commit more writes between its last line read here and the kill, so the
        // confirmed number is a lower bound, not the exact value.
        Assert.True(counter >= confirmed, $"the writer confirmed {confirmed} writes, the database holds {counter}");
        Assert.Equal(data["Counter"].Value, data["Mirror"].Value);
        // The blob is worked out again from the stored counter: for 20 it is 6020 times the letter
        // 'u' followed by "20".
        Assert.Equal(CrashWriter.BlobFor(counter), data["Blob"].Value);

        var total = (await core.GetLeaderboardAroundPlayerAsync(login.SessionTicket, new GetLeaderboardAroundPlayerRequest(BackendFixture.MonthlyXp, 1))).Value;
        // Each write is followed by a separate request that adds 1, so a kill between the two
        // leaves the total one behind: counter 150 allows 149 or 150.
        Assert.InRange(Assert.Single(total.Leaderboard).StatValue, counter - 1, counter);
    }

    private static async Task<int> RunWriterAndKill(string dbPath, int killAfter)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashWriter).Assembly.Location);
        start.ArgumentList.Add(CrashWriter.Mode);
        start.ArgumentList.Add(dbPath);
        using var child = Process.Start(start)!;
        int confirmed = 0;
        try
        {
            while (confirmed < killAfter)
            {
                // The two minutes apply to each line, not to the whole run. A null line means the
                // child closed its output, and its error text then explains the failure.
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
                if (line == null)
                    Assert.Fail("The writer stopped by itself: " + await child.StandardError.ReadToEndAsync());
                confirmed = int.Parse(line!, CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // Being in the finally block, the kill also happens when reading fails, so no endless
            // writer is left behind. Waiting for the exit comes before the caller opens the
            // database.
            child.Kill();
            await child.WaitForExitAsync();
        }
        return confirmed;
    }
}
