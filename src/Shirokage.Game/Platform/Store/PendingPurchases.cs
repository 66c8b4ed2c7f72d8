/*
 * Holds the purchases in a list that the first use of any public member fills from a JSON file;
 * after that the file is only written, not read again. LocalAppStore adds an entry before it tells
 * the game of a purchase, removes it by transaction id on completion, and reads the list at set-up
 * to deliver open ones again. Each change alters the list first and then rewrites the whole file
 * from it.
 */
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

    /// <summary>
    /// This is the live list, not a copy: a caller that may trigger Add or Remove while looping
    /// must copy it first, as the store does with ToArray.
    /// </summary>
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
        // An unknown id removes nothing, so the file is not rewritten.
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
        // Set before the read, so later calls get this list even when reading fails, and a missing
        // file simply means no open purchases.
        purchases = [];
        try
        {
            if (File.Exists(path))
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
                foreach (var entry in document.RootElement.EnumerateArray())
                {
                    purchases.Add(new PendingPurchase(
                        entry.GetProperty("productId").GetString() ?? throw new JsonException("productId is null"),
                        entry.GetProperty("transactionId").GetString() ?? throw new JsonException("transactionId is null"),
                        entry.GetProperty("receipt").GetString() ?? throw new JsonException("receipt is null")));
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            // One bad entry rejects the whole file: if the third of three lacks its receipt, the
            // two already added are cleared too. A root that is not an array also lands here, as
            // InvalidOperationException.
            log.Error($"The store's pending purchases in '{path}' could not be read; the file is set aside: {ex.Message}");
            purchases.Clear();
            TryKeepAside();
        }
        return purchases;
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray, because disposing the writer flushes its last bytes
        // into the buffer.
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
            // A failed write is only logged; the list keeps the change, and the next successful
            // save writes it.
            log.Error($"The store's pending purchases could not be written to '{path}': {ex.Message}");
        }
    }

    private void TryKeepAside()
    {
        try
        {
            AtomicFile.KeepAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"'{path}' could not be set aside: {ex.Message}");
        }
    }
}
