using Shirokage.Backend.Contracts;

namespace Shirokage.Game.Account;

/// <summary>
/// A failed backend call as the game sees it: the numeric code, its symbolic name, the service's message
/// and the report text that pop-ups show (the message with its details, such as the operation and the
/// address that could not be reached).
/// </summary>
public sealed record BackendError(int Code, string ErrorName, string ErrorMessage, string ErrorReport)
{
    /// <summary>No code and no message: what a refused Google sign-in reports to the login's listeners.</summary>
    public static readonly BackendError Empty = new(0, string.Empty, string.Empty, string.Empty);

    /// <summary>The code as the service's enumeration, when it is one of its codes.</summary>
    public BackendErrorCode? KnownCode => Enum.IsDefined((BackendErrorCode)Code) ? (BackendErrorCode)Code : null;

    /// <summary>The HTTP status the service (or whatever stood in its way) answered with; null when no answer came.</summary>
    public int? HttpStatus { get; init; }

    /// <summary>The refusal came with the service's own error body, so its code is the service's judgement.</summary>
    public bool FromService { get; init; }

    /// <summary>The device is already linked to another account.</summary>
    public bool IsDeviceLinkedElsewhere => Code == (int)BackendErrorCode.LinkedDeviceAlreadyClaimed;

    public static BackendError From(BackendErrorCode code, string message, string report) => new((int)code, code.ToString(), message, report);

    public override string ToString() => $"{ErrorName} ({Code}): {ErrorReport}";
}
