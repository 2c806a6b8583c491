/*
 * Checks which device id a guest logs in with, and that the id leads back to the same account.
 * BackendManager derives the id from a machine id file plus a data folder, and an id already
 * stored in PlayerPrefs takes precedence. The first two tests share one made-up machine id under a
 * temporary root, so only the folder can make ids differ; the third takes its file and folder from
 * BackendManagerFixture. xUnit builds a new instance per test, so each test has a root of its own,
 * which Dispose removes.
 */
using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Tests.Account;

namespace VelmoPool.Tests.Online;

/// <summary>Two copies of the game on one machine are two guests; an install that has its guest id keeps it.</summary>
public sealed class GuestIdTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "velmo-guest-id-" + Guid.NewGuid().ToString("N"));
    private readonly string machineId;

    public GuestIdTests()
    {
        Directory.CreateDirectory(root);
        machineId = Path.Combine(root, "machine-id");
        File.WriteAllText(machineId, "6b2e0c1d9a8f4e7b8c5d3a2f1e0b9c8d\n");
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep Backend.db open after their owner is disposed, and an
        // open file can block the delete below on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Each_data_folder_has_a_guest_id_of_its_own_and_the_default_folder_keeps_the_id_it_always_had()
    {
        var files = new[] { machineId };
        var first = Path.Combine(root, "first");
        var second = Path.Combine(root, "second");

        Assert.NotEqual(BackendManager.DeviceIdFrom(files, first), BackendManager.DeviceIdFrom(files, second));
        // Other spellings of the same folder, with a trailing slash or through "..", must not turn
        // one install into two guests.
        Assert.Equal(BackendManager.DeviceIdFrom(files, first), BackendManager.DeviceIdFrom(files, first + "/"));
        Assert.Equal(BackendManager.DeviceIdFrom(files, first), BackendManager.DeviceIdFrom(files, Path.Combine(root, "second", "..", "first")));
        Assert.Equal(BackendManager.DeviceIdFrom(files), BackendManager.DeviceIdFrom(files, DataFolder.Resolve(null)));
        Assert.NotEqual(BackendManager.DeviceIdFrom(files), BackendManager.DeviceIdFrom(files, first));
        // The folder's path must not be readable in the id.
        Assert.DoesNotContain(first, BackendManager.DeviceIdFrom(files, first));
    }

    [Fact]
    public void Two_data_folders_on_one_machine_log_into_one_backend_as_two_guests_and_each_finds_its_own_again()
    {
        using var backend = new EmbeddedBackend(Path.Combine(root, "Backend.db"), BackendManagerFixture.ShippedSettings);
        // Each call is a fresh start of the game on that folder: the host is disposed on return,
        // so a later call with the same name can rely only on the folder and the shared backend.
        string LogIn(string folder)
        {
            using var host = new HeadlessHost(Path.Combine(root, folder));
            var client = new BackendClient(backend, host.Engine.MainThread);
            var account = new GameObject("BackendManager").AddComponent<BackendManager>(m =>
            {
                m.Client = client;
                m.MachineIdFiles = new[] { machineId };
                m.DefaultCueId = BackendManagerFixture.CueId;
                m.DefaultTableId = BackendManagerFixture.TableId;
            });
            host.Step();
            account.LoginGuest();
            // Waiting for the client is not enough, since it hands its answers to the engine's
            // main thread; a frame must run before the login can go on. A hundred rounds bound the
            // loop.
            for (int round = 0; round < 100 && !account.IsDataInitialized; round++)
            {
                Assert.True(client.WhenIdle().Wait(TimeSpan.FromSeconds(30)), "the backend did not answer");
                host.Step();
            }
            Assert.True(account.IsDataInitialized, "the guest login did not finish");
            return account.BackendUserId!;
        }

        var first = LogIn("first");
        var second = LogIn("second");

        Assert.NotEqual(first, second);
        Assert.Equal(first, LogIn("first"));
        Assert.Equal(second, LogIn("second"));
    }

    [Fact]
    public void An_install_that_stored_its_guest_id_before_keeps_that_id_and_its_account()
    {
        using var game = new BackendManagerFixture();
        // What earlier versions stored: the digest of the machine id alone, whatever the data folder.
        var earlier = BackendManager.DeviceIdFrom(new[] { game.MachineIdFile });
        var manager = game.Run(configure: _ => PlayerPrefs.SetString(BackendManager.k_uniqueIdentifier, earlier));
        manager.LoginGuest();
        game.Settle();
        var account = manager.BackendUserId;

        // This run stores nothing beforehand, so the id can only come from what the first run
        // left.
        manager = game.Run();
        manager.LoginGuest();
        game.Settle();

        Assert.Equal(account, manager.BackendUserId);
        Assert.Equal(earlier, PlayerPrefs.GetString(BackendManager.k_uniqueIdentifier));
        // Shows that the two sources disagree here; otherwise the check above would also pass with
        // a newly derived id.
        Assert.NotEqual(earlier, BackendManager.DeviceIdFrom(new[] { game.MachineIdFile }, game.Folder));
        Assert.Single(game.StoredPlayers());
    }
}
