using System.Data.Common;
using Shirokage.Backend.Storage.Economy;

namespace Shirokage.Backend.Storage;

/// <summary>The statements of currencies, inventories, orders and store receipts.</summary>
internal sealed partial class SqlStoreSession : IEconomyWriter
{
    public long GetBalance(long playerId, string currency) =>
        ScalarInt64("SELECT amount FROM balances WHERE player_id = @p0 AND currency = @p1", playerId, currency) ?? 0;

    public IReadOnlyDictionary<string, long> GetBalances(long playerId)
    {
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        using var reader = Command("SELECT currency, amount FROM balances WHERE player_id = @p0", playerId).ExecuteReader();
        while (reader.Read())
        {
            balances[reader.GetString(0)] = reader.GetInt64(1);
        }
        return balances;
    }

    public IReadOnlyList<StoredInventoryEntry> ReadInventory(long playerId)
    {
        var entries = new List<StoredInventoryEntry>();
        using var reader = Command("SELECT id, item_id, remaining_uses FROM inventory WHERE player_id = @p0 ORDER BY id", playerId).ExecuteReader();
        while (reader.Read())
        {
            entries.Add(ReadEntry(reader));
        }
        return entries;
    }

    public StoredInventoryEntry? GetInventoryEntry(long playerId, long entryId)
    {
        using var reader = Command("SELECT id, item_id, remaining_uses FROM inventory WHERE id = @p0 AND player_id = @p1", entryId, playerId).ExecuteReader();
        return reader.Read() ? ReadEntry(reader) : null;
    }

    public StoredOrder? GetOrder(long playerId, long orderId)
    {
        OrderState state;
        string currency;
        long total;
        using (var reader = Command("SELECT state, currency, total FROM orders WHERE id = @p0 AND player_id = @p1", orderId, playerId).ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }
            state = (OrderState)reader.GetInt32(0);
            currency = reader.GetString(1);
            total = reader.GetInt64(2);
        }
        var lines = new List<StoredOrderLine>();
        using (var reader = Command("SELECT item_id, quantity, unit_price FROM order_lines WHERE order_id = @p0 ORDER BY line_no", orderId).ExecuteReader())
        {
            while (reader.Read())
            {
                lines.Add(new StoredOrderLine(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
            }
        }
        return new StoredOrder(orderId, playerId, state, currency, total, lines);
    }

    public void Credit(long playerId, string currency, long amount, long maximum) =>
        Command(
            "INSERT INTO balances (player_id, currency, amount) VALUES (@p0, @p1, CASE WHEN @p2 > @p3 THEN @p3 ELSE @p2 END) " +
            "ON CONFLICT (player_id, currency) DO UPDATE SET amount = CASE WHEN balances.amount + @p2 > @p3 THEN @p3 ELSE balances.amount + @p2 END",
            playerId, currency, amount, maximum).ExecuteNonQuery();

    public bool TryDebit(long playerId, string currency, long amount) =>
        amount == 0
        || Command(
            "UPDATE balances SET amount = amount - @p2 WHERE player_id = @p0 AND currency = @p1 AND amount >= @p2",
            playerId, currency, amount).ExecuteNonQuery() == 1;

    public StoredInventoryEntry AddUses(long playerId, string itemId, int uses, long grantedAt)
    {
        using var reader = Command(
            "INSERT INTO inventory (player_id, item_id, remaining_uses, granted_at) VALUES (@p0, @p1, @p2, @p3) " +
            "ON CONFLICT (player_id, item_id) DO UPDATE SET remaining_uses = inventory.remaining_uses + excluded.remaining_uses " +
            "RETURNING id, item_id, remaining_uses",
            playerId, itemId, uses, grantedAt).ExecuteReader();
        reader.Read();
        return ReadEntry(reader);
    }

    public StoredInventoryEntry AddDurable(long playerId, string itemId, long grantedAt)
    {
        Command(
            "INSERT INTO inventory (player_id, item_id, remaining_uses, granted_at) VALUES (@p0, @p1, NULL, @p2) ON CONFLICT (player_id, item_id) DO NOTHING",
            playerId, itemId, grantedAt).ExecuteNonQuery();
        using var reader = Command("SELECT id, item_id, remaining_uses FROM inventory WHERE player_id = @p0 AND item_id = @p1", playerId, itemId).ExecuteReader();
        reader.Read();
        return ReadEntry(reader);
    }

    public int? TryConsume(long playerId, long entryId, int count)
    {
        var remaining = ScalarInt64(
            "UPDATE inventory SET remaining_uses = remaining_uses - @p2 WHERE id = @p0 AND player_id = @p1 AND remaining_uses >= @p2 RETURNING remaining_uses",
            entryId, playerId, count);
        if (remaining is null)
        {
            return null;
        }
        if (remaining == 0)
        {
            Command("DELETE FROM inventory WHERE id = @p0", entryId).ExecuteNonQuery();
        }
        return (int)remaining.Value;
    }

    public long CreateOrder(long playerId, string currency, long total, IReadOnlyList<StoredOrderLine> lines, long createdAt)
    {
        if (_writingWith)
        {
            // The order and its lines in one statement: the lines go as three arrays, numbered in order.
            return ScalarInt64(
                "WITH made AS (INSERT INTO orders (player_id, state, currency, total, created_at) VALUES (@p0, @p1, @p2, @p3, @p4) RETURNING id), " +
                "lines AS (INSERT INTO order_lines (order_id, line_no, item_id, quantity, unit_price) " +
                "SELECT made.id, line.n - 1, line.item_id, line.quantity, line.unit_price " +
                "FROM made, unnest(@p5, @p6, @p7) WITH ORDINALITY AS line (item_id, quantity, unit_price, n)) " +
                "SELECT id FROM made",
                playerId, (int)OrderState.Open, currency, total, createdAt,
                lines.Select(line => line.ItemId).ToArray(), lines.Select(line => line.Quantity).ToArray(), lines.Select(line => line.UnitPrice).ToArray())!.Value;
        }
        var orderId = ScalarInt64(
            "INSERT INTO orders (player_id, state, currency, total, created_at) VALUES (@p0, @p1, @p2, @p3, @p4) RETURNING id",
            playerId, (int)OrderState.Open, currency, total, createdAt)!.Value;
        var command = Command(
            "INSERT INTO order_lines (order_id, line_no, item_id, quantity, unit_price) VALUES (@p0, @p1, @p2, @p3, @p4)",
            orderId, null, null, null, null);
        for (var i = 0; i < lines.Count; i++)
        {
            command.Parameters[1].Value = i;
            command.Parameters[2].Value = lines[i].ItemId;
            command.Parameters[3].Value = lines[i].Quantity;
            command.Parameters[4].Value = lines[i].UnitPrice;
            command.ExecuteNonQuery();
        }
        return orderId;
    }

    public bool TryChangeOrderState(long playerId, long orderId, OrderState from, OrderState to) =>
        Command("UPDATE orders SET state = @p3 WHERE id = @p0 AND player_id = @p1 AND state = @p2", orderId, playerId, (int)from, (int)to).ExecuteNonQuery() == 1;

    public (string Currency, long Total)? TryPayOrder(long playerId, long orderId)
    {
        using var reader = Command(
            "UPDATE orders SET state = @p2 WHERE id = @p0 AND player_id = @p1 AND state = @p3 " +
            "AND total <= COALESCE((SELECT amount FROM balances WHERE balances.player_id = orders.player_id AND balances.currency = orders.currency), 0) " +
            "RETURNING currency, total",
            orderId, playerId, (int)OrderState.Paid, (int)OrderState.Open).ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetInt64(1)) : null;
    }

    public IReadOnlyList<StoredOrderLine>? TryConfirmOrder(long playerId, long orderId)
    {
        if (!_writingWith)
        {
            var order = GetOrder(playerId, orderId);
            if (order is not { State: OrderState.Paid } || !TryDebit(playerId, order.Currency, order.Total))
            {
                return null;
            }
            TryChangeOrderState(playerId, orderId, OrderState.Paid, OrderState.Confirmed);
            return order.Lines;
        }
        // The debit, the change of state and the lines in one statement. Every part sees the same
        // snapshot, so the state changes only where the debit took place, and a row comes back only then.
        var lines = new List<StoredOrderLine>();
        using var reader = Command(
            "WITH paid AS (SELECT currency, total FROM orders WHERE id = @p0 AND player_id = @p1 AND state = @p2), " +
            "debit AS (UPDATE balances SET amount = balances.amount - paid.total FROM paid " +
            "WHERE balances.player_id = @p1 AND balances.currency = paid.currency AND balances.amount >= paid.total RETURNING 1), " +
            "confirmed AS (UPDATE orders SET state = @p3 WHERE id = @p0 AND player_id = @p1 AND state = @p2 AND EXISTS (SELECT 1 FROM debit) RETURNING id) " +
            "SELECT line.item_id, line.quantity, line.unit_price FROM confirmed JOIN order_lines line ON line.order_id = confirmed.id ORDER BY line.line_no",
            orderId, playerId, (int)OrderState.Paid, (int)OrderState.Confirmed).ExecuteReader();
        while (reader.Read())
        {
            lines.Add(new StoredOrderLine(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        }
        return lines.Count == 0 ? null : lines;
    }

    public bool TryRedeemReceipt(StoredReceipt receipt) =>
        Command(
            "INSERT INTO store_receipts (order_id, player_id, product_id, currency_code, price_hundredths, purchase_time, redeemed_at) " +
            "VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6) ON CONFLICT (order_id) DO NOTHING",
            receipt.OrderId, receipt.PlayerId, receipt.ProductId, receipt.CurrencyCode, receipt.PriceHundredths, receipt.PurchaseTime, receipt.RedeemedAt)
        .ExecuteNonQuery() == 1;

    private static StoredInventoryEntry ReadEntry(DbDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt32(2));
}
