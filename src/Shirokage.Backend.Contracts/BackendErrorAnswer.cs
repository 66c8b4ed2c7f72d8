namespace Shirokage.Backend.Contracts;

/// <summary>
/// The body of every failed call: the numeric code, its symbolic name (the name of the
/// <see cref="BackendErrorCode"/> member) and a report text meant for people.
/// </summary>
public sealed record BackendErrorAnswer(int Code, string Error, string Message)
{
    public static BackendErrorAnswer From(BackendErrorCode code, string message) => new((int)code, code.ToString(), message);
}
