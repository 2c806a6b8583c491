/*
 * Damages, empties or deletes the SQLite file of a guest account between two runs and checks what
 * the next start makes of it. FirstLogin creates the account and ends that run, and Scribble
 * overwrites chosen pages of the file. The test then starts the game again and compares the
 * account id, the kept copies, the log and the pop-up. The file may be touched only after the run
 * has ended and the connection pools are cleared.
 */
using Microsoft.Data.Sqlite;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Tests.Flow;
using VelmoPool.UI;

namespace VelmoPool.Tests.Files;

/// <summary>
/// A guest who played once comes back to a damaged, emptied or deleted account database: the account is never
/// replaced silently. What still reads is recovered, every damaged copy is kept, and the menu says what happened.
/// </summary>
public sealed class AccountDatabaseTests : IDisposable
{
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private string DbPath => Path.Combine(game.Folder, BackendManager.DatabaseFileName);

    /// <summary>
    /// Logs in as a guest, ends the run and returns the account's id and name, against which later
    /// tests tell a recovered account from a new one.
    /// </summary>
    private (string Id, string Name) FirstLogin()
    {
        game.Start();
        game.Click(game.Find<Button>("Guest Login"));
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        var account = BackendManager.Instance!;
        var first = (account.BackendUserId!, account.PlayerName);
        game.NewRun();
        // Pooled connections keep the database file open after the run has ended. They are closed
        // here so that the file can be rewritten or deleted and the next run really opens it anew.
        SqliteConnection.ClearAllPools();
        return first;
    }

    /// <summary>Writes noise over one page of the file: the page that holds the root of <paramref name="btree"/>, or page 2 onwards.</summary>
    private void Scribble(string? btree)
    {
        long offset, length;
        // Without pooling, the end of this block really closes the file before its bytes are read
        // and rewritten.
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The checkpoint moves pages still waiting in the write-ahead log into the main file
            // and empties the log. Otherwise the noise could be hidden by newer copies of the same
            // pages.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); SELECT (SELECT rootpage FROM sqlite_master WHERE name = $name), (SELECT page_size FROM pragma_page_size)";
            command.Parameters.AddWithValue("$name", (object?)btree ?? DBNull.Value);
            using var reader = command.ExecuteReader();
            // The checkpoint returns a result row of its own, which is skipped to reach the
            // SELECT.
            reader.NextResult();
            reader.Read();
            length = reader.GetInt64(1);
            // SQLite numbers pages from 1, so page n begins at (n - 1) * page size: with pages of
            // 4096 bytes, root page 5 begins at byte 16,384. Without a name the noise starts at
            // page 2 and runs to the end of the file, leaving the header and schema root on page 1
            // intact.
            offset = btree == null ? length : (reader.GetInt64(0) - 1) * length;
            if (btree == null)
                length = new FileInfo(DbPath).Length - offset;
        }
        var bytes = File.ReadAllBytes(DbPath);
        // The fixed seed makes the damage the same on every run.
        var noise = new Random(5);
        for (long i = offset; i < offset + length; i++)
            bytes[i] = (byte)noise.Next(256);
        File.WriteAllBytes(DbPath, bytes);
    }

    /// <summary>
    /// Fails if no pop-up exists or the last one is already closing, so its callers can read the
    /// texts without further checks.
    /// </summary>
    private PopupHandler ShownPopup()
    {
        var popup = PopupManager.Instance!.popupHandler;
        Assert.True(popup is { IsDestroyed: false, IsFinished: false }, "no pop-up is shown");
        Assert.True(popup!.GameObject.ActiveInHierarchy);
        return popup;
    }

    [Fact]
    public void A_damaged_index_loses_nothing_the_same_account_comes_back_and_the_menu_says_so()
    {
        var (id, name) = FirstLogin();
        // An index only repeats what its table holds, so destroying it must cost no saved value.
        Scribble("sessions_by_expiry");
        // Taken before the start, to prove that the kept copy is the damaged file byte for byte.
        var damaged = File.ReadAllBytes(DbPath);
        using var capture = Log.Capture();

        game.Start();
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal(id, BackendManager.Instance!.BackendUserId);
        Assert.Equal(name, BackendManager.Instance.PlayerName);
        Assert.Equal("1000", game.StoredData()["CoinBalance"]);
        Assert.Equal(damaged, File.ReadAllBytes(DbPath + ".corrupt"));
        Assert.Equal(new[] { "Backend.db.corrupt" }, Directory.GetFiles(game.Folder, "Backend.db.corrupt*").Select(Path.GetFileName));
        var popup = ShownPopup();
        Assert.Equal(AccountNotice.RecoveredHeading, popup.headingTxt!.Value);
        Assert.Equal("Your account file was damaged, but everything in it could still be read: 1 account with 8 saved values. "
            + "The damaged file is kept as Backend.db.corrupt in the game's data folder.", popup.msgTxt!.Value);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("kept it as " + DbPath + ".corrupt and started a fresh one with what could be read: 1 account(s), 8 saved value(s), 0 statistic(s), all of it.", StringComparison.Ordinal));

        game.Click(popup.positiveBtn!);
        game.Host.RunFor(1f);
        Assert.False(PopupManager.Instance!.popupHandler is { IsDestroyed: false, IsFinished: false });
    }

    [Fact]
    public void A_damaged_data_page_keeps_what_still_reads_and_says_the_rest_is_lost()
    {
        var (id, _) = FirstLogin();
        // The noise hits the root page of the saved values and leaves the page with the player's
        // row alone, which is why the id survives and the count of values is 0.
        Scribble("user_data");

        game.Start();
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        // The player's row survived, so it is the same account; its saved values did not, so they start again.
        Assert.Equal(id, BackendManager.Instance!.BackendUserId);
        var popup = ShownPopup();
        Assert.Equal(AccountNotice.PartlyRecoveredHeading, popup.headingTxt!.Value);
        Assert.StartsWith("Your account file was damaged. What could still be read was kept: 1 account with 0 saved values; the rest is lost.", popup.msgTxt!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_damage_keeps_its_own_copy_and_a_file_with_nothing_readable_says_a_new_account_was_started()
    {
        var (id, _) = FirstLogin();
        Scribble(btree: null);
        var firstDamage = File.ReadAllBytes(DbPath);
        game.Start();
        game.Settle();
        Assert.NotEqual(id, BackendManager.Instance!.BackendUserId);
        var popup = ShownPopup();
        Assert.Equal(AccountNotice.DamagedHeading, popup.headingTxt!.Value);
        Assert.Equal("Your account file was damaged and your account could not be recovered from it (nothing in it could be read), so a new guest account was started. "
            + "The damaged file is kept as Backend.db.corrupt in the game's data folder.", popup.msgTxt!.Value);

        game.NewRun();
        SqliteConnection.ClearAllPools();
        // This damages the database of the replacement account, made by the start above, and not
        // the first one again.
        Scribble(btree: null);
        var secondDamage = File.ReadAllBytes(DbPath);
        game.Start();
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        // The first copy must be untouched by the second incident, which gets a numbered name of
        // its own.
        Assert.Equal(firstDamage, File.ReadAllBytes(DbPath + ".corrupt"));
        Assert.Equal(secondDamage, File.ReadAllBytes(DbPath + ".corrupt-2"));
        Assert.EndsWith("The damaged file is kept as Backend.db.corrupt-2 in the game's data folder.", ShownPopup().msgTxt!.Value, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deleted_or_emptied_database_makes_a_new_account_only_with_a_notice_and_a_log_line(bool delete)
    {
        FirstLogin();
        // SQLite accepts a file of zero bytes as a new, empty database, so this case counts as an
        // account not found and not as damage.
        if (delete)
            File.Delete(DbPath);
        else
            File.WriteAllBytes(DbPath, Array.Empty<byte>());
        using var capture = Log.Capture();

        game.Start();
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        var popup = ShownPopup();
        Assert.Equal(AccountNotice.NotFoundHeading, popup.headingTxt!.Value);
        // Expecting a single warning also proves that the loss is logged once.
        Assert.Equal($"No account for this machine was found in {DbPath}; a new guest account is made.", Assert.Single(capture.Messages(LogLevel.Warning)));
    }
}
