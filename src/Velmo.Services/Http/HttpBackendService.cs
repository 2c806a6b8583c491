/*
 * Carries the account backend's calls to a game server by funnelling the public calls into
 * PostAsync, which differs between them only in route, ticket, request type and result type.
 * PostAsync serialises the request, sends it under a deadline and hands the body to ReadAnswer on
 * a success status or to ReadError otherwise; failures before or during sending become errors in
 * its catch blocks. The instance keeps only the client, the root address and the timeout, all set
 * in the constructor and not reassigned, so a call leaves nothing behind for the next one. Session
 * tickets are not remembered either: the caller passes one with each call that needs it.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Velmo.Services.Backend;

namespace Velmo.Services.Http;

/// <summary>
/// The backend on a game server, over HTTP: each call is a POST of its request record to the server's route, with the
/// session ticket as <c>Authorization: Bearer</c>. Whatever goes wrong on the way (no server, no answer in time, an
/// answer that is not the server's) comes back as a <see cref="BackendError"/> saying so; nothing is thrown.
/// </summary>
public sealed class HttpBackendService : IBackendService, IDisposable
{
    /// <summary>
    /// Applies when the constructor gets no timeout. It bounds one whole call, from sending to the
    /// end of the body, and not just the wait for a connection.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Largest answer read; the largest legal one (a player's full data) is far below it.</summary>
    public const long MaxAnswerBytes = 128L << 20;

    /// <summary>
    /// Its Timeout and MaxResponseContentBufferSize are overwritten by the constructor, even when
    /// the client came from the caller, so other users of a shared client get those settings too.
    /// </summary>
    private readonly HttpClient http;
    /// <summary>
    /// Decides whether Dispose also disposes the client. The constructor that builds its own client
    /// passes true; a client handed in stays the caller's unless the caller says otherwise.
    /// </summary>
    private readonly bool ownsClient;
    /// <summary>
    /// The server's address without a trailing slash, ready to have a route appended, since the
    /// routes begin with a slash.
    /// </summary>
    private readonly string root;
    private readonly TimeSpan timeout;

    /// <summary>A service with its own connection pool to the server at <paramref name="serverAddress"/>.</summary>
    public HttpBackendService(Uri serverAddress, TimeSpan? timeout = null)
        : this(new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = timeout ?? DefaultTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { BaseAddress = serverAddress }, timeout, ownsClient: true)
    {
    }

    /// <summary>A service over an existing client (its <see cref="HttpClient.BaseAddress"/> is the server).</summary>
    public HttpBackendService(HttpClient client, TimeSpan? timeout = null, bool ownsClient = false)
    {
        http = client ?? throw new ArgumentNullException(nameof(client));
        // A relative or missing base address is refused here, because root is built from
        // AbsoluteUri, which a relative Uri does not have.
        if (client.BaseAddress is not { IsAbsoluteUri: true } address)
            throw new ArgumentException("The client needs the server's address as its base address.", nameof(client));
        this.ownsClient = ownsClient;
        this.timeout = timeout ?? DefaultTimeout;
        // Timeout.InfiniteTimeSpan is minus one millisecond, so it is refused here as well: a call
        // cannot be set to wait forever.
        if (this.timeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The timeout must be positive.");
        // The service keeps its own timeout, so a timeout can be told apart from the caller's cancellation.
        http.Timeout = Timeout.InfiniteTimeSpan;
        // HttpClient refuses changes to this and to Timeout once it has sent a request, so a
        // client passed in must not have been used yet. A body over the limit makes SendAsync
        // throw an HttpRequestException, which PostAsync turns into an error.
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
        root = address.AbsoluteUri.TrimEnd('/');
        ServerAddress = address;
    }

    public Uri ServerAddress { get; }

    /// <summary>Reads a server address as the player gives it: an absolute http or https URL; false with the reason otherwise.</summary>
    public static bool TryParseAddress(string? text, out Uri? address, out string problem)
    {
        // Stays null on each failing path, so callers may use the address only after a true
        // result; problem is then the empty string.
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            problem = $"\"{text}\" is not an address such as http://127.0.0.1:5000";
            return false;
        }
        // Catches text that parses as a Uri but is no web address: "localhost:5000" is read as
        // having the scheme "localhost" and ends here, not in the check above.
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"\"{text}\" is not an http or https address";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            problem = $"\"{text}\" must be the server's address alone, without a query, fragment or user name";
            return false;
        }
        address = uri;
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// The two logins pass null for the ticket, which makes PostAsync leave out the Authorization
    /// header: a login is what yields a ticket in the first place.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<LoginWithCustomIdRequest, LoginResult>(BackendRoutes.LoginWithCustomId, null, request, cancellationToken);

    public Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(LoginWithSocialTokenRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<LoginWithSocialTokenRequest, LoginResult>(BackendRoutes.LoginWithSocialToken, null, request, cancellationToken);

    public Task<BackendResult<UserDataResult>> GetUserDataAsync(string sessionTicket, GetUserDataRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<GetUserDataRequest, UserDataResult>(BackendRoutes.GetUserData, sessionTicket, request, cancellationToken);

    public Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string sessionTicket, UpdateUserDataRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(BackendRoutes.UpdateUserData, sessionTicket, request, cancellationToken);

    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string sessionTicket, GetTitleDataRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<GetTitleDataRequest, TitleDataResult>(BackendRoutes.GetTitleData, sessionTicket, request, cancellationToken);

    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string sessionTicket, UpdateDisplayNameRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<UpdateDisplayNameRequest, UpdateDisplayNameResult>(BackendRoutes.UpdateDisplayName, sessionTicket, request, cancellationToken);

    public Task<BackendResult<UpdateStatisticsResult>> UpdatePlayerStatisticsAsync(string sessionTicket, UpdateStatisticsRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<UpdateStatisticsRequest, UpdateStatisticsResult>(BackendRoutes.UpdateStatistics, sessionTicket, request, cancellationToken);

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string sessionTicket, GetLeaderboardRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<GetLeaderboardRequest, LeaderboardResult>(BackendRoutes.GetLeaderboard, sessionTicket, request, cancellationToken);

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string sessionTicket, GetLeaderboardAroundPlayerRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(BackendRoutes.GetLeaderboardAroundPlayer, sessionTicket, request, cancellationToken);

    public Task<BackendResult<SubmitAnalyticsEventsResult>> SubmitAnalyticsEventsAsync(string sessionTicket, SubmitAnalyticsEventsRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<SubmitAnalyticsEventsRequest, SubmitAnalyticsEventsResult>(BackendRoutes.SubmitAnalyticsEvents, sessionTicket, request, cancellationToken);

    public Task<BackendResult<ListMatchesResult>> ListMatchesAsync(string sessionTicket, ListMatchesRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<ListMatchesRequest, ListMatchesResult>(BackendRoutes.ListMatches, sessionTicket, request, cancellationToken);

    public Task<BackendResult<MatchSeat>> CreateMatchAsync(string sessionTicket, CreateMatchRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<CreateMatchRequest, MatchSeat>(BackendRoutes.CreateMatch, sessionTicket, request, cancellationToken);

    public Task<BackendResult<MatchSeat>> JoinMatchAsync(string sessionTicket, JoinMatchRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<JoinMatchRequest, MatchSeat>(BackendRoutes.JoinMatch, sessionTicket, request, cancellationToken);

    public Task<BackendResult<LeaveMatchResult>> LeaveMatchAsync(string sessionTicket, LeaveMatchRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<LeaveMatchRequest, LeaveMatchResult>(BackendRoutes.LeaveMatch, sessionTicket, request, cancellationToken);

    public Task<BackendResult<RenewMatchResult>> RenewMatchAsync(string sessionTicket, RenewMatchRequest request, CancellationToken cancellationToken = default) =>
        PostAsync<RenewMatchRequest, RenewMatchResult>(BackendRoutes.RenewMatch, sessionTicket, request, cancellationToken);

    public void Dispose()
    {
        if (ownsClient)
            http.Dispose();
    }

    private async Task<BackendResult<TResult>> PostAsync<TRequest, TResult>(string route, string? sessionTicket, TRequest request, CancellationToken cancellationToken)
        where TResult : class
    {
        // A null request is answered as an error value like other failures, before any serialising
        // or sending.
        if (request is null)
            return BackendError.Of(BackendErrorCode.InvalidRequest, "The request is missing.");
        if (cancellationToken.IsCancellationRequested)
            return Cancelled();
        // Linked, so the deadline token fires on the caller's cancellation as well as on the
        // timeout. The catch filters below rely on this to tell the two apart.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, root + route)
            {
                Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, BackendJson.Options)),
            };
            // ByteArrayContent sets no content type by itself, so it has to be named here.
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(BackendJson.MediaType);
            if (sessionTicket != null && !message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + sessionTicket))
                return BackendError.Of(BackendErrorCode.InvalidSessionTicket, "The session ticket is not valid; log in again.");

            // ResponseContentRead buffers the whole body before returning, which is what makes the
            // size limit apply and keeps the download under the deadline. The read on the next
            // line then takes the bytes from memory.
            using var answer = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, deadline.Token);
            var body = await answer.Content.ReadAsByteArrayAsync(deadline.Token);
            return answer.IsSuccessStatusCode ? ReadAnswer<TResult>(body) : ReadError(answer, body);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // This filter must come before the next one: the caller's cancellation also cancels
            // the linked deadline, so in the other order it would be reported as a server that did
            // not answer.
            return Cancelled();
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return BackendError.Of(BackendErrorCode.ServiceUnavailable, $"The game server at {ServerAddress} did not answer within {timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException ex)
        {
            return Unreachable(ex);
        }
        catch (Exception ex)
        {
            // Takes what the earlier catches let through, such as a request that cannot be
            // serialised or a client already disposed, so that callers still get a result.
            return BackendError.Of(BackendErrorCode.InternalError, $"The call to the game server at {ServerAddress} failed: {ex.Message}");
        }
    }

    private BackendResult<TResult> ReadAnswer<TResult>(byte[] body) where TResult : class
    {
        try
        {
            // The JSON literal null deserialises without an exception, so it fails the pattern and
            // falls through to the same error as malformed JSON, an empty body or a missing or
            // unknown field.
            if (JsonSerializer.Deserialize<TResult>(body, BackendJson.Options) is { } value)
                return value;
        }
        catch (JsonException)
        {
        }
        return BackendError.Of(BackendErrorCode.InternalError, $"The game server at {ServerAddress} sent an answer that is not a {typeof(TResult).Name}.");
    }

    private BackendError ReadError(HttpResponseMessage answer, byte[] body)
    {
        int status = (int)answer.StatusCode;
        BackendErrorBody? error = null;
        try
        {
            // A body that is not the server's error record, such as an HTML page from a proxy,
            // leaves error null, and the status alone then decides the code.
            error = JsonSerializer.Deserialize<BackendErrorBody>(body, BackendJson.Options);
        }
        catch (JsonException)
        {
        }

        // The name is checked, case included, before parsing because Enum.Parse also accepts
        // digits: a code of "3" would otherwise turn into whichever member has that value.
        if (error != null)
        {
            // A code this build does not know (a newer server) still says, through its status, what kind of failure it is.
            var code = Enum.GetNames<BackendErrorCode>().Contains(error.Code, StringComparer.Ordinal)
                ? Enum.Parse<BackendErrorCode>(error.Code)
                : CodeOfStatus(status);
            // Details may be absent from the answer; an empty dictionary takes its place.
            return new BackendError(code, error.Message, error.Details ?? new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal));
        }
        return BackendError.Of(CodeOfStatus(status),
            $"The game server at {ServerAddress} answered {status} {answer.ReasonPhrase} without an error the game understands.");
    }

    /// <summary>
    /// Only reached for statuses outside 200 to 299. ServiceUnavailable covers overload and server
    /// failures, so 429 and 503 both map to it, while an unlisted one such as 409 becomes
    /// InternalError.
    /// </summary>
    private static BackendErrorCode CodeOfStatus(int status) => status switch
    {
        401 => BackendErrorCode.InvalidSessionTicket,
        400 or 404 or 405 or 413 or 415 => BackendErrorCode.InvalidRequest,
        408 or 429 or >= 500 => BackendErrorCode.ServiceUnavailable,
        _ => BackendErrorCode.InternalError,
    };

    private BackendError Unreachable(HttpRequestException ex)
    {
        // The socket error, when there is one, sits inside the HttpRequestException and gives the
        // more exact reason. Without it, as with a body over the size limit, the outer message is
        // used.
        string reason = ex.InnerException is SocketException socket
            ? socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "nothing answers at that address (connection refused)",
                SocketError.HostNotFound or SocketError.NoData => "the host name is not known",
                SocketError.TimedOut => "the connection timed out",
                _ => socket.Message,
            }
            : ex.Message;
        return BackendError.Of(BackendErrorCode.ServiceUnavailable, $"The game server at {ServerAddress} cannot be reached: {reason}.");
    }

    /// <summary>
    /// Shared by the check before sending and the catch after it, so a cancelled call looks the
    /// same whenever the cancellation came.
    /// </summary>
    private static BackendError Cancelled() => BackendError.Of(BackendErrorCode.Cancelled, "The request was cancelled.");
}
