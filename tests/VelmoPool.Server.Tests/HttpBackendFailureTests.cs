/*
 * Puts HttpBackendService in front of several kinds of failure and checks the error code and the
 * exact message it returns. The first two tests use real local sockets: a port nobody listens on,
 * and a listener that accepts but stays silent. The answer table uses a message handler in place
 * of the network, and the last test covers the parsing of server addresses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmo.Services.Backend;
using Velmo.Services.Http;

namespace VelmoPool.Server.Tests;

/// <summary>The game's HTTP client when the way to the server fails: always an error result, never an exception.</summary>
public sealed class HttpBackendFailureTests
{
    private static readonly LoginWithCustomIdRequest Login = new("VelmoPool", "guest", true);

    [Fact]
    public async Task No_server_at_the_address_is_service_unavailable_naming_the_address()
    {
        // A port that was free a moment ago: nothing listens on it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 makes the system choose. The number can be read only while the listener is
        // started, so it is taken before Stop.
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var backend = new HttpBackendService(new Uri($"http://127.0.0.1:{port}"));
        var result = await backend.LoginWithCustomIdAsync(Login);
        Assert.Equal(BackendErrorCode.ServiceUnavailable, result.Error!.Code);
        // The slash after the port comes from Uri, which gives an address without a path the path
        // "/".
        Assert.Equal($"The game server at http://127.0.0.1:{port}/ cannot be reached: nothing answers at that address (connection refused).", result.Error.Message);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_and_a_cancelled_call_says_cancelled()
    {
        // Takes connections and never says a word.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Holds on to the accepted connections so they stay open. A closed one would end the call
        // at once with a different failure than the timeout under test.
        var accepted = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        // Accepts until the token is cancelled, and swallows that cancellation so that awaiting
        // the task later does not throw.
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                    accepted.Add(await silent.AcceptTcpClientAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
            }
        });
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");

        // 300 milliseconds appear in the message as 0.3 s.
        using var backend = new HttpBackendService(address, TimeSpan.FromMilliseconds(300));
        var timedOut = await backend.LoginWithCustomIdAsync(Login);
        Assert.Equal(BackendErrorCode.ServiceUnavailable, timedOut.Error!.Code);
        Assert.Equal($"The game server at {address} did not answer within 0.3 s.", timedOut.Error.Message);

        // The timeout of a minute is far longer than the 200 ms until cancellation, so the
        // caller's token is what ends this call. The result must say Cancelled, not
        // ServiceUnavailable as a timeout does.
        using var patient = new HttpBackendService(address, TimeSpan.FromMinutes(1));
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var cancelled = await patient.GetUserDataAsync(new string('A', 43), new GetUserDataRequest(), cancel.Token);
        Assert.Equal(BackendErrorCode.Cancelled, cancelled.Error!.Code);

        // The order matters: the loop has to be finished before the list is walked, or it could
        // add a connection in the middle.
        stop.Cancel();
        await accepting;
        accepted.ForEach(c => c.Dispose());
    }

    /// <summary>
    /// Without a readable error body the status picks the code: 502 means unavailable, 404 an
    /// invalid request. A 200 that is cut short, lacks fields or is null is an internal error. With
    /// an error body, its message is passed on as it is; a code the game does not know, as in the
    /// last row, gives way to the one for status 503.
    /// </summary>
    public static TheoryData<int, string, string, BackendErrorCode, string> Answers() => new()
    {
        // status, media type, body, code, message
        { 502, "text/html", "<html>Bad Gateway</html>", BackendErrorCode.ServiceUnavailable,
            "The game server at http://game.test/ answered 502 Bad Gateway without an error the game understands." },
        { 404, "text/plain", "not found", BackendErrorCode.InvalidRequest,
            "The game server at http://game.test/ answered 404 Not Found without an error the game understands." },
        { 200, "application/json", "{\"playerId\":", BackendErrorCode.InternalError,
            "The game server at http://game.test/ sent an answer that is not a LoginResult." },
        { 200, "application/json", "{\"playerId\":\"A\"}", BackendErrorCode.InternalError,
            "The game server at http://game.test/ sent an answer that is not a LoginResult." },
        { 200, "application/json", "null", BackendErrorCode.InternalError,
            "The game server at http://game.test/ sent an answer that is not a LoginResult." },
        { 401, "application/json", "{\"code\":\"SessionTicketExpired\",\"message\":\"The session has expired; log in again.\",\"details\":{}}", BackendErrorCode.SessionTicketExpired,
            "The session has expired; log in again." },
        { 503, "application/json", "{\"code\":\"SomeNewerCode\",\"message\":\"Down for upkeep.\",\"details\":null}", BackendErrorCode.ServiceUnavailable,
            "Down for upkeep." },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_answer_that_is_not_the_servers_is_a_clear_error(int status, string mediaType, string body, BackendErrorCode code, string message)
    {
        // The base address is never contacted, as the handler answers first, but its text appears
        // in the expected messages.
        using var http = new HttpClient(new FixedAnswer((HttpStatusCode)status, mediaType, body)) { BaseAddress = new Uri("http://game.test") };
        using var backend = new HttpBackendService(http);
        var result = await backend.LoginWithCustomIdAsync(Login);
        Assert.Equal(code, result.Error!.Code);
        Assert.Equal(message, result.Error.Message);
    }

    /// <summary>
    /// The refused ones lack a scheme, use a scheme other than http or https, carry a query, or are
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("https://game.example/velmo/", true)]
    [InlineData("127.0.0.1:5000", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("http://127.0.0.1:5000/?x=1", false)]
    [InlineData("", false)]
    public void A_server_address_is_an_http_url_and_nothing_else(string text, bool valid)
    {
        Assert.Equal(valid, HttpBackendService.TryParseAddress(text, out var address, out var problem));
        // The outputs go together: an address comes back only on success, and a problem text only
        // on failure.
        Assert.Equal(valid, address != null);
        Assert.Equal(valid, problem.Length == 0);
    }

    /// <summary>Stands for a proxy or a wrong server in front of the game server: always the same answer.</summary>
    private sealed class FixedAnswer(HttpStatusCode status, string mediaType, string body) : HttpMessageHandler
    {
        /// <summary>
        /// Builds a new response for each call, since a response's content is disposed along with
        /// it.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, mediaType) });
    }
}
