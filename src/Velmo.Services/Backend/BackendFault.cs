namespace Velmo.Services.Backend;

/// <summary>Ends a request inside <see cref="BackendCore"/> with an error answer; it never leaves the core.</summary>
internal sealed class BackendFault(BackendError error) : Exception(error.Message)
{
    public BackendError Error { get; } = error;

    public static BackendFault Of(BackendErrorCode code, string message) => new(BackendError.Of(code, message));

    public static BackendFault Of(BackendErrorCode code, string message, string field, params string[] problems) =>
        new(BackendError.Of(code, message, field, problems));
}
