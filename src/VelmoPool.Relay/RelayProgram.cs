/*
 * Turns a command line and a secret into relay options, then runs one relay until the process is
 * told to stop. Main passes the arguments and the environment variable's value to TryParse, which
 * touches no relay, so a bad command line ends before a socket is opened. Once options exist, the
 * main thread only waits, while the relay works on other threads and logs through the console
 * sink. A termination signal releases that wait, and leaving the using block disposes the relay.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Velmo.Engine;
using Velmo.Services.Matchmaking;

namespace VelmoPool.Relay;

/// <summary>
/// The relay as its own process beside the game server:
/// <c>VelmoPool.Relay [--address A] [--port P] [--secret-file F] [--max-matches N] [--lone-wait-seconds N]
/// [--idle-seconds N] [--frames-per-second N] [--bytes-per-second N]</c>.
/// The secret (base64, the directory's own) comes from the file or from VELMO_RELAY_SECRET; there is no built-in one.
/// </summary>
internal static class RelayProgram
{
    public const string SecretVariable = "VELMO_RELAY_SECRET";

    private static int Main(string[] args)
    {
        // Added before anything else so that the relay's start-up line reaches the console too.
        Log.AddSink(new ConsoleSink());
        if (!TryParse(args, Environment.GetEnvironmentVariable(SecretVariable), out var options, out string error))
        {
            Console.Error.WriteLine($"VelmoPool.Relay: {error}");
            // Exit code 2 marks a command line or secret that was refused; an ordered stop returns
            // 0.
            return 2;
        }
        using var stopped = new ManualResetEventSlim();
        // Cancel suppresses the signal's default action, ending the process at once. Without it
        // Main might not get to dispose the relay, and the holders would not be told that it
        // closed.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.Set(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopped.Set(); });
        using (var relay = RelayServer.Start(options!))
        {
            // Prints relay.Port rather than the option, because --port 0 binds a free port known
            // only after the start.
            Console.WriteLine($"Velmo Pool relay listening on udp://{options!.Address}:{relay.Port}");
            stopped.Wait();
        }
        return 0;
    }

    /// <summary>The options of a command line, or the reason it cannot run; the secret file wins over the variable.</summary>
    internal static bool TryParse(string[] args, string? secretVariable, out RelayOptions? options, out string error)
    {
        // Stays null on every failing return, so options are non-null exactly when the result is
        // true.
        options = null;
        var address = IPAddress.Any;
        int port = RelayOptions.DefaultPort;
        string? secretText = secretVariable;
        string secretSource = SecretVariable;
        var defaults = new RelayOptions { Secret = new byte[RelayTicket.MinSecretBytes] };
        int maxMatches = defaults.MaxSlots, framesPerSecond = defaults.FramesPerSecond, bytesPerSecond = defaults.BytesPerSecond;
        int loneWait = (int)defaults.LoneWaitTimeout.TotalSeconds, idle = (int)defaults.IdleTimeout.TotalSeconds;
        // Arguments are read in pairs, the name here and its value by the ++i below. A repeated
        // option overwrites the earlier one.
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }
            string value = args[++i];
            switch (name)
            {
                // A value that fails its when clause falls through to default and is refused:
                // --port 70000 parses but exceeds 65535. NumberStyles.None takes digits only, so
                // "-1" and "+5" fail as well.
                case "--address" when IPAddress.TryParse(value, out var parsed):
                    address = parsed;
                    break;
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= IPEndPoint.MaxPort:
                    break;
                case "--max-matches" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out maxMatches) && maxMatches > 0:
                    break;
                case "--lone-wait-seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out loneWait) && loneWait > 0:
                    break;
                case "--idle-seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out idle) && idle > 0:
                    break;
                // Unlike the limits above, 0 is accepted here and for bytes, since a rate of 0
                // means no limit.
                case "--frames-per-second" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out framesPerSecond):
                    break;
                case "--bytes-per-second" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out bytesPerSecond):
                    break;
                case "--secret-file":
                    try
                    {
                        // Replaces the variable's text even when the file is blank, which then
                        // ends in the "no secret" error instead of falling back.
                        secretText = File.ReadAllText(value);
                        secretSource = value;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        error = $"cannot read the secret file {value}: {e.Message}";
                        return false;
                    }
                    break;
                default:
                    error = $"{name} {value} is not an option this relay takes";
                    return false;
            }
        }
        if (string.IsNullOrWhiteSpace(secretText))
        {
            error = $"no secret: give --secret-file or set {SecretVariable} (base64, at least {RelayTicket.MinSecretBytes} bytes)";
            return false;
        }
        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(secretText.Trim());
        }
        catch (FormatException)
        {
            // Names where the secret came from, never its text, as this message is printed.
            error = $"the secret in {secretSource} is not base64";
            return false;
        }
        // Counts decoded bytes, not characters: 32 bytes take 44 characters of base64.
        if (secret.Length < RelayTicket.MinSecretBytes)
        {
            error = $"the secret in {secretSource} has {secret.Length} bytes, at least {RelayTicket.MinSecretBytes} are needed";
            return false;
        }
        options = defaults with
        {
            Secret = secret,
            Address = address,
            Port = port,
            MaxSlots = maxMatches,
            LoneWaitTimeout = TimeSpan.FromSeconds(loneWait),
            IdleTimeout = TimeSpan.FromSeconds(idle),
            FramesPerSecond = framesPerSecond,
            BytesPerSecond = bytesPerSecond,
        };
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Writes each entry as one line with its UTC time, formatted the same under every system
    /// culture.
    /// </summary>
    private sealed class ConsoleSink : ILogSink
    {
        public void Write(in LogEntry entry) =>
            Console.WriteLine(FormattableString.Invariant($"{entry.Utc:HH:mm:ss.fff} {entry.Level}: {entry.Message}"));
    }
}
