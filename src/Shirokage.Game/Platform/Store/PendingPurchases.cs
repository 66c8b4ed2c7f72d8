using System.Text.Json;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;

namespace Shirokage.Game.Platform.Store;

/// <summary>A paid purchase the game has not completed yet.</summary>
public sealed record PendingPurchase(string ProductId, string TransactionId, string Receipt);

/// <summary>
/// The local store's paid but not yet completed purchases, kept in a file of the store's folder so that a
/// purchase survives the game closing before its goods were delivered. Every change is written at once.
/// </summary>
public sealed class PendingPurchases(string storeFolder, Log log)
{
    public const string FileName = "pending-purchases.json";

    private readonly string path = Path.Combine(storeFolder ?? throw new ArgumentNullException(nameof(storeFolder)), FileName);
    private List<PendingPurchase>? purchases;

    public IReadOnlyList<PendingPurchase> All => Loaded();

    public void Add(PendingPurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        Loaded().Add(purchase);
        Save();
    }

    /// <summary>Forgets the purchase with this transaction id; answers whether there was one.</summary>
    public bool Remove(string transactionId)
    {
        if (Loaded().RemoveAll(p => p.TransactionId == transactionId) == 0)
        {
            return false;
        }
        Save();
        return true;
    }

    private List<PendingPurchase> Loaded()
    {
        if (purchases is not null)
        {
            return purchases;
        }
        try
        {
            purchases = CheckedFile.ReadBytes(path, Parse, log, "The file of the store's pending purchases", "the list starts empty") ?? [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Set aside all the same: the next change writes the file afresh, and the purchases in it stay for a look.
            log.Error($"The store's pending purchases in '{path}' could not be read; the file is set aside: {ex.Message}");
            purchases = [];
            CheckedFile.SetAside(path, log);
        }
        return purchases;
    }

    private static List<PendingPurchase> Parse(byte[] content)
    {
        try
        {
            using var document = JsonDocument.Parse(content);
            var read = new List<PendingPurchase>();
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                read.Add(new PendingPurchase(
                    entry.GetProperty("productId").GetString() ?? throw new JsonException("productId is null"),
                    entry.GetProperty("transactionId").GetString() ?? throw new JsonException("transactionId is null"),
                    entry.GetProperty("receipt").GetString() ?? throw new JsonException("receipt is null")));
            }
            return read;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartArray();
            foreach (var purchase in Loaded())
            {
                writer.WriteStartObject();
                writer.WriteString("productId", purchase.ProductId);
                writer.WriteString("transactionId", purchase.TransactionId);
                writer.WriteString("receipt", purchase.Receipt);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            OwnerOnlyFile.Write(path, buffer.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The store's pending purchases could not be written to '{path}': {ex.Message}");
        }
    }
}
