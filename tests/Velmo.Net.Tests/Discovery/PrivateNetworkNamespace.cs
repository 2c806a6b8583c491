using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Velmo.Net.Tests.Discovery;

/// <summary>
/// The guard of every test that broadcasts: such a test runs only where the loopback is the one network
/// interface, as in the namespace tests/netns-run.sh makes, so nothing it sends can reach a real network.
/// </summary>
public static class PrivateNetworkNamespace
{
    /// <summary>Set by tests/netns-run.sh inside the namespace it makes.</summary>
    public const string MarkerVariable = "VELMO_NETNS";

    public static bool IsOnlyLoopback(IEnumerable<NetworkInterfaceType> interfaces)
    {
        var all = interfaces.ToList();
        return all.Count > 0 && all.All(t => t == NetworkInterfaceType.Loopback);
    }

    public static bool IsCurrent() => IsOnlyLoopback(NetworkInterface.GetAllNetworkInterfaces().Select(n => n.NetworkInterfaceType));

    public static bool Requested => Environment.GetEnvironmentVariable(MarkerVariable) == "1";

    /// <summary>Where a test inside the namespace writes what it saw, for the run outside to check.</summary>
    public const string ResultVariable = "VELMO_NETNS_RESULT";

    /// <summary>The test inside the namespace hands what it saw to the run outside (no-op when nobody asked).</summary>
    public static void Report(string result)
    {
        if (Environment.GetEnvironmentVariable(ResultVariable) is { Length: > 0 } resultFile)
            File.WriteAllText(resultFile, result);
    }

    /// <summary>
    /// Runs the Netns tests of <paramref name="testAssembly"/> through tests/netns-run.sh and returns what they
    /// reported; skips where this machine cannot make a private network namespace (not root, say).
    /// </summary>
    public static string RunInside(string testAssembly)
    {
        string script = Path.Combine(RepositoryRoot(), "tests", "netns-run.sh");
        var (probeCode, probeOutput) = Run("unshare", ["-n", "ip", "link", "set", "lo", "up"]);
        Skip.If(probeCode != 0, $"cannot make a private network namespace here (unshare -n ip link set lo up: {probeOutput.Trim()})");

        string resultFile = Path.Combine(Path.GetTempPath(), $"velmo-netns-{Guid.NewGuid():N}.txt");
        try
        {
            var (code, output) = Run(script, [testAssembly], (ResultVariable, resultFile));
            Assert.True(code == 0, $"tests/netns-run.sh exited with {code}:\n{output}");
            Assert.True(File.Exists(resultFile), $"the broadcast test did not run inside the namespace:\n{output}");
            return File.ReadAllText(resultFile);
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
