using System.Diagnostics;
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;
using Velmo.Net.Transport;

namespace Velmo.Net.Tests;

/// <summary>
/// The other device of the loopback tests: `dotnet Velmo.Net.Tests.dll --net-peer PORT DATA_DIR` joins the host on
/// 127.0.0.1:PORT as a pure client, sends a chat command from its player once it has one, and reports on standard
/// output what reaches it; on RpcDimUI it leaves the game and exits. The test runner never calls this.
/// </summary>
public static class NetPeerProgram
{
    public const string Flag = "--net-peer";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != Flag || !int.TryParse(args[1], out int port))
        {
            Console.Error.WriteLine($"Usage: {Flag} PORT DATA_DIR");
            return 2;
        }
        // The test owns the data folder: a killed peer cannot clean up after itself.
        using var engine = new HeadlessHost(dataFolder: args[2]);
        var client = new NetworkClient(engine.Engine, TableTemplates.Registry(), LiteNetTransport.Connect("127.0.0.1", port, disconnectTimeoutMs: 2000));
        bool over = false;
        client.Connected += () => Say("connected");
        client.Disconnected += info =>
        {
            Say($"disconnected {info.Reason}");
            over = true;
        };
        TablePlayer_Net? me = null;
        int heard = 0, score = 0;
        var clock = Stopwatch.StartNew();
        while (!over && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            client.Update(clock.Elapsed.TotalSeconds);
            engine.Step(1f / 60);
            if (me == null && client.Objects.FirstOrDefault(o => o.IsLocalPlayer) is { } mine)
            {
                me = mine.GetComponent<TablePlayer_Net>()!;
                me.CallCmdSendChatMsg("hello from the peer");
            }
            if (me == null)
            {
                Thread.Sleep(1);
                continue;
            }
            for (; heard < me.Ran.Count; heard++)
                Say($"ran {me.Ran[heard]}");
            if (me.Networkscore != score)
                Say($"score {score = me.Networkscore}");
            if (me.Ran.Contains("RpcDimUI"))
            {
                client.Disconnect();
                return 0;
            }
            Thread.Sleep(1);
        }
        return over ? 0 : 1;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
