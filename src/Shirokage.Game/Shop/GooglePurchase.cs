using System.Text.Json;

namespace Shirokage.Game.Shop;

/// <summary>
/// A store receipt as the store hands it over: the store's name, the transaction id and the payload (a
/// JSON document carried as a string). Members are matched by exact name; missing ones stay empty.
/// </summary>
public sealed class GooglePurchase
{
    public PayloadData PayloadData = new();
    public string Store = string.Empty;
    public string TransactionID = string.Empty;
    public string Payload = string.Empty;

    /// <summary>Reads a receipt and its payload; text that is not a JSON object reads as an empty receipt.</summary>
    public static GooglePurchase FromJson(string json)
    {
        var purchase = new GooglePurchase();
        if (ReceiptJson.Object(json) is { } root)
        {
            purchase.Store = ReceiptJson.Text(root, "Store");
            purchase.TransactionID = ReceiptJson.Text(root, "TransactionID");
            purchase.Payload = ReceiptJson.Text(root, "Payload");
        }
        purchase.PayloadData = PayloadData.FromJson(purchase.Payload);
        return purchase;
    }
}

/// <summary>The receipt's payload: the store's purchase data (JSON carried as a string) and its signature.</summary>
public sealed class PayloadData
{
    public JsonData JsonData = new();
    public string signature = string.Empty;
    public string json = string.Empty;

    public static PayloadData FromJson(string json)
    {
        var payload = new PayloadData();
        if (ReceiptJson.Object(json) is { } root)
        {
            payload.signature = ReceiptJson.Text(root, "signature");
            payload.json = ReceiptJson.Text(root, "json");
        }
        payload.JsonData = JsonData.FromJson(payload.json);
        return payload;
    }
}

/// <summary>The store's purchase data, the part its signature covers.</summary>
public sealed class JsonData
{
    public string orderId = string.Empty;
    public string packageName = string.Empty;
    public string productId = string.Empty;
    public long purchaseTime;
    public int purchaseState;
    public string purchaseToken = string.Empty;

    public static JsonData FromJson(string json)
    {
        var data = new JsonData();
        if (ReceiptJson.Object(json) is { } root)
        {
            data.orderId = ReceiptJson.Text(root, "orderId");
            data.packageName = ReceiptJson.Text(root, "packageName");
            data.productId = ReceiptJson.Text(root, "productId");
            data.purchaseTime = ReceiptJson.Number(root, "purchaseTime", static e => e.TryGetInt64(out var t) ? t : 0);
            data.purchaseState = ReceiptJson.Number(root, "purchaseState", static e => e.TryGetInt32(out var s) ? s : 0);
            data.purchaseToken = ReceiptJson.Text(root, "purchaseToken");
        }
        return data;
    }
}

/// <summary>The lenient reading the receipt records share: by exact member name, anything missing or of another kind left empty.</summary>
internal static class ReceiptJson
{
    public static JsonElement? Object(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static T Number<T>(JsonElement root, string name, Func<JsonElement, T> read)
        where T : struct =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? read(value) : default;

    public static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;
}
