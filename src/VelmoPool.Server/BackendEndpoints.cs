/*
 * Exposes the backend's calls over HTTP and turns their results into JSON answers. Map registers
 * the routes at start; Post wraps each typed call in Handle, which reads the body, takes the
 * ticket, runs the call on IBackendService and writes either the value or, through ApiErrors, the
 * error. No state is kept between requests: the service, store and logger come from the request's
 * services. The rate limiter must know the LoginRateLimit policy and run after routing, as
 * ServerApp.Build arranges.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmo.Services.Backend;
using Velmo.Services.Http;

namespace VelmoPool.Server;

/// <summary>
/// One POST route per backend call. Each reads its request record from the JSON body, passes the ticket from
/// <c>Authorization: Bearer</c> to <see cref="BackendCore"/> and answers its result: 200 with the answer record, or
/// the error with its status. The body is read here rather than by parameter binding, so that every way a body can
/// be broken answers 400 with a message saying how.
/// </summary>
public static class BackendEndpoints
{
    /// <summary>
    /// Ties the login routes to the policy ServerApp.Build registers under this same name; a route
    /// that names an unregistered policy fails when it is requested.
    /// </summary>
    public const string LoginRateLimit = "logins";

    public static void Map(IEndpointRouteBuilder app)
    {
        // The login lambdas drop the ticket argument because these calls take none. Both routes
        // name one policy, so an address's attempts on either use up the same one-minute window.
        Post<LoginWithCustomIdRequest, LoginResult>(app, BackendRoutes.LoginWithCustomId, (s, _, r, ct) => s.LoginWithCustomIdAsync(r, ct))
            .RequireRateLimiting(LoginRateLimit);
        Post<LoginWithSocialTokenRequest, LoginResult>(app, BackendRoutes.LoginWithSocialToken, (s, _, r, ct) => s.LoginWithSocialTokenAsync(r, ct))
            .RequireRateLimiting(LoginRateLimit);
        Post<GetUserDataRequest, UserDataResult>(app, BackendRoutes.GetUserData, (s, t, r, ct) => s.GetUserDataAsync(t, r, ct));
        Post<UpdateUserDataRequest, UpdateUserDataResult>(app, BackendRoutes.UpdateUserData, (s, t, r, ct) => s.UpdateUserDataAsync(t, r, ct));
        Post<GetTitleDataRequest, TitleDataResult>(app, BackendRoutes.GetTitleData, (s, t, r, ct) => s.GetTitleDataAsync(t, r, ct));
        Post<UpdateDisplayNameRequest, UpdateDisplayNameResult>(app, BackendRoutes.UpdateDisplayName, (s, t, r, ct) => s.UpdateDisplayNameAsync(t, r, ct));
        Post<UpdateStatisticsRequest, UpdateStatisticsResult>(app, BackendRoutes.UpdateStatistics, (s, t, r, ct) => s.UpdatePlayerStatisticsAsync(t, r, ct));
        Post<GetLeaderboardRequest, LeaderboardResult>(app, BackendRoutes.GetLeaderboard, (s, t, r, ct) => s.GetLeaderboardAsync(t, r, ct));
        Post<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(app, BackendRoutes.GetLeaderboardAroundPlayer, (s, t, r, ct) => s.GetLeaderboardAroundPlayerAsync(t, r, ct));
        Post<SubmitAnalyticsEventsRequest, SubmitAnalyticsEventsResult>(app, BackendRoutes.SubmitAnalyticsEvents, (s, t, r, ct) => s.SubmitAnalyticsEventsAsync(t, r, ct));
        Post<ListMatchesRequest, ListMatchesResult>(app, BackendRoutes.ListMatches, (s, t, r, ct) => s.ListMatchesAsync(t, r, ct));
        Post<CreateMatchRequest, MatchSeat>(app, BackendRoutes.CreateMatch, (s, t, r, ct) => s.CreateMatchAsync(t, r, ct));
        Post<JoinMatchRequest, MatchSeat>(app, BackendRoutes.JoinMatch, (s, t, r, ct) => s.JoinMatchAsync(t, r, ct));
        Post<LeaveMatchRequest, LeaveMatchResult>(app, BackendRoutes.LeaveMatch, (s, t, r, ct) => s.LeaveMatchAsync(t, r, ct));
        Post<RenewMatchRequest, RenewMatchResult>(app, BackendRoutes.RenewMatch, (s, t, r, ct) => s.RenewMatchAsync(t, r, ct));

        app.MapGet(BackendRoutes.Health, Health);
        // Runs only when no other route matches. A GET on a POST route also ends here, so it
        // answers 404 rather than 405, and the message therefore mentions POST.
        app.MapFallback(context => ApiErrors.WriteAsync(context, StatusCodes.Status404NotFound,
            BackendError.Of(BackendErrorCode.InvalidRequest, "There is no such route on this server; backend calls are POSTs to their own routes.")));
    }

    /// <summary>
    /// The type arguments must be written out at each call, since the lambdas' parameters carry no
    /// types to infer them from. The builder is returned so that Map can chain the rate limit onto
    /// a single route.
    /// </summary>
    private static IEndpointConventionBuilder Post<TRequest, TResult>(IEndpointRouteBuilder app, string route,
        Func<IBackendService, string, TRequest, CancellationToken, Task<BackendResult<TResult>>> call) where TRequest : class =>
        app.MapPost(route, (HttpContext context) => Handle(context, call));

    private static async Task Handle<TRequest, TResult>(HttpContext context,
        Func<IBackendService, string, TRequest, CancellationToken, Task<BackendResult<TResult>>> call) where TRequest : class
    {
        // The body is read before the ticket is looked at, so a malformed body answers 400 even
        // when the ticket is bad too.
        var read = await RequestBody.ReadAsync<TRequest>(context);
        if (read.Error is { } refused)
        {
            await ApiErrors.WriteAsync(context, read.Status, refused);
            return;
        }

        var service = context.RequestServices.GetRequiredService<IBackendService>();
        BackendResult<TResult> result;
        try
        {
            // Value is non-null here, because RequestBody leaves Error null only when it has a
            // record. A client that disconnects cancels the call through RequestAborted.
            result = await call(service, BearerTicket(context.Request), read.Value!, context.RequestAborted);
        }
        catch (Exception ex)
        {
            // The core answers errors as results; anything thrown is a fault of the server, never of the request.
            context.RequestServices.GetRequiredService<ILogger<ServerApp>>().LogError(ex, "Backend call on {Route} failed", context.Request.Path.Value);
            // The error converts to a failed result, so a thrown exception leaves by the same path
            // as a returned error and becomes a 500. The exception's own text goes to the log and
            // not to the client.
            result = BackendError.Of(BackendErrorCode.InternalError, "The server failed; the request was not carried out.");
        }

        if (!result.IsSuccess)
        {
            // ApiErrors picks the status from the code: MatchFull answers 409, for example, and a
            // code it does not list answers 400.
            await ApiErrors.WriteAsync(context, result.Error!);
            return;
        }
        // Status and content type must be set before serializing, because the first bytes written
        // to the body send the headers.
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = BackendJson.MediaType;
        await JsonSerializer.SerializeAsync(context.Response.Body, result.Value, BackendJson.Options, context.RequestAborted);
    }

    /// <summary>The ticket of <c>Authorization: Bearer TICKET</c>; empty for a missing or differently shaped header, which the core refuses.</summary>
    internal static string BearerTicket(HttpRequest request)
    {
        // A repeated Authorization header counts as no ticket, so there is no choosing between two
        // values.
        var header = request.Headers.Authorization;
        if (header.Count != 1 || header[0] is not { } value)
            return string.Empty;
        const string scheme = "Bearer ";
        // The scheme matches in any case and surrounding spaces go: "bearer  abc " gives "abc",
        // while "Basic abc" gives an empty ticket.
        return value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? value[scheme.Length..].Trim() : string.Empty;
    }

    private static async Task Health(HttpContext context)
    {
        var store = context.RequestServices.GetRequiredService<IBackendStore>();
        // Cancels the check when the caller leaves or after five seconds, whichever comes first,
        // so a hanging store cannot hold the request open.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            // A read any store can answer: the one query shows the store is up and its schema in place.
            await using var tx = await store.BeginAsync(timeout.Token);
            // The result is ignored: finding no such player still counts as healthy, and only an
            // exception means failure. The transaction is disposed without a commit, as nothing is
            // written.
            await store.FindPlayerAsync(tx, "0000000000000000", timeout.Token);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
        {
            // The five-second timeout also lands here: it throws a cancellation while
            // RequestAborted is still unset, so the filter accepts it and the answer is 503. A
            // cancellation after the caller has left passes the filter by, as nobody is waiting.
            context.RequestServices.GetRequiredService<ILogger<ServerApp>>().LogWarning("Health check: the account store does not answer ({Reason})", ex.Message);
            await ApiErrors.WriteAsync(context, StatusCodes.Status503ServiceUnavailable,
                BackendError.Of(BackendErrorCode.ServiceUnavailable, "The account store does not answer."));
            return;
        }
        context.Response.ContentType = BackendJson.MediaType;
        await context.Response.WriteAsync("{\"status\":\"ok\"}", CancellationToken.None);
    }
}
