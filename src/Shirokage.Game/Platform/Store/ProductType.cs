namespace Shirokage.Game.Platform.Store;

/// <summary>How the store treats a bought product: a consumable can be bought again and again.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
}
