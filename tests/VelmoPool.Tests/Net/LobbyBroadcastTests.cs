using System.Diagnostics;
using Velmo.Net.Discovery;
using Velmo.Net.Tests.Discovery;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Net;

/// <summary>
/// The lobby over the real broadcast with the game's own discovery settings (255.255.255.255, port 47777). It runs
/// only inside the private network namespace tests/netns-run.sh makes; the normal run starts the script.
/// </summary>
public sealed class LobbyBroadcastTests
{
    private const string resultVariable = "VELMO_NETNS_RESULT";

    [SkippableFact]
    [Trait("Category", "Netns")]
    public void A_hosting_lobby_is_heard_by_broadcast_and_joined()
    {
        Skip.IfNot(PrivateNetworkNamespace.Requested, "broadcasts only inside the private network namespace of tests/netns-run.sh");
        Assert.True(PrivateNetworkNamespace.IsCurrent(), "refusing to broadcast: this process sees a network interface besides the loopback");

        var settings = new DiscoverySettings();
        string listed = LobbyTests.HostAndJoin(settings, 7777);
        if (Environment.GetEnvironmentVariable(resultVariable) is { Length: > 0 } resultFile)
            File.WriteAllText(resultFile, listed);
    }

    [SkippableFact]
    public void The_lobby_broadcast_test_passes_inside_a_private_network_namespace()
    {
        Skip.If(PrivateNetworkNamespace.Requested, "already inside the namespace");
        string script = Path.Combine(RepositoryRoot(), "tests", "netns-run.sh");
        var (probeCode, probeOutput) = Run("unshare", ["-n", "ip", "link", "set", "lo", "up"]);
        Skip.If(probeCode != 0, $"cannot make a private network namespace here (unshare -n ip link set lo up: {probeOutput.Trim()})");

        string resultFile = Path.Combine(Path.GetTempPath(), $"velmo-lobby-netns-{Guid.NewGuid():N}.txt");
        try
        {
            var (code, output) = Run(script, [typeof(LobbyBroadcastTests).Assembly.Location], (resultVariable, resultFile));
            Assert.True(code == 0, $"tests/netns-run.sh exited with {code}:\n{output}");
            Assert.True(File.Exists(resultFile), $"the lobby broadcast test did not run inside the namespace:\n{output}");
            Assert.Equal("Ava @ 127.0.0.1:7777", File.ReadAllText(resultFile));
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
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "timed out after three minutes");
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
