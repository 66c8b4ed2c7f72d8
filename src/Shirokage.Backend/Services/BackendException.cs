using Shirokage.Backend.Contracts;

namespace Shirokage.Backend.Services;

/// <summary>A refusal the caller is told about: a code of the contract and a report text for people.</summary>
internal sealed class BackendException(BackendErrorCode code, string message) : Exception(message)
{
    public BackendErrorCode Code { get; } = code;

    /// <summary>For a refusal by a limit: when the caller may try again, sent as Retry-After.</summary>
    public TimeSpan? RetryAfter { get; init; }
}
