using System.Net;
using Shirokage.Backend.Contracts;

namespace Shirokage.Backend.Tests.Support;

/// <summary>What one call answered: the status, and either the answer or the error.</summary>
public sealed record CallResult<T>(HttpStatusCode Status, T? Answer, BackendErrorAnswer? Error)
    where T : class
{
    public T Ok()
    {
        Assert.True(Answer is not null, $"Expected success, got {(int)Status} {Error?.Error}: {Error?.Message}");
        return Answer!;
    }

    public BackendErrorAnswer Failed(BackendErrorCode code)
    {
        Assert.True(Error is not null, $"Expected {code}, got {(int)Status} with an answer");
        Assert.Equal(code.ToString(), Error!.Error);
        Assert.Equal((int)code, Error.Code);
        Assert.Equal(ErrorStatuses.Of(code), Status);
        Assert.False(string.IsNullOrWhiteSpace(Error.Message));
        return Error;
    }
}
