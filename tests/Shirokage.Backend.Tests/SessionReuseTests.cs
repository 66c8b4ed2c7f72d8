using System.Security.Cryptography;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>
/// A repeat login from a device answers the device's live session again, with nothing written, while
/// the session has at least half of its lifetime (24 hours) left; past that, or when the session's
/// secret was made with another ticket key, the login opens a new session.
/// </summary>
public sealed class SessionReuseTests
{
    /// <summary>Hours after the first login of the second; whether the second answers the first's session.</summary>
    public static TheoryData<string, double, bool> Repeats => new()
    {
        { "at once", 0, true },
        { "with just over half of its lifetime left", 11.9, true },
        { "with less than half left", 12.1, false },
        { "after it expired", 25, false },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task A_repeat_device_login_answers_the_live_session_again_while_half_its_lifetime_is_left(string because, double hours, bool reused)
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.NewPlayerAsync();
        var start = backend.Clock.GetUtcNow();

        backend.Clock.Advance(TimeSpan.FromHours(hours));
        var again = (await DeviceLoginAsync(backend, player.DeviceId)).Ok();

        Assert.True(reused == (again.SessionTicket == player.Ticket), because);
        Assert.Equal(player.PlayerId, again.PlayerId);
        Assert.Equal(reused ? 1 : 2, SessionRows(backend));
        Assert.Equal((reused ? start : backend.Clock.GetUtcNow()).AddHours(24), again.SessionExpiresAt);
        (await backend.Client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), again.SessionTicket)).Ok();
    }

    [Fact]
    public async Task A_reused_session_renewed_by_a_call_is_answered_with_its_new_expiry()
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.NewPlayerAsync();
        var start = backend.Clock.GetUtcNow();

        backend.Clock.Advance(TimeSpan.FromHours(11));
        Assert.Equal(player.Ticket, (await DeviceLoginAsync(backend, player.DeviceId)).Ok().SessionTicket);
        backend.Clock.Advance(TimeSpan.FromHours(2));
        await backend.InventoryAsync(player);
        backend.Clock.Advance(TimeSpan.FromHours(1));
        var later = (await DeviceLoginAsync(backend, player.DeviceId)).Ok();

        Assert.Equal(player.Ticket, later.SessionTicket);
        Assert.Equal(start.AddHours(13 + 24), later.SessionExpiresAt);
        Assert.Equal(1, SessionRows(backend));
    }

    /// <summary>Whether the service starts again with the key it had; a login after the restart.</summary>
    public static TheoryData<string, bool> Restarts => new()
    {
        { "the same ticket key: the session is answered again", true },
        { "another ticket key: a new session, and the old ticket still works", false },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public async Task Only_a_service_with_the_sessions_ticket_key_answers_it_again(string because, bool sameKey)
    {
        await using var backend = new TestBackend { SessionTicketKey = RandomNumberGenerator.GetBytes(32) };
        await backend.InitializeAsync();
        var player = await backend.NewPlayerAsync();

        await backend.RestartAsync(() => backend.SessionTicketKey = sameKey ? backend.SessionTicketKey : RandomNumberGenerator.GetBytes(32));
        var again = (await DeviceLoginAsync(backend, player.DeviceId)).Ok();

        Assert.True(sameKey == (again.SessionTicket == player.Ticket), because);
        Assert.Equal(sameKey ? 1 : 2, SessionRows(backend));
        await backend.InventoryAsync(player);
        (await backend.Client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), again.SessionTicket)).Ok();
    }

    private static Task<CallResult<LoginAnswer>> DeviceLoginAsync(TestBackend backend, string deviceId) =>
        backend.CallAsync<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", deviceId));

    private static long SessionRows(TestBackend backend)
    {
        using var connection = backend.OpenDatabase();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM sessions";
        return Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
