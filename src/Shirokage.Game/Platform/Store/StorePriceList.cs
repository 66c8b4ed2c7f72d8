namespace Shirokage.Game.Platform.Store;

/// <summary>
/// What the local store sells: per product id, its title on the store's sheet and its price in each
/// currency the store offers. A product without a price in the store's currency cannot be bought.
/// </summary>
public sealed class StorePriceList
{
    private readonly Dictionary<string, StorePriceEntry> entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<StorePriceEntry> Entries => entries.Values;

    /// <summary>Adds a product with its prices (currency code to price); prices must be above 0.</summary>
    public StorePriceList Add(string productId, string title, IReadOnlyDictionary<string, decimal> prices)
    {
        ArgumentException.ThrowIfNullOrEmpty(productId);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(prices);
        foreach (var (currency, price) in prices)
        {
            if (!StoreCurrency.IsCurrencyCode(currency) || price <= 0)
            {
                throw new ArgumentException($"'{productId}' has a bad price: {price} {currency}.", nameof(prices));
            }
        }
        if (!entries.TryAdd(productId, new StorePriceEntry(productId, title, new Dictionary<string, decimal>(prices, StringComparer.Ordinal))))
        {
            throw new ArgumentException($"'{productId}' is listed twice.", nameof(productId));
        }
        return this;
    }

    public StorePriceEntry? Find(string productId) => entries.GetValueOrDefault(productId);

    /// <summary>Whether any product has a price in <paramref name="currency"/>.</summary>
    public bool Offers(string currency) => entries.Values.Any(e => e.Prices.ContainsKey(currency));
}

public sealed record StorePriceEntry(string ProductId, string Title, IReadOnlyDictionary<string, decimal> Prices);
