/*
 * Runs the banner download end to end against a game server started on loopback for each test.
 * InitializeAsync writes the bundles to serve and starts the server; Controller points the bundle
 * controller at a link, and Settle waits for the download and steps the game before results are
 * read. The long test then stops the server and starts a second game on the same data folder, so
 * what it shows can come only from the stored files. DisposeAsync stops the server if it still
 * runs and removes the folders.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Bundles;

namespace VelmoPool.Tests.Bundles;

/// <summary>The event banners fetched from the real game server on loopback, kept in the data folder and loaded offline.</summary>
public sealed class BundleDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own root with the served bundles,
    /// the game's data and the server's data side by side.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("velmo-bundles-").FullName;
    private string Served => Path.Combine(root, "served");
    private string GameData => Path.Combine(root, "game");
    /// <summary>
    /// Null before the start and again after a stop, which is how StopServerAsync knows there is
    /// nothing left to do.
    /// </summary>
    private WebApplication? server;
    private Uri address = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(GameData);
        File.WriteAllBytes(Path.Combine(Served, "banners-3.zip"), BundleFiles.Good("3", (220, 40, 40), (30, 90, 220)));
        // A readable zip whose manifest is an empty JSON object, so it downloads well and is
        // refused only for its missing fields.
        File.WriteAllBytes(Path.Combine(Served, "broken.zip"), BundleFiles.Zip("{}"));
        // Port 0 lets the system choose a free port. The listener has to be stopped again before
        // the server can bind to that port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        listener.Stop();
        server = VelmoPool.Server.ServerApp.Build(new[] { "--urls", address.ToString(), "--data-dir", Path.Combine(root, "server"), "--bundles", Served });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server keeps its data below root, so it must be down before the folder is deleted.
        await StopServerAsync();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Banners_download_once_are_kept_through_failed_updates_and_load_with_the_server_gone()
    {
        using (var game = new HeadlessHost(GameData))
        {
            var bundles = Controller("bundles/banners-3.zip");
            var progress = new List<float>();
            bool? taken = null;
            using var capture = Log.Capture();
            // The first callback leaves -1 as a marker, a value apart from the real progress that
            // Settle adds to the same list; finding it later proves the callback ran.
            bundles.DownloadAssetBundles(() => progress.Add(-1), t => taken = t);
            Assert.True(bundles.ShouldUpdate);
            Settle(game, bundles, progress);

            // Assert.True also fails on null, so this shows that the second callback ran as well
            // as what it reported.
            Assert.True(taken);
            Assert.Equal(new Color(220, 40, 40), bundles.SpriteAB_One!.Texture![0, 0]);
            Assert.Equal((24, 20), (bundles.SpriteAB_Two!.Texture!.Width, bundles.SpriteAB_Two.Texture.Height));
            Assert.Equal(1f, bundles.Progress);
            Assert.Contains(-1, progress);
            // The whole list is compared, so an extra info message or another order fails too.
            Assert.Equal(new[] { AssetBundleController.DownloadedFromWebLog, AssetBundleController.DoneDownloadingLog }, capture.Messages(LogLevel.Info));
            Assert.Equal(Path.Combine(GameData, "EventBannerSmall.png"), bundles.Cache.SmallPath);
            // The bytes stored by the good download are the baseline that each failed update below
            // is compared with.
            var storedSmall = File.ReadAllBytes(bundles.Cache.SmallPath);
            var storedLarge = File.ReadAllBytes(bundles.Cache.LargePath);

            // A bundle that is missing on the server, or broken, changes nothing stored and keeps the banners shown.
            foreach (var (link, reason) in new[] { ("bundles/banners-4.zip", "answered 404"), ("bundles/broken.zip", "needs Asset, Version, Small and Large"), ("bundles/..%2F..%2Fserver%2FAccounts.db", "answered 404") })
            {
                // The three links are an absent file, a bundle with an empty manifest, and a path
                // with encoded slashes and parent steps, which must be answered like an absent
                // file.
                bundles = Controller(link);
                bool? again = null;
                bool called = false;
                bundles.DownloadAssetBundles(() => called = true, t => again = t);
                Settle(game, bundles, progress);
                Assert.False(again);
                // The first callback is expected on a failed update too, not just after a good
                // one.
                Assert.True(called);
                Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("The event banners could not be updated; the stored ones stay.", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
                Assert.Equal(storedSmall, File.ReadAllBytes(bundles.Cache.SmallPath));
                Assert.Equal(storedLarge, File.ReadAllBytes(bundles.Cache.LargePath));
                Assert.Equal(new Color(220, 40, 40), bundles.SpriteAB_One!.Texture![0, 0]);
            }
            // Neither the good download nor the refused ones may leave a temporary file in the
            // data folder.
            Assert.Empty(Directory.EnumerateFiles(GameData, "*.tmp", SearchOption.AllDirectories));
        }

        StopServer();
        using (var offline = new HeadlessHost(GameData))
        {
            var bundles = AssetBundleController.Obtain();
            using var capture = Log.Capture();
            bool loaded = false;
            bundles.LoadSavedBundles(() => loaded = true);
            Assert.True(loaded);
            Assert.Equal(new[] { AssetBundleController.LoadedFromMemoryLog }, capture.Messages(LogLevel.Info));
            Assert.Equal(new Color(30, 90, 220), bundles.SpriteAB_Two!.Texture![10, 10]);

            bundles.DeleteFilesStored();
            // True only when both files are gone, as either one remaining makes the inner
            // condition true.
            Assert.False(File.Exists(bundles.Cache.SmallPath) || File.Exists(bundles.Cache.LargePath));
            Assert.Contains(AssetBundleController.FilesDeletedLog, capture.Messages(LogLevel.Info));
        }
    }

    [Fact]
    public void A_stored_banner_that_no_longer_decodes_is_reported_and_shows_no_banners()
    {
        using var game = new HeadlessHost(GameData);
        var bundles = AssetBundleController.Obtain();
        // The small banner is a valid picture and only the large one is spoilt, so the nulls below
        // show that one bad file withholds both.
        File.WriteAllBytes(bundles.Cache.SmallPath, BundleFiles.Png(4, 4, (1, 1, 1)));
        File.WriteAllText(bundles.Cache.LargePath, "not a picture");
        using var capture = Log.Capture();
        bundles.LoadSavedBundles(null);
        Assert.Null(bundles.SpriteAB_One);
        Assert.Null(bundles.SpriteAB_Two);
        Assert.Equal(new[] { "The picture \"EventBannerLarge.png\" is not a picture the game can read." }, capture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Builds the title data the controller reads its download from. Version and asset stay the
    /// same for each link, so the cases differ in the link alone.
    /// </summary>
    private AssetBundleController Controller(string link)
    {
        var bundles = AssetBundleController.Obtain();
        bundles.TitleResult = new TitleDataResult(new Dictionary<string, string>
        {
            ["AB_Link"] = new Uri(address, link).ToString(),
            ["AB_Version"] = "3",
            ["Asset_Name"] = BundleFiles.Asset,
        });
        return bundles;
    }

    private static void Settle(HeadlessHost game, AssetBundleController bundles, List<float> progress)
    {
        // Wait returns false after 30 seconds and rethrows a task's exception, so a refused
        // download must still finish normally. The step afterwards gives the game a frame before
        // callers look at sprites and callbacks.
        Assert.True(bundles.AsyncVal!.Wait(TimeSpan.FromSeconds(30)), "the download did not finish");
        game.Step();
        progress.Add(bundles.Progress);
    }

    private void StopServer() => StopServerAsync().GetAwaiter().GetResult();

    private async Task StopServerAsync()
    {
        // The long test stops the server itself and DisposeAsync calls this again; the second call
        // ends here.
        if (server == null)
            return;
        await server.StopAsync();
        await server.DisposeAsync();
        server = null;
    }
}
