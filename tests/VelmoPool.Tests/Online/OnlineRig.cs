using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.TestSupport;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Net;
using VelmoPool.Relay;
using VelmoPool.Scenes;
using VelmoPool.Screens;
using VelmoPool.Tests.Flow;

namespace VelmoPool.Tests.Online;

/// <summary>
/// The game server as players meet it online: the real server on a private PostgreSQL, its match directory seating
/// every match on a relay of its own on 127.0.0.1.
/// </summary>
public sealed class OnlineServer : IAsyncDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-online-server-" + Guid.NewGuid().ToString("N"));
    private WebApplication? app;

    private OnlineServer(string database, RelayServer relay)
    {
        Database = database;
        Relay = relay;
    }

    public string Database { get; }

    /// <summary>The relay the directory seats every match on, on 127.0.0.1, with the directory's secret.</summary>
    public RelayServer Relay { get; }
    public Uri Address { get; private set; } = null!;

    public static async Task<OnlineServer> StartAsync()
    {
        var postgres = await PostgresServer.SharedAsync();
        var database = postgres.ConnectionString(await postgres.CreateDatabaseAsync("online"));
        var secret = RandomNumberGenerator.GetBytes(32);
        // The games run their game time many times faster than real time, and so send a match's packets at many
        // times a real match's rate: the relay's per-player budget (a guard for real matches) would cut them off.
        var relay = RelayServer.Start(new RelayOptions { Secret = secret, Address = IPAddress.Loopback, Port = 0, FramesPerSecond = 0, BytesPerSecond = 0 });
        var server = new OnlineServer(database, relay);
        server.app = VelmoPool.Server.ServerApp.Build(new[]
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", server.folder, "--postgres", database,
            "--Relay:Endpoints", $"127.0.0.1:{relay.Port}", "--Relay:Secret", Convert.ToBase64String(secret), "--Relay:ListenPort", "0",
        });
        await server.app.StartAsync();
        server.Address = new Uri(server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return server;
    }

    /// <summary>A player's user data as the server stores it.</summary>
    public Dictionary<string, string> UserData(string playerId)
    {
        using var connection = new NpgsqlConnection(Database);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT key, value FROM user_data WHERE player_id = @p", connection);
        command.Parameters.AddWithValue("p", playerId);
        using var reader = command.ExecuteReader();
        var data = new Dictionary<string, string>();
        while (reader.Read())
            data[reader.GetString(0)] = reader.GetString(1);
        return data;
    }

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        Relay.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One copy of the game on a data folder of its own, logged in as a guest of the game server from the start-up
/// screen, with the lesson behind it so that the main menu's tables start online matches.
/// </summary>
public sealed class OnlinePlayer : IDisposable
{
    public OnlinePlayer(Uri server, int seed, Func<Velmo.Services.Backend.MatchSeat, Velmo.Net.Transport.INetTransport>? connect = null)
    {
        var host = Game.NewRun(seed);
        host.Engine.Scenes.Register(NetNames.SceneName, GameNetScene.BuildScene);
        host.Engine.Scenes.Register(GameScenes.GameLocal, GameLocalScene.BuildMatch);
        GameSession.Of(host.Engine).Part<BackendAddress>().FromCommandLine = server;
        SaveData.Instance = new SaveData(isTutorialCompleted: true, abVersion: string.Empty, isFristRewardClaimed: false);
        SaveLoad.SaveProgress();
        Game.Start();
        Game.Click(Game.Find<Button>("Guest Login"));
        Game.Settle();
        Assert.Equal("MainMenu", Game.Scene);
        if (connect != null)
            GameFinder.Ensure().ConnectToRelay = connect;
    }

    public FlowGame Game { get; } = new();
    public HeadlessHost Host => Game.Host;
    public string PlayerId => Account.BackendUserId!;
    public BackendManager Account => GameSession.Of(Host.Engine).Manager<BackendManager>()!;
    public GameFinder Finder => GameSession.Of(Host.Engine).Manager<GameFinder>()!;
    public PoolManager_Net? NetDriver => Host.Engine.FindObjectOfType<PoolManager_Net>();

    /// <summary>The driver of a match against the computer on this device.</summary>
    public VelmoPool.Match.PoolManager_Local? LocalDriver => Host.Engine.FindObjectOfType<VelmoPool.Match.PoolManager_Local>();

    /// <summary>Chooses a table of the main menu, as a click does; the search starts once the match scene is shown.</summary>
    public void ChooseTable(int index, float waitBeforeBot)
    {
        Host.Engine.MakeCurrent();
        PlayerInfo.Instance!.WaitBeforeBot = waitBeforeBot;
        var menu = Host.Engine.FindObjectOfType<MainMenuUI>()!;
        Game.Click(menu.TableProperties[index].Btn_Onclick!);
        Game.Settle();
    }

    /// <summary>One frame, once the backend's answers asked for so far have come.</summary>
    public void Step()
    {
        Host.Engine.MakeCurrent();
        Assert.True(Account.Client.WhenIdle().Wait(TimeSpan.FromSeconds(30)), "the game server did not answer");
        Host.Step();
    }

    public void Dispose() => Game.Dispose();
}
