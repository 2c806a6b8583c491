/*
 * Runs one leaderboard scenario end to end. InitializeAsync writes a banner bundle and a title
 * file that links to it, then starts the server; DisposeAsync stops the server and removes the
 * folder. In between, the test creates two rival accounts over HTTP, logs a guest in through the
 * engine, posts a score and opens the panel. Backend results reach the game through the engine's
 * main-thread queue, so Settle has to run between steps that depend on each other. The phases
 * share the temporary root folder and the server address.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Velmo.Engine;
using Velmo.Services.Backend;
using Velmo.Services.Http;
using VelmoPool.Account;
using VelmoPool.Bundles;
using VelmoPool.Core;
using VelmoPool.Leaderboard;
using VelmoPool.Tests.Bundles;
using VelmoPool.UI;

namespace VelmoPool.Tests.Leaderboard;

/// <summary>The panel on the real game server over loopback, with its banners from a bundle the same server serves.</summary>
public sealed class LeaderboardServerTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the served bundles, the server's data and the game's save, so one recursive delete
    /// clears up after the test.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("velmo-board-server-").FullName;
    private WebApplication? server;
    private Uri address = null!;

    public async Task InitializeAsync()
    {
        // Port 0 makes the system pick a free port. The listener is closed again before the server
        // binds that port, because the title file needs the full address before the server is
        // built.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        listener.Stop();

        var served = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;
        File.WriteAllBytes(Path.Combine(served, "banners-7.zip"), BundleFiles.Good("7", (250, 200, 40), (20, 160, 90)));
        // The title file contains comments, which the JSON parser rejects by default, so they are
        // skipped here and are absent from the rewritten copy.
        var title = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "TitleData.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The link can only be set at run time, since it contains the port chosen above. The
        // version matches the bundle's and is the value expected in the save at the end.
        title["TitleData"]!["AB_Link"] = new Uri(address, "bundles/banners-7.zip").ToString();
        title["TitleData"]!["AB_Version"] = "7";
        var titlePath = Path.Combine(root, "TitleData.json");
        File.WriteAllText(titlePath, title.ToJsonString());

        server = VelmoPool.Server.ServerApp.Build(new[] { "--urls", address.ToString(), "--data-dir", Path.Combine(root, "server"), "--title-config", titlePath, "--bundles", served });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (server != null)
        {
            // The server stops before the folder goes, because its data directory and the served
            // bundles lie inside it.
            await server.StopAsync();
            await server.DisposeAsync();
        }
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task Accounts_made_over_http_rank_on_the_panel_with_the_served_banners()
    {
        // The rivals use a service of their own, closed before the game connects. Their 500 and
        // 200 points lie on either side of the player's 300, which must therefore rank second.
        using (var http = new HttpBackendService(address))
        {
            foreach (var (id, name, xp) in new[] { ("rival-a", "Marta", 500), ("rival-b", "Guest31", 200) })
            {
                var login = (await http.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", id, true))).Value;
                Assert.True((await http.UpdateDisplayNameAsync(login.SessionTicket, new UpdateDisplayNameRequest(name))).IsSuccess);
                Assert.True((await http.UpdatePlayerStatisticsAsync(login.SessionTicket, new UpdateStatisticsRequest(new[] { new StatisticUpdate(LeaderboardMenu.MonthlyStatistic, xp) }))).IsSuccess);
            }
        }

        using var host = new HeadlessHost(Path.Combine(root, "game"));
        var machineId = Path.Combine(root, "machine-id");
        // A fixed id in a file under the root keeps the guest login independent of the machine
        // that runs the test.
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        var client = new BackendClient(new HttpBackendService(address), host.Engine.MainThread, ownsService: true);
        var account = new GameObject("BackendManager").AddComponent<BackendManager>(m =>
        {
            m.Client = client;
            m.MachineIdFiles = new[] { machineId };
            m.DefaultCueId = "cue_classic";
            m.DefaultTableId = "table_green";
        });
        PlayerInfo.Create();
        // The captured log supplies the failure text if the bundle download does not finish.
        using var capture = Log.Capture();
        host.Step();
        account.LoginGuest();
        Settle(host, client);
        // Posted only after the login has settled, since the score belongs to the logged-in
        // account.
        LeaderboardMenu.PostStatistics(300);
        Settle(host, client);

        var menu = LeaderboardPanel.Build(UiBuilder.Root(UiBuilder.Canvas("Menu", 0)));
        menu.Panel!.SetActive(true);
        host.Step();
        Assert.True(Finished(AssetBundleController.Instance!.AsyncVal), string.Join("\n", capture.Entries.Select(e => e.Message)));
        Settle(host, client);
        host.RunFor(0.2f);

        // Three ranked rows come first, then the player's own row, which repeats rank 2 and 300
        // points under the name You.
        Assert.Equal(new[] { ("1", "Marta", "500"), ("2", account.PlayerName, "300"), ("3", "Guest31", "200"), ("2", "You", "300") },
            menu.Rows.Select(r => (r.userPositionText!.Value, r.userNameText!.Value, r.userScoreText!.Value)));
        // The two colours are those given to BundleFiles.Good, the first for the small image and
        // the second for the large one, so swapped or default banners would fail.
        Assert.Equal(new Color(250, 200, 40), menu.EventImageSmall!.Sprite!.Texture![0, 0]);
        Assert.Equal(new Color(20, 160, 90), menu.EventImageLarge!.Sprite!.Texture![0, 0]);
        Assert.Equal(255, menu.EventImageLarge.Color.A);
        // The version is checked in memory and then in the save file, which shows that it was also
        // written to disk.
        Assert.Equal("7", SaveData.Instance.AB_Version);
        Assert.Equal("7", JsonNode.Parse(File.ReadAllText(Path.Combine(root, "game", SaveLoad.FileName)))!["AB_Version"]!.GetValue<string>());
    }

    /// <summary>Waited for here, not awaited: the engine belongs to the test's thread.</summary>
    private static bool Finished(Task? download) => download != null && download.Wait(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Alternates between waiting for the backend and stepping the engine, because a stepped action
    /// can start another call. It is done when the client is idle and nothing is pending; the limit
    /// of 100 rounds turns an endless chain of calls into a failure.
    /// </summary>
    private static void Settle(HeadlessHost host, BackendClient client)
    {
        for (int round = 0; round < 100; round++)
        {
            Assert.True(client.WhenIdle().Wait(TimeSpan.FromMinutes(1)), "backend calls did not finish");
            if (host.Engine.MainThread.Pending == 0)
                return;
            host.Step();
        }
        Assert.Fail("the backend flow did not settle");
    }
}
