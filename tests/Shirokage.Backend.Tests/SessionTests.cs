/*
 * These tests check who a session ticket lets in and what it gives access to. Bad tickets are sent
 * as raw text through backend.Client, while backend.CallAsync sends the ticket of a given player.
 * A ticket is a 16-character id, a dot and a secret, and several tests cut it at character 17 to
 * forge or isolate the secret. The access tests let one player create something and a second one
 * reach for it, then check that the owner's side is unchanged.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

public sealed class SessionTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// A header that is absent and one that is empty both count as missing; anything else that
    /// cannot be matched to a session is invalid. The filler is 43 characters long, the length of
    /// 32 bytes in unpadded base64url, so that in the id rows the secret has an acceptable shape
    /// and the id is what fails.
    /// </summary>
    public static TheoryData<string, string?, BackendErrorCode> RefusedTickets => new()
    {
        { "no header", null, BackendErrorCode.SessionTicketMissing },
        { "empty header", "", BackendErrorCode.SessionTicketMissing },
        { "not a ticket", "hello", BackendErrorCode.SessionTicketInvalid },
        { "id without secret", "0000000000000001.", BackendErrorCode.SessionTicketInvalid },
        { "secret not base64url", "0000000000000001." + new string('*', 43), BackendErrorCode.SessionTicketInvalid },
        { "id not hex", "zzzzzzzzzzzzzzzz." + new string('A', 43), BackendErrorCode.SessionTicketInvalid },
        { "unknown session", "00000000ffffffff." + new string('A', 43), BackendErrorCode.SessionTicketInvalid },
    };

    [Theory]
    [MemberData(nameof(RefusedTickets))]
    public async Task A_call_with_a_missing_or_malformed_ticket_is_refused(string because, string? ticket, BackendErrorCode expected)
    {
        var result = await backend.Client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), ticket);

        Assert.True(result.Error is not null, because);
        result.Failed(expected);
        // Whatever the error code, the HTTP status is 401.
        Assert.Equal(401, (int)result.Status);
    }

    [Fact]
    public async Task A_ticket_with_a_known_id_and_a_wrong_secret_is_refused()
    {
        var player = await backend.NewPlayerAsync();
        // The first 17 characters are the real id and the dot, so the session is found and the
        // secret alone decides.
        var forged = player.Ticket[..17] + new string('A', 43);

        var result = await backend.Client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), forged);

        result.Failed(BackendErrorCode.SessionTicketInvalid);
    }

    [Fact]
    public async Task A_ticket_past_its_expiry_is_refused_and_a_new_login_works()
    {
        // The test moves the clock by more than a day, so it uses its own backend and leaves the
        // shared clock alone.
        await using var own = await TestBackend.StartAsync();
        var player = await own.NewPlayerAsync();
        (await own.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player)).Ok();

        // One second past the 24 hours. The call above came right after the login, with nearly the
        // whole lifetime left, so it did not renew the ticket.
        own.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));

        (await own.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), player)).Failed(BackendErrorCode.SessionExpired);
        var again = (await own.CallAsync<LoginWithDeviceRequest, LoginAnswer>(
            BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", player.DeviceId))).Ok();
        // The same device id leads back to the same account. An expired ticket costs the player a
        // login, not the data.
        Assert.Equal(player.PlayerId, again.PlayerId);
        Assert.False(again.NewlyCreated);
        (await own.Client.CallAsync<EmptyRequest, InventoryAnswer>(BackendRoutes.ReadInventory, new EmptyRequest(), again.SessionTicket)).Ok();
    }

    [Fact]
    public async Task A_ticket_reaches_only_its_own_players_data()
    {
        var alice = await backend.NewPlayerAsync();
        var bob = await backend.NewPlayerAsync();
        (await backend.CallAsync<WritePlayerDataRequest, EmptyAnswer>(
            BackendRoutes.WritePlayerData, new WritePlayerDataRequest(new Dictionary<string, string> { ["CURRWEAPON"] = "Bow" }), alice)).Ok();

        var bobsData = (await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["CURRWEAPON"]), bob)).Ok();
        // Alice's own read shows that the write arrived; without it, Bob's empty answer could also
        // mean that nothing was stored.
        var alicesData = (await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["CURRWEAPON"]), alice)).Ok();

        Assert.Empty(bobsData.Data);
        Assert.Equal("Bow", alicesData.Data["CURRWEAPON"]);
    }

    /// <summary>
    /// Bob uses his own valid ticket with Alice's ids. For the item and the order he gets the
    /// answer for something that does not exist, while the board names the reason, NotOwnPlayer.
    /// </summary>
    [Fact]
    public async Task A_ticket_cannot_use_another_players_item_order_or_board_position()
    {
        var alice = await backend.NewPlayerAsync();
        var bob = await backend.NewPlayerAsync();
        var order = (await backend.CallAsync<StartPurchaseRequest, StartPurchaseAnswer>(
            BackendRoutes.StartPurchase, new StartPurchaseRequest([new PurchaseLine("buff.healthup", 1)]), alice)).Ok();
        (await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(
            BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", "TitleSHIROKAGE"), alice)).Ok();
        (await backend.CallAsync<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(BackendRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(order.OrderId), alice)).Ok();
        var alicesBuff = (await backend.InventoryAsync(alice)).Inventory.Single();

        (await backend.CallAsync<ConsumeItemRequest, ConsumeItemAnswer>(BackendRoutes.ConsumeItem, new ConsumeItemRequest(alicesBuff.ItemInstanceId, 1), bob))
            .Failed(BackendErrorCode.ItemInstanceNotFound);
        (await backend.CallAsync<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(BackendRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(order.OrderId), bob))
            .Failed(BackendErrorCode.OrderNotFound);
        (await backend.CallAsync<LeaderboardAroundPlayerRequest, LeaderboardAnswer>(
            BackendRoutes.LeaderboardAroundPlayer, new LeaderboardAroundPlayerRequest("Score", 6, alice.PlayerId), bob))
            .Failed(BackendErrorCode.NotOwnPlayer);

        // The unit must still have its one use: a refused consume that had nevertheless counted
        // would show here.
        Assert.Equal(1, (await backend.InventoryAsync(alice)).Inventory.Single().RemainingUses);
        Assert.Empty((await backend.InventoryAsync(bob)).Inventory);
    }

    [Fact]
    public async Task Session_secrets_are_stored_only_as_hashes()
    {
        var player = await backend.NewPlayerAsync();
        // Skips the id and the dot, which leaves the plain secret.
        var secret = player.Ticket[17..];

        // The pattern also takes in side files whose names begin with backend.db, where recent
        // writes may still be. Latin1 turns each byte into one character, so the ASCII secret
        // would be found even in the middle of binary pages.
        var files = Directory.GetFiles(backend.Folder, "backend.db*").Select(path => File.ReadAllText(path, System.Text.Encoding.Latin1));

        Assert.DoesNotContain(files, content => content.Contains(secret, StringComparison.Ordinal));
    }
}
