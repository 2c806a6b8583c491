/*
 * Feeds argument arrays, together with the text of the secret variable, to RelayProgram.TryParse
 * and checks either the options it builds or the reason it gives for refusing. No relay is started
 * for that, since parsing alone decides. The last test goes round the parser and shows that
 * RelayServer.Start checks the secret's length itself.
 */
using System.Net;

namespace VelmoPool.Relay.Tests;

/// <summary>The relay process's command line.</summary>
public class RelayProgramTests
{
    /// <summary>
    /// Exactly 32 bytes, the least that is accepted. Attribute arguments must be constants, so the
    /// theory rows write "good" and the test body swaps this in.
    /// </summary>
    private static readonly string GoodSecret = Convert.ToBase64String(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());

    [Fact]
    public void A_port_and_a_secret_file_make_the_options_and_the_file_wins_over_the_variable()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The line break at the end must not spoil the secret: the decoded bytes are compared
            // exactly below.
            File.WriteAllText(file, GoodSecret + "\n");
            // The variable holds 40 bytes, also long enough, so only the file's precedence can
            // explain which secret comes out.
            Assert.True(RelayProgram.TryParse(new[] { "--port", "47801", "--address", "127.0.0.1", "--secret-file", file, "--max-matches", "10", "--lone-wait-seconds", "30", "--idle-seconds", "90" },
                Convert.ToBase64String(new byte[40]), out var options, out string error), error);

            Assert.Equal(47801, options!.Port);
            Assert.Equal(IPAddress.Loopback, options.Address);
            Assert.Equal(10, options.MaxSlots);
            Assert.Equal(TimeSpan.FromSeconds(30), options.LoneWaitTimeout);
            Assert.Equal(TimeSpan.FromSeconds(90), options.IdleTimeout);
            Assert.Equal(Convert.FromBase64String(GoodSecret), options.Secret);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// "AAAA" is valid base64 for three bytes, so it passes decoding and fails on length.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, "no secret: give --secret-file or set VELMO_RELAY_SECRET")]
    [InlineData(new string[0], "not base64!", "the secret in VELMO_RELAY_SECRET is not base64")]
    [InlineData(new string[0], "AAAA", "the secret in VELMO_RELAY_SECRET has 3 bytes, at least 32 are needed")]
    [InlineData(new[] { "--port", "70000" }, "good", "--port 70000 is not an option this relay takes")]
    [InlineData(new[] { "--port" }, "good", "--port needs a value")]
    [InlineData(new[] { "--secret-file", "/nonexistent/relay-secret" }, null, "cannot read the secret file /nonexistent/relay-secret")]
    [InlineData(new[] { "--verbose", "yes" }, "good", "--verbose yes is not an option this relay takes")]
    [InlineData(new[] { "--idle-seconds", "0" }, "good", "--idle-seconds 0 is not an option this relay takes")]
    public void A_command_line_that_cannot_run_says_why(string[] args, string? variable, string why)
    {
        Assert.False(RelayProgram.TryParse(args, variable == "good" ? GoodSecret : variable, out var options, out string error));
        Assert.Null(options);
        Assert.StartsWith(why, error);
    }

    [Fact]
    public void The_relay_takes_no_secret_shorter_than_the_directorys_minimum()
    {
        // One byte under the minimum.
        Assert.Throws<ArgumentException>(() => RelayServer.Start(new RelayOptions { Secret = new byte[31], Port = 0, Address = IPAddress.Loopback }));
    }
}
