/*
 * Reads a JSON request body into a typed record under a byte limit, reporting an oversized, broken
 * or null body as an error with its HTTP status. BackendEndpoints.Handle calls ReadAsync, which
 * checks the declared length, collects the bytes through ReadAllAsync and only then parses them.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Velmo.Services.Backend;
using Velmo.Services.Http;

namespace VelmoPool.Server;

/// <summary>A request body read as one record, or why it could not be (with the status to answer).</summary>
internal readonly record struct RequestBody<T>(T? Value, BackendError? Error, int Status);

internal static class RequestBody
{
    /// <summary>
    /// Error is null exactly when Value is set, and Handle relies on that. Cancellation is not
    /// caught here and reaches the caller as an exception.
    /// </summary>
    public static async Task<RequestBody<T>> ReadAsync<T>(HttpContext context) where T : class
    {
        long limit = context.RequestServices.GetRequiredService<ServerSettings>().MaxBodyBytes;
        // Refuses early on the declared length alone. A chunked request declares none, so the
        // comparison with null is false and the count in ReadAllAsync decides.
        if (context.Request.ContentLength > limit)
            return TooLarge<T>(limit);

        byte[] body;
        try
        {
            body = await ReadAllAsync(context.Request.Body, limit, context.RequestAborted);
        }
        catch (BodyTooLargeException)
        {
            return TooLarge<T>(limit);
        }
        catch (BadHttpRequestException ex)
        {
            // Kestrel's own limit, or a body cut off mid-way.
            return ex.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? TooLarge<T>(limit)
                : new(null, BackendError.Of(BackendErrorCode.InvalidRequest, "The request body could not be read: " + ex.Message), ex.StatusCode);
        }

        try
        {
            var value = JsonSerializer.Deserialize<T>(body, BackendJson.Options);
            // The JSON literal null parses without an exception, so it needs its own check; an
            // empty body throws JsonException instead.
            return value != null
                ? new(value, null, StatusCodes.Status200OK)
                : Invalid<T>("The request body is null; send the request as a JSON object.", "(body)", "null");
        }
        catch (JsonException ex)
        {
            var field = string.IsNullOrEmpty(ex.Path) ? "(body)" : ex.Path;
            return Invalid<T>("The request body is not a valid " + typeof(T).Name + ": " + FirstSentence(ex.Message), field, "invalid JSON");
        }
    }

    /// <summary>
    /// Uses default rather than null because T has no class constraint on this helper.
    /// </summary>
    private static RequestBody<T> Invalid<T>(string message, string field, string problem) =>
        new(default, BackendError.Of(BackendErrorCode.InvalidRequest, message, field, problem), StatusCodes.Status400BadRequest);

    private static RequestBody<T> TooLarge<T>(long limit) =>
        new(default, BackendError.Of(BackendErrorCode.InvalidRequest, $"The request body is larger than this server takes ({limit} bytes)."), StatusCodes.Status413PayloadTooLarge);

    // The serializer's messages end with a path and position already given as the field; keep the reason.
    private static string FirstSentence(string message)
    {
        // With "Bad value. Path: $.x", end is 9 and the first 10 characters, "Bad value.", are
        // kept; without ". " the whole message stays.
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }

    private static async Task<byte[]> ReadAllAsync(Stream body, long limit, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            // Checked before the write, so the buffer never grows past the limit. With a limit of
            // 20000, reads of 16384 and then 4000 bytes make 20384 and throw; exactly 20000
            // passes.
            if (buffer.Length + read > limit)
                throw new BodyTooLargeException();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Private to this class, so the catch in ReadAsync can only mean that the count was exceeded.
    /// </summary>
    private sealed class BodyTooLargeException : Exception;
}
