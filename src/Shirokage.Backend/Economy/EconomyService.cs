using System.Globalization;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Economy;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Economy;

/// <summary>
/// Catalog, inventory, consumption, purchases in souls and store receipts. Every call that moves
/// currency or items is one write unit: it is checked and applied against the state it sees, which
/// no other write changes meanwhile, and it is kept whole or not at all.
/// </summary>
internal sealed class EconomyService(
    IBackendStore store,
    TitleConfiguration title,
    StoreReceiptVerifier receipts,
    string titleId,
    TimeProvider time)
{
    public const int MaxPurchaseLines = 32;
    public const int MaxQuantity = 100;
    public const int MaxConsumeCount = 100;
    public const int MaxReceiptLength = 8 * 1024;

    public CatalogAnswer ReadCatalog() => title.CatalogAnswer;

    public InventoryAnswer ReadInventory(Caller caller) => store.Read(reader =>
    {
        var balances = reader.GetBalances(caller.PlayerId);
        var currencies = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var code in title.Currencies.Keys)
        {
            currencies[code] = (int)Math.Min(balances.GetValueOrDefault(code), int.MaxValue);
        }
        var items = reader.ReadInventory(caller.PlayerId)
            .Select(entry => new InventoryItem(entry.ItemId, PublicIds.Format(entry.Id), entry.RemainingUses))
            .ToList();
        return new InventoryAnswer(currencies, items);
    });

    public Task<ConsumeItemAnswer> ConsumeAsync(Caller caller, ConsumeItemRequest request)
    {
        if (request.ConsumeCount is < 1 or > MaxConsumeCount)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"ConsumeCount must be from 1 to {MaxConsumeCount}.");
        }
        var entryId = InstanceId(request.ItemInstanceId);
        return store.WriteAsync(writer =>
        {
            var consumed = writer.GetInventoryEntry(caller.PlayerId, entryId);
            var remaining = writer.TryConsume(caller.PlayerId, entryId, request.ConsumeCount);
            if (remaining is not null)
            {
                if (consumed is not null && title.ItemsById.TryGetValue(consumed.ItemId, out var item))
                {
                    Runs.RunService.CountConsumed(writer, caller.PlayerId, item, request.ConsumeCount);
                }
                return new ConsumeItemAnswer(request.ItemInstanceId, remaining.Value);
            }
            var entry = writer.GetInventoryEntry(caller.PlayerId, entryId)
                ?? throw new BackendException(BackendErrorCode.ItemInstanceNotFound, "The player has no item instance with this id (it may have been used up).");
            throw new BackendException(
                BackendErrorCode.NotEnoughRemainingUses,
                entry.RemainingUses is null
                    ? $"'{entry.ItemId}' is not consumable."
                    : $"'{entry.ItemId}' has {entry.RemainingUses} use(s) left, fewer than {request.ConsumeCount}.");
        });
    }

    public Task<StartPurchaseAnswer> StartPurchaseAsync(Caller caller, StartPurchaseRequest request)
    {
        if (request.Items.Count is 0 or > MaxPurchaseLines)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"A purchase has 1 to {MaxPurchaseLines} lines.");
        }
        var lines = new List<StoredOrderLine>(request.Items.Count);
        long total = 0;
        foreach (var line in request.Items)
        {
            if (line is null)
            {
                throw new BackendException(BackendErrorCode.InvalidParameters, "A purchase line is null.");
            }
            if (line.Quantity is < 1 or > MaxQuantity)
            {
                throw new BackendException(BackendErrorCode.InvalidParameters, $"The quantity of '{line.ItemId}' must be from 1 to {MaxQuantity}.");
            }
            var item = Item(line.ItemId);
            if (!item.Prices.TryGetValue(VirtualCurrencies.Souls, out var price))
            {
                throw new BackendException(BackendErrorCode.ItemNotForSaleInCurrency, $"'{item.ItemId}' is not sold for {VirtualCurrencies.Souls}.");
            }
            lines.Add(new StoredOrderLine(item.ItemId, line.Quantity, price));
            total += (long)price * line.Quantity;
        }
        if (total > int.MaxValue)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, "The purchase costs more than any balance can hold.");
        }
        var now = Now();
        return store.WriteAsync(writer =>
        {
            var orderId = writer.CreateOrder(caller.PlayerId, VirtualCurrencies.Souls, total, lines, now);
            return new StartPurchaseAnswer(
                PublicIds.Format(orderId),
                lines.Select(line => new OrderLine(line.ItemId, line.Quantity, line.UnitPrice)).ToList(),
                VirtualCurrencies.Souls,
                (int)total);
        });
    }

    /// <summary>Checks that the balance covers the order and marks it paid; nothing moves until the confirmation.</summary>
    public Task<PayForPurchaseAnswer> PayForPurchaseAsync(Caller caller, PayForPurchaseRequest request)
    {
        var orderId = OrderId(request.OrderId);
        if (request.Currency != VirtualCurrencies.Souls)
        {
            throw new BackendException(BackendErrorCode.InvalidCurrency, $"Orders are paid in {VirtualCurrencies.Souls}, not '{request.Currency}'.");
        }
        var provider = PaymentProviders.ForTitle(titleId);
        if (request.ProviderName != provider)
        {
            throw new BackendException(BackendErrorCode.InvalidPaymentProvider, $"Payments in {VirtualCurrencies.Souls} go through the provider '{provider}'.");
        }
        return store.WriteAsync(writer =>
        {
            // A payment that goes through is one conditional change; only a refusal reads on to say why.
            if (writer.TryPayOrder(caller.PlayerId, orderId) is { } paid)
            {
                return new PayForPurchaseAnswer(request.OrderId, "Paid", paid.Currency, (int)paid.Total);
            }
            var order = Order(writer, caller, orderId);
            if (order.State != OrderState.Open)
            {
                throw new BackendException(BackendErrorCode.InvalidOrderState, $"The order is {Describe(order.State)}; only an open order can be paid.");
            }
            var balance = writer.GetBalance(caller.PlayerId, order.Currency);
            if (balance < order.Total)
            {
                throw Insufficient(order.Total, balance);
            }
            writer.TryChangeOrderState(caller.PlayerId, orderId, OrderState.Open, OrderState.Paid);
            return new PayForPurchaseAnswer(request.OrderId, "Paid", order.Currency, (int)order.Total);
        });
    }

    /// <summary>Takes the price from the balance and grants the items, together, once.</summary>
    public Task<ConfirmPurchaseAnswer> ConfirmPurchaseAsync(Caller caller, ConfirmPurchaseRequest request)
    {
        var orderId = OrderId(request.OrderId);
        var now = Now();
        return store.WriteAsync(writer =>
        {
            // The debit and the change of state go together in one step; only a refusal reads on to say why.
            if (writer.TryConfirmOrder(caller.PlayerId, orderId) is { } confirmed)
            {
                return GrantLines(writer, caller, request.OrderId, confirmed, now);
            }
            var order = Order(writer, caller, orderId);
            if (order.State != OrderState.Paid)
            {
                throw new BackendException(BackendErrorCode.InvalidOrderState, $"The order is {Describe(order.State)}; only a paid order can be confirmed.");
            }
            if (!writer.TryDebit(caller.PlayerId, order.Currency, order.Total))
            {
                throw Insufficient(order.Total, writer.GetBalance(caller.PlayerId, order.Currency));
            }
            writer.TryChangeOrderState(caller.PlayerId, orderId, OrderState.Paid, OrderState.Confirmed);
            return GrantLines(writer, caller, request.OrderId, order.Lines, now);
        });
    }

    private ConfirmPurchaseAnswer GrantLines(IEconomyWriter writer, Caller caller, string orderId, IReadOnlyList<StoredOrderLine> lines, long now)
    {
        foreach (var line in lines)
        {
            InventoryGrants.Grant(writer, title, caller.PlayerId, Item(line.ItemId), line.Quantity, now);
        }
        return new ConfirmPurchaseAnswer(orderId, lines.Select(line => new PurchaseLine(line.ItemId, line.Quantity)).ToList());
    }

    public Task<ValidateStoreReceiptAnswer> ValidateReceiptAsync(Caller caller, ValidateStoreReceiptRequest request)
    {
        if (request.CurrencyCode.Length != 3 || !request.CurrencyCode.All(char.IsAsciiLetterUpper))
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, "CurrencyCode must be an ISO 4217 code of three capital letters.");
        }
        if (request.PurchasePrice < 0)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, "PurchasePrice must not be negative.");
        }
        if (request.ReceiptJson.Length > MaxReceiptLength)
        {
            throw new BackendException(BackendErrorCode.ReceiptMalformed, $"The purchase data has more than {MaxReceiptLength} characters.");
        }
        var purchase = receipts.Verify(request.ReceiptJson, request.Signature);
        if (!title.ItemsById.TryGetValue(purchase.ProductId, out var item))
        {
            throw new BackendException(BackendErrorCode.ItemNotInCatalog, $"The store product '{purchase.ProductId}' is not in the title's catalog.");
        }
        if (!item.RealMoney)
        {
            throw new BackendException(BackendErrorCode.ProductNotForSale, $"'{purchase.ProductId}' is not sold for real money.");
        }
        var now = Now();
        return store.WriteAsync(writer =>
        {
            var redeemed = writer.TryRedeemReceipt(new StoredReceipt(
                purchase.OrderId, caller.PlayerId, purchase.ProductId, request.CurrencyCode, request.PurchasePrice, purchase.PurchaseTime, now));
            if (!redeemed)
            {
                throw new BackendException(BackendErrorCode.ReceiptAlreadyRedeemed, "This store order has been redeemed already.");
            }
            InventoryGrants.Grant(writer, title, caller.PlayerId, item, 1, now);
            return new ValidateStoreReceiptAnswer(purchase.OrderId, purchase.ProductId);
        });
    }

    private CatalogEntry Item(string itemId) =>
        title.ItemsById.TryGetValue(itemId, out var item)
            ? item
            : throw new BackendException(BackendErrorCode.ItemNotInCatalog, $"'{itemId}' is not in the title's catalog.");

    private static StoredOrder Order(IEconomyReader reader, Caller caller, long orderId) =>
        reader.GetOrder(caller.PlayerId, orderId)
        ?? throw new BackendException(BackendErrorCode.OrderNotFound, "The player has no order with this id.");

    private static long OrderId(string text) =>
        PublicIds.TryParse(text, out var id) ? id : throw new BackendException(BackendErrorCode.OrderNotFound, "The player has no order with this id.");

    private static long InstanceId(string text) =>
        PublicIds.TryParse(text, out var id) ? id : throw new BackendException(BackendErrorCode.ItemInstanceNotFound, "The player has no item instance with this id.");

    private static BackendException Insufficient(long total, long balance) => new(
        BackendErrorCode.InsufficientFunds,
        string.Create(CultureInfo.InvariantCulture, $"The order costs {total} {VirtualCurrencies.Souls}; the balance is {balance}."));

    private static string Describe(OrderState state) => state switch
    {
        OrderState.Open => "open",
        OrderState.Paid => "paid",
        _ => "confirmed already",
    };

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
