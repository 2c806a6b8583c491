namespace Velmo.Services.Backend;

/// <summary>The answer of a backend call: a value, or an error.</summary>
public sealed class BackendResult<T>
{
    private readonly T? value;

    private BackendResult(T? value, BackendError? error)
    {
        this.value = value;
        Error = error;
    }

    public BackendError? Error { get; }

    public bool IsSuccess => Error is null;

    /// <summary>The value of a successful call; asking a failed one is a programming error.</summary>
    public T Value => IsSuccess ? value! : throw new InvalidOperationException($"The call failed ({Error!.Code}); it has no value.");

    public static BackendResult<T> Success(T value) => new(value ?? throw new ArgumentNullException(nameof(value)), null);

    public static BackendResult<T> Failure(BackendError error) => new(default, error ?? throw new ArgumentNullException(nameof(error)));

    public static implicit operator BackendResult<T>(T value) => Success(value);

    public static implicit operator BackendResult<T>(BackendError error) => Failure(error);
}
