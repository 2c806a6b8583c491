using System.Diagnostics;
using System.Net.NetworkInformation;
using Velmo.Net.Discovery;

namespace Velmo.Net.Tests.Discovery;

/// <summary>
/// The real broadcast, with the game's own settings (255.255.255.255, port 47777). It runs only inside a private
/// network namespace: the normal test run starts tests/netns-run.sh, which makes one and runs the test marked
/// Netns there.
/// </summary>
public class LanBroadcastTests
{
    private const string resultVariable = "VELMO_NETNS_RESULT";

    [Theory]
    [InlineData(new[] { NetworkInterfaceType.Loopback }, true)]
    [InlineData(new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet }, false)]
    [InlineData(new[] { NetworkInterfaceType.Wireless80211 }, false)]
    [InlineData(new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Tunnel }, false)]
    [InlineData(new NetworkInterfaceType[0], false)]
    public void Broadcasting_is_allowed_only_where_the_loopback_is_the_one_interface(NetworkInterfaceType[] interfaces, bool allowed)
    {
        Assert.Equal(allowed, PrivateNetworkNamespace.IsOnlyLoopback(interfaces));
    }

    [SkippableFact]
    [Trait("Category", "Netns")]
    public void A_broadcast_announcement_reaches_a_listener_on_the_game_port()
    {
        Skip.IfNot(PrivateNetworkNamespace.Requested, "broadcasts only inside the private network namespace of tests/netns-run.sh");
        Assert.True(PrivateNetworkNamespace.IsCurrent(), "refusing to broadcast: this process sees a network interface besides the loopback");

        var settings = new DiscoverySettings();
        using var listener = new LanListener(settings);
        using var announcer = new LanAnnouncer(settings, LanAnnouncement.MakeText(7777, "Ann"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        for (double now = 0; listener.Games.Count == 0 && DateTime.UtcNow < deadline; now += 0.1)
        {
            announcer.Update(now);
            listener.Poll(now);
            Thread.Sleep(10);
        }

        var game = Assert.Single(listener.Games);
        Assert.Equal(new LanConnectionInfo("127.0.0.1", 7777, "Ann            "), game);
        if (Environment.GetEnvironmentVariable(resultVariable) is { Length: > 0 } resultFile)
            File.WriteAllText(resultFile, game.ToString());
    }

    [SkippableFact]
    public void The_broadcast_test_passes_inside_a_private_network_namespace()
    {
        Skip.If(PrivateNetworkNamespace.Requested, "already inside the namespace");
        string script = Path.Combine(RepositoryRoot(), "tests", "netns-run.sh");
        var (probeCode, probeOutput) = Run("unshare", ["-n", "ip", "link", "set", "lo", "up"]);
        Skip.If(probeCode != 0, $"cannot make a private network namespace here (unshare -n ip link set lo up: {probeOutput.Trim()})");

        string resultFile = Path.Combine(Path.GetTempPath(), $"velmo-netns-{Guid.NewGuid():N}.txt");
        try
        {
            var (code, output) = Run(script, [typeof(LanBroadcastTests).Assembly.Location], (resultVariable, resultFile));
            Assert.True(code == 0, $"tests/netns-run.sh exited with {code}:\n{output}");
            Assert.True(File.Exists(resultFile), $"the broadcast test did not run inside the namespace:\n{output}");
            Assert.Equal("IP address: 127.0.0.1, Port: 7777, Name: Ann            ", File.ReadAllText(resultFile));
        }
        finally
        {
            File.Delete(resultFile);
        }
    }

    private static (int Code, string Output) Run(string file, string[] arguments, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "timed out after two minutes");
            }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VelmoPool.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }
}
