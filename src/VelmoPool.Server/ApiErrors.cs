using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Velmo.Services.Backend;
using Velmo.Services.Http;

namespace VelmoPool.Server;

/// <summary>Backend errors as HTTP answers: the status that matches the code, and the error itself as the JSON body.</summary>
public static class ApiErrors
{
    public static int StatusOf(BackendErrorCode code) => code switch
    {
        BackendErrorCode.InvalidSessionTicket or BackendErrorCode.SessionTicketExpired or BackendErrorCode.InvalidSocialToken => StatusCodes.Status401Unauthorized,
        // A server without a social provider or without relays lacks the feature, which asking again will not change.
        BackendErrorCode.SocialLoginUnavailable or BackendErrorCode.MatchmakingUnavailable => StatusCodes.Status501NotImplemented,
        BackendErrorCode.AccountNotFound or BackendErrorCode.PlayerNotFound or BackendErrorCode.MatchNotFound => StatusCodes.Status404NotFound,
        BackendErrorCode.MatchFull => StatusCodes.Status409Conflict,
        BackendErrorCode.StoreFailure or BackendErrorCode.ServiceUnavailable => StatusCodes.Status503ServiceUnavailable,
        // The caller went away; nobody reads this answer, but the log shows the request did not complete.
        BackendErrorCode.Cancelled => StatusCodes.Status408RequestTimeout,
        BackendErrorCode.InternalError => StatusCodes.Status500InternalServerError,
        _ => StatusCodes.Status400BadRequest,
    };

    public static Task WriteAsync(HttpContext context, BackendError error) =>
        WriteAsync(context, StatusOf(error.Code), error);

    public static async Task WriteAsync(HttpContext context, int status, BackendError error)
    {
        if (context.Response.HasStarted)
            return;
        context.Response.StatusCode = status;
        context.Response.ContentType = BackendJson.MediaType;
        await JsonSerializer.SerializeAsync(context.Response.Body, BackendErrorBody.Of(error), BackendJson.Options, CancellationToken.None);
    }
}
