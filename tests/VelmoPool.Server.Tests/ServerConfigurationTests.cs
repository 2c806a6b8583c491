/*
 * Checks what the server writes to its request log, and how it serves or refuses a title
 * configuration file named at start. The log and serving tests host the server inside the test
 * process through ServerUnderTest and talk to it over HTTP. The refusal test needs a real process,
 * since it reads the reason from what the dying server printed. xUnit makes a new instance for
 * each case, so each one has a folder of its own and may reuse the name Title.json.
 */
using System.Text.RegularExpressions;
using Velmo.Services.Backend;

namespace VelmoPool.Server.Tests;

public sealed class ServerConfigurationTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-server-config-" + Guid.NewGuid().ToString("N"));

    public ServerConfigurationTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task The_request_log_has_method_route_status_and_time_and_never_a_ticket_custom_id_or_body()
    {
        using var server = new ServerUnderTest();
        var login = await server.LoginAsync("a-secret-guest-id");
        await server.PostRawAsync("/user-data/update", "{\"data\":{\"Note\":\"a private note\"},\"permission\":\"Private\"}", "Bearer " + login.SessionTicket);
        // A bearer value that no login returned, so the answer is 401. Refused requests must be
        // logged too, and without the value they carried.
        await server.PostRawAsync("/user-data/get", "{}", "Bearer " + new string('Z', 43));

        // CapturedLog puts the category and a colon before the text, so this prefix keeps the
        // request lines and drops what other categories logged.
        var requests = server.Logged.Lines.Where(l => l.StartsWith("VelmoPool.Server.ServerApp: POST", StringComparison.Ordinal)).ToArray();
        // The elapsed time differs from run to run, so the pattern cuts each line down to method,
        // route and status before comparing.
        Assert.Equal(new[] { "POST /login/custom-id 200", "POST /user-data/update 200", "POST /user-data/get 401" },
            requests.Select(l => Regex.Match(l, @"POST \S+ \d+").Value));
        Assert.All(requests, l => Assert.Matches(@" \d+\.\d ms$", l));
        // The secrets are sought in the lines of all categories, not just in the request lines
        // picked above.
        var everything = string.Join("\n", server.Logged.Lines);
        Assert.DoesNotContain(login.SessionTicket, everything);
        Assert.DoesNotContain(new string('Z', 43), everything);
        Assert.DoesNotContain("a-secret-guest-id", everything);
        Assert.DoesNotContain("a private note", everything);
    }

    [Fact]
    public async Task A_title_configuration_file_given_at_start_is_the_one_served()
    {
        var file = Path.Combine(folder, "Title.json");
        File.WriteAllText(file, """
            { "TitleId": "VelmoPool",
              "TitleData": { "AB_Version": "7", "AB_Link": "", "Asset_Name": "x", "Enable_Ads": "0", "Enable_RewardedAds": "0", "MonthlyEvent_Availability": "0" },
              "Statistics": [ { "Name": "WeeklyWins", "Aggregation": "Sum", "Reset": "Never" } ] }
            """);
        using var server = new ServerUnderTest(("title-config", file));
        var login = await server.LoginAsync("guest");
        using var backend = server.Backend();

        Assert.Equal("7", (await backend.GetTitleDataAsync(login.SessionTicket, new GetTitleDataRequest())).Value.Data["AB_Version"]);
        var stats = new UpdateStatisticsRequest(new[] { new StatisticUpdate("WeeklyWins", 1) });
        Assert.True((await backend.UpdatePlayerStatisticsAsync(login.SessionTicket, stats)).IsSuccess);
    }

    [Theory]
    [InlineData("{ \"TitleId\": \"VelmoPool\" ", "not valid JSON")]
    [InlineData("{ \"TitleId\": \"VelmoPool\", \"TitleData\": {} }", "AB_Version")]
    public async Task A_broken_title_configuration_stops_the_start_with_the_reason(string text, string reason)
    {
        var file = Path.Combine(folder, "Title.json");
        File.WriteAllText(file, text);
        // StartAsync throws this exception when the process exits before announcing an address,
        // with the captured output in the message. A start that merely hangs gives a
        // TimeoutException, which fails the test.
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync("--data-dir", folder, "--title-config", file));
        Assert.Contains("The Velmo Pool server cannot start: " + file, failed.Message);
        Assert.Contains(reason, failed.Message);
    }
}
