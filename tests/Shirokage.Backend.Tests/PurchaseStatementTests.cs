using System.Text.RegularExpressions;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>
/// What a purchase costs the shared database: each step's orders and balances are one statement,
/// and the writers' turn goes out in the same round trip.
/// </summary>
public sealed partial class PurchaseStatementTests
{
    [ScaledFact]
    public async Task Each_step_of_a_purchase_takes_its_turn_and_reads_and_changes_orders_and_balances_in_one_round_trip()
    {
        await using var backend = await TestBackend.StartScaledAsync();
        var player = await backend.NewPlayerAsync();
        using var statements = new DatabaseStatements(backend.PostgresConnectionString!);

        var order = (await backend.CallAsync<StartPurchaseRequest, StartPurchaseAnswer>(
            BackendRoutes.StartPurchase, new StartPurchaseRequest([new PurchaseLine("buff.doubledamage", 1), new PurchaseLine("buff.healthup", 2)]), player)).Ok();
        var started = statements.Take();
        (await backend.CallAsync<PayForPurchaseRequest, PayForPurchaseAnswer>(
            BackendRoutes.PayForPurchase, new PayForPurchaseRequest(order.OrderId, "SL", "TitleSHIROKAGE"), player)).Ok();
        var paid = statements.Take();
        var confirmed = (await backend.CallAsync<ConfirmPurchaseRequest, ConfirmPurchaseAnswer>(
            BackendRoutes.ConfirmPurchase, new ConfirmPurchaseRequest(order.OrderId), player)).Ok();
        var confirming = statements.Take();

        foreach (var (step, sent) in new[] { ("start", started), ("pay", paid), ("confirm", confirming) })
        {
            var economy = sent.Where(statement => Economy().IsMatch(statement)).ToList();
            Assert.True(economy.Count == 1 && economy[0].StartsWith("CALL writers_turn(); ", StringComparison.Ordinal), $"{step} sent:\n{string.Join("\n", sent)}");
            Assert.DoesNotContain(sent, statement => statement.Contains("pg_advisory", StringComparison.Ordinal));
        }
        Assert.Equal(["buff.doubledamage", "buff.healthup"], confirmed.Items.Select(line => line.ItemId));
        var inventory = await backend.InventoryAsync(player);
        Assert.Equal(500 - 150 - 200, inventory.VirtualCurrency["SL"]);
        Assert.Equal(2, inventory.Inventory.Single(item => item.ItemId == "buff.healthup").RemainingUses);
    }

    [GeneratedRegex(@"\b(orders|order_lines|balances)\b")]
    private static partial Regex Economy();
}
