/*
 * Checks how the SQLite store opens its file: new, from an older schema, from a newer one, or
 * damaged. Each test prepares the file at DbPath, opens it through SqliteBackendStore.Open or
 * EmbeddedBackend, and then looks at the file itself as well as at a login's answer. A file that
 * is too new must stay as it is, while a damaged one is set aside and replaced. Each test case has
 * its own folder, deleted in Dispose.
 */
using Microsoft.Data.Sqlite;
using Velmo.Engine;
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist up front because some tests write the database file themselves before
    /// a store opens it.
    /// </summary>
    public SqliteStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows that would
        // make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string DbPath => Path.Combine(folder, "account.db");

    /// <summary>
    /// Creates the account if the id is unknown, so NewlyCreated tells a test whether the database
    /// already held it. A failed login stops the test here with the backend's own report.
    /// </summary>
    private static async Task<LoginResult> Login(BackendCore core, string customId)
    {
        var result = await core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, customId, true));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value;
    }

    [Fact]
    public async Task A_new_database_uses_write_ahead_logging_and_records_its_schema_version_and_keeps_accounts_across_opens()
    {
        string playerId;
        using (var core = new BackendCore(SqliteBackendStore.Open(DbPath), BackendFixture.Settings))
            playerId = (await Login(core, "device")).PlayerId;

        // Write-ahead logging is recorded in the database file, so a connection opened after the
        // core is gone still sees it.
        Assert.Equal("wal", BackendFixture.QueryFile(DbPath, "PRAGMA journal_mode")[0][0]);
        // SQLite integers are read as long, so the expected version is cast to compare equal as an
        // object.
        Assert.Equal((long)SqliteBackendStore.SchemaVersion, BackendFixture.QueryFile(DbPath, "SELECT version FROM schema_version")[0][0]);

        using var reopened = new BackendCore(SqliteBackendStore.Open(DbPath), BackendFixture.Settings);
        var again = await Login(reopened, "device");
        Assert.False(again.NewlyCreated);
        Assert.Equal(playerId, again.PlayerId);
    }

    [Fact]
    public async Task Opening_applies_only_the_schema_steps_a_database_lacks()
    {
        var firstRelease = SqliteSchema.Migrations;
        // One more step at the end of the list plays the part of a later schema. The steps before
        // it must stay the same, because a database records only how many it has had.
        var nextRelease = firstRelease.Append("ALTER TABLE players ADD COLUMN country TEXT").ToArray();
        using (var core = new BackendCore(SqliteBackendStore.Open(DbPath, firstRelease), BackendFixture.Settings))
            await Login(core, "device");

        using (var core = new BackendCore(SqliteBackendStore.Open(DbPath, nextRelease), BackendFixture.Settings))
            Assert.False((await Login(core, "device")).NewlyCreated);
        // Opening once more must run no step: adding the country column a second time would fail
        // as a duplicate.
        using (SqliteBackendStore.Open(DbPath, nextRelease))
        {
        }

        Assert.Equal((long)nextRelease.Length, BackendFixture.QueryFile(DbPath, "SELECT version FROM schema_version")[0][0]);
        // The query works only if the added step ran, and its single row is the player created
        // before the upgrade.
        Assert.Single(BackendFixture.QueryFile(DbPath, "SELECT country FROM players"));
    }

    [Fact]
    public async Task A_database_from_a_newer_game_is_left_untouched_and_the_backend_says_why()
    {
        using (SqliteBackendStore.Open(DbPath))
        {
        }
        // With pooling off, disposing the connection really closes it, so it holds nothing open
        // when the bytes are read below.
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE schema_version SET version = 99";
            command.ExecuteNonQuery();
        }
        // Taken after the version is changed and before the backend sees the file, so the
        // comparison at the end covers only what the backend does.
        var before = File.ReadAllBytes(DbPath);

        using var capture = Log.Capture();
        // EmbeddedBackend turns the failed open into an answer: the login gets ServiceUnavailable
        // with the same text that is logged once as an error.
        using var embedded = new EmbeddedBackend(DbPath, () => BackendFixture.Settings);
        var login = await embedded.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, "device", true));

        var expected = $"The account database cannot be opened: Account database {DbPath} has schema version 99, written by a newer game; this game knows versions up to {SqliteBackendStore.SchemaVersion}.";
        Assert.Equal(BackendErrorCode.ServiceUnavailable, login.Error!.Code);
        Assert.Equal(expected, login.Error.Message);
        Assert.Equal(new[] { expected }, capture.Messages(LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        // A newer schema must not be taken for damage, which would move the player's accounts
        // aside.
        Assert.False(File.Exists(DbPath + ".corrupt"));
    }

    /// <summary>
    /// The first value picks the branch in WriteDamaged. The second is the exact problem text
    /// expected in the log, or null where the wording is not checked.
    /// </summary>
    public static TheoryData<string, string?> DamagedFiles => new()
    {
        { "text", "SQLite Error 26: 'file is not a database'." },
        { "noise", "SQLite Error 26: 'file is not a database'." },
        { "damaged pages", null },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_database_is_logged_kept_aside_and_replaced_by_a_fresh_one(string kind, string? problem)
    {
        WriteDamaged(kind);
        var damaged = File.ReadAllBytes(DbPath);

        // The capture has to start before the store opens, because the damage is found and logged
        // during the open.
        using var capture = Log.Capture();
        using var core = new BackendCore(SqliteBackendStore.Open(DbPath), BackendFixture.Settings);
        var login = await Login(core, "device");

        var line = Assert.Single(capture.Messages(LogLevel.Error));
        var prefix = $"Account database {DbPath} is damaged (";
        var suffix = $"); kept it as {DbPath}.corrupt and started a fresh one with what could be read: ";
        Assert.StartsWith(prefix, line);
        Assert.Contains(suffix, line);
        // When the text is known, prefix, problem and suffix must follow each other directly;
        // otherwise only the parts around the problem are checked.
        if (problem != null)
            Assert.StartsWith(prefix + problem + suffix, line);
        // The copy must match the damaged file byte for byte, so nothing that might still be
        // recovered is lost.
        Assert.Equal(damaged, File.ReadAllBytes(DbPath + ".corrupt"));
        // None of the damaged files held a player, so the replacement database has to create the
        // account.
        Assert.True(login.NewlyCreated);
        Assert.Equal("ok", BackendFixture.QueryFile(DbPath, "PRAGMA integrity_check")[0][0]);
    }

    private void WriteDamaged(string kind)
    {
        switch (kind)
        {
            case "text":
                File.WriteAllText(DbPath, "these are my notes, not a database\n");
                break;
            case "noise":
                var noise = new byte[16384];
                // The fixed seed gives the same noise in each run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(DbPath, noise);
                break;
            default:
                using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // The recursive query counts from 1 to 2000 and stores a text of over 80
                    // characters for each number, since 40 random bytes make 80 hex digits. The
                    // index holds the texts again, so the file is far larger than the stretch
                    // overwritten below.
                    command.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); CREATE INDEX notes_body ON notes (body);"
                        + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000) INSERT INTO notes (body) SELECT printf('note %d %s', i, hex(randomblob(40))) FROM n;";
                    command.ExecuteNonQuery();
                }
                // Scribble over pages in the middle of the file: the header stays valid, the b-trees do not.
                var bytes = File.ReadAllBytes(DbPath);
                var scribble = new Random(3);
                // Starting a third of the way in keeps clear of the header. In a file of 360,000
                // bytes, for example, bytes 120,000 to 131,999 are overwritten.
                for (int i = bytes.Length / 3; i < bytes.Length / 3 + 12000; i++)
                    bytes[i] = (byte)scribble.Next(256);
                File.WriteAllBytes(DbPath, bytes);
                break;
        }
    }
}
