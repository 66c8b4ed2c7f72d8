namespace Shirokage.Game.Platform.Store;

/// <summary>What the game asks a store to sell: products by id and type, for one store.</summary>
public sealed class StoreConfiguration(string storeName)
{
    /// <summary>The Google Play store, the one the game sells through.</summary>
    public const string GooglePlay = "GooglePlay";

    private readonly List<ProductDefinition> products = [];

    public string StoreName { get; } = storeName;

    public IReadOnlyList<ProductDefinition> Products => products;

    /// <summary>Adds a product; a second one with the same id is ignored, as it names the same product.</summary>
    public StoreConfiguration AddProduct(string id, ProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!products.Any(p => p.Id == id))
        {
            products.Add(new ProductDefinition(id, id, type));
        }
        return this;
    }
}

/// <summary>A product as the game names it (<see cref="Id"/>) and as the store does (<see cref="StoreSpecificId"/>).</summary>
public sealed record ProductDefinition(string Id, string StoreSpecificId, ProductType Type);
