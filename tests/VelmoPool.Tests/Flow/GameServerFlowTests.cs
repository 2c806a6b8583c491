using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

/// <summary>The start-up flow with the account on a game server (the real server, on a loopback port) instead of the embedded backend.</summary>
public sealed class GameServerFlowTests : IAsyncLifetime
{
    private readonly FlowGame game = new();
    private readonly string serverFolder = Path.Combine(Path.GetTempPath(), "velmo-game-server-" + Guid.NewGuid().ToString("N"));
    private readonly int port = FreePort();
    private WebApplication? server;

    private Uri Address => new($"http://127.0.0.1:{port}");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await StopServerAsync();
        game.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(serverFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task With_the_server_down_the_login_fails_to_its_pop_up_and_try_again_reaches_the_menu_once_it_is_up()
    {
        using var capture = Log.Capture();
        game.Start(_ => PlayerPrefs.SetString(BackendAddress.SettingKey, Address.ToString()));
        Assert.Equal($"Your guest account is kept on the game server at 127.0.0.1:{port}.", game.Find<Text>("Account Note").Value);
        game.Click(game.Find<Button>("Guest Login"));
        game.Settle();

        var popup = PopupManager.Instance!.popupHandler!;
        Assert.Equal(Startup.LoginFailedHeading, popup.headingTxt!.Value);
        Assert.Equal(Startup.RetryLabel, popup.positiveBtnTxt!.Value);
        Assert.Contains($"The game server at {Address} cannot be reached: nothing answers at that address (connection refused).", capture.Messages(LogLevel.Error));
        Assert.False(PopupManager.Instance.loadingPrefab!.ActiveSelf);

        await StartServerAsync();
        using var platform = VelmoPool.Platform.PlatformServices.Open(game.Host.Engine);
        platform.Analytics.Log("game_awake");
        game.Click(popup.positiveBtn!);
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal("1000", game.Find<Text>("Balance").Value);
        var player = BackendManager.Instance!.BackendUserId;
        // The events kept before the login reach the server, as this player's.
        // Awaited rather than spun: a test thread held in a spin keeps a pool thread from the send it waits for,
        // and on a machine busy with parallel tests the pool is slow to add one.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (ServerCount($"SELECT COUNT(*) FROM analytics_events WHERE name = 'game_awake' AND player_id = '{player}'") != 1 && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.True(ServerCount($"SELECT COUNT(*) FROM analytics_events WHERE name = 'game_awake' AND player_id = '{player}'") == 1,
            "the analytics event did not reach the server");
        // The account is on the server; the embedded backend was never opened.
        Assert.Equal(0, game.StoredPlayerCount());
        Assert.False(File.Exists(Path.Combine(game.Folder, BackendManager.DatabaseFileName)));

        // A later run with --backend logs in by itself to the same account, whatever address the settings hold.
        game.NewRun();
        GameSession.Of(game.Host.Engine).Part<BackendAddress>().FromCommandLine = Address;
        game.Start(_ => PlayerPrefs.SetString(BackendAddress.SettingKey, "http://127.0.0.1:1"));
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal(player, BackendManager.Instance!.BackendUserId);
        Assert.Equal(BackendManager.Instance.PlayerName, game.Find<Text>("Player Name").Value);
    }

    private long ServerCount(string query)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(serverFolder, VelmoPool.Server.ServerSettings.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = query;
        return (long)command.ExecuteScalar()!;
    }

    private async Task StartServerAsync()
    {
        server = VelmoPool.Server.ServerApp.Build(new[] { "--urls", Address.ToString(), "--data-dir", serverFolder });
        await server.StartAsync();
    }

    private async Task StopServerAsync()
    {
        if (server == null)
            return;
        await server.StopAsync();
        await server.DisposeAsync();
        server = null;
    }

    /// <summary>
    /// A port nothing listens on, below the range the system hands out for other sockets: the test leaves it closed
    /// for a while before the server takes it, and a port from that range could be taken meanwhile by another test's
    /// connection.
    /// </summary>
    private static int FreePort()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20_000, 32_000);
            try
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException) when (attempt < 100)
            {
            }
        }
    }
}

public sealed class BackendOptionTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    [InlineData("https://pool.example/api/", "https://pool.example/api/")]
    public void Backend_takes_the_server_address(string given, string address) =>
        Assert.Equal(new Uri(address), GameArguments.Parse(new[] { "--backend", given }).Backend);

    [Theory]
    [InlineData("127.0.0.1:5000")]
    [InlineData("ftp://127.0.0.1")]
    public void Backend_refuses_what_is_not_an_http_address(string given)
    {
        var error = Assert.Throws<ArgumentException>(() => GameArguments.Parse(new[] { "--backend", given }));
        Assert.StartsWith("--backend needs the game server's address: ", error.Message);
    }

    [Fact]
    public void Without_backend_the_embedded_backend_stays() =>
        Assert.Null(GameArguments.Parse(new[] { "--data-dir", "/tmp/x" }).Backend);
}
