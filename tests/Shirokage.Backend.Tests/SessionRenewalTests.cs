using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>A ticket in use outlives its first day: past half its lifetime, a call gives it a whole lifetime again.</summary>
public sealed class SessionRenewalTests
{
    /// <summary>Hours after the login of the first call and of the second; whether the second is still accepted.</summary>
    public static TheoryData<string, double, double, bool> Uses => new()
    {
        { "used early, the ticket keeps its expiry", 11, 24.01, false },
        { "used with less than half left, it lives a day from that use", 13, 36, true },
        { "a renewal gives one lifetime, not an endless one", 13, 37.01, false },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public async Task A_ticket_is_renewed_only_when_used_with_less_than_half_of_its_lifetime_left(string because, double firstUse, double secondUse, bool acceptedAtSecondUse)
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.NewPlayerAsync();

        backend.Clock.Advance(TimeSpan.FromHours(firstUse));
        (await backend.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player)).Ok();
        backend.Clock.Advance(TimeSpan.FromHours(secondUse - firstUse));
        var second = await backend.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player);

        if (acceptedAtSecondUse)
        {
            Assert.True(second.Answer is not null, because);
        }
        else
        {
            Assert.True(second.Error is not null, because);
            second.Failed(BackendErrorCode.SessionExpired);
        }
    }
}
