using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Shirokage.Game.Platform.Store;

/// <summary>
/// Writes a purchase's receipt the way Google Play's does: the purchase data (order id, package, product,
/// purchase time, state, token) as JSON, its signature, both carried as a string in the payload, and the
/// payload wrapped with the store's name and the transaction id.
/// </summary>
public static class StoreReceiptWriter
{
    /// <summary>The purchase data's state of a paid purchase.</summary>
    public const int PurchasedState = 0;

    /// <summary>A fresh order id in the store's shape, GPA.dddd-dddd-dddd-ddddd.</summary>
    public static string NewOrderId()
    {
        var digits = new StringBuilder("GPA.");
        foreach (var group in new[] { 4, 4, 4, 5 })
        {
            if (digits.Length > 4)
            {
                digits.Append('-');
            }
            for (var i = 0; i < group; i++)
            {
                digits.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
            }
        }
        return digits.ToString();
    }

    /// <summary>A fresh purchase token: 32 random bytes, URL-safe base64.</summary>
    public static string NewPurchaseToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The purchase data JSON that the signature covers.</summary>
    public static string PurchaseData(string orderId, string packageName, string productId, long purchaseTime, string purchaseToken) =>
        Json(writer =>
        {
            writer.WriteString("orderId", orderId);
            writer.WriteString("packageName", packageName);
            writer.WriteString("productId", productId);
            writer.WriteNumber("purchaseTime", purchaseTime);
            writer.WriteNumber("purchaseState", PurchasedState);
            writer.WriteString("purchaseToken", purchaseToken);
        });

    /// <summary>The whole receipt: store, transaction id and the payload of purchase data and signature.</summary>
    public static string Receipt(string transactionId, string purchaseData, string signature)
    {
        var payload = Json(writer =>
        {
            writer.WriteString("json", purchaseData);
            writer.WriteString("signature", signature);
        });
        return Json(writer =>
        {
            writer.WriteString("Store", StoreConfiguration.GooglePlay);
            writer.WriteString("TransactionID", transactionId);
            writer.WriteString("Payload", payload);
        });
    }

    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
