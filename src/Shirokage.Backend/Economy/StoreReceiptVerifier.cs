using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;

namespace Shirokage.Backend.Economy;

/// <summary>A store purchase whose signature checked out.</summary>
internal sealed record VerifiedPurchase(string OrderId, string ProductId, long? PurchaseTime);

/// <summary>
/// Checks an app-store purchase the way Google Play signs one: an RSA PKCS#1 v1.5 signature with
/// SHA-1 over the purchase data's UTF-8 bytes, base64 encoded, checked with the store's public key
/// (the base64 key of the store's console, or PEM). Then the purchase data must name an order, a
/// product and the purchased state, and the configured package when one is set.
/// </summary>
internal sealed class StoreReceiptVerifier : IDisposable
{
    /// <summary>
    /// The one purchaseState value Parse accepts; any other whole number is answered with
    /// PurchaseNotCompleted.
    /// </summary>
    private const int PurchasedState = 0;
    private const int MaxOrderIdLength = 128;

    /// <summary>
    /// Null when no key is configured, which Verify reports as ReceiptValidationUnavailable.
    /// </summary>
    private readonly RSA? _publicKey;
    private readonly string? _packageName;

    public StoreReceiptVerifier(string? publicKey, string? packageName)
    {
        // A blank name counts as not set, which turns the package check in Parse off.
        _packageName = string.IsNullOrWhiteSpace(packageName) ? null : packageName;
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            return;
        }
        _publicKey = RSA.Create();
        try
        {
            // PEM is recognised by its header; anything else is taken as the bare base64 of a
            // SubjectPublicKeyInfo.
            if (publicKey.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                _publicKey.ImportFromPem(publicKey);
            }
            else
            {
                _publicKey.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            }
        }
        catch (Exception error) when (error is CryptographicException or FormatException or ArgumentException)
        {
            // A constructor that throws leaves the caller no object to dispose, so the key is
            // released here.
            _publicKey.Dispose();
            throw new InvalidOperationException("Backend:Store:PublicKey is not an RSA public key (base64 SubjectPublicKeyInfo or PEM).", error);
        }
    }

    public VerifiedPurchase Verify(string receiptJson, string signature)
    {
        if (_publicKey is null)
        {
            throw new BackendException(
                BackendErrorCode.ReceiptValidationUnavailable,
                "This service has no store public key configured (Backend:Store:PublicKey), so it cannot check store receipts.");
        }
        // Undecodable base64 and a signature that does not match share one error code and differ
        // only in the message.
        byte[] signatureBytes;
        try
        {
            signatureBytes = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            throw new BackendException(BackendErrorCode.ReceiptSignatureInvalid, "The receipt's signature is not base64.");
        }
        // Google Play signs purchase data with SHA1withRSA; the algorithm is the store's, not ours to choose.
#pragma warning disable CA5350
        var valid = _publicKey.VerifyData(Encoding.UTF8.GetBytes(receiptJson), signatureBytes, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
#pragma warning restore CA5350
        if (!valid)
        {
            throw new BackendException(BackendErrorCode.ReceiptSignatureInvalid, "The receipt's signature does not match the store's key.");
        }
        // Must stay after the signature check, since the errors raised by Parse tell the client
        // that the receipt was signed.
        return Parse(receiptJson);
    }

    private VerifiedPurchase Parse(string receiptJson)
    {
        try
        {
            // The document is disposed on return, so the result may hold only strings and numbers
            // taken out of it, no JsonElement.
            using var document = JsonDocument.Parse(receiptJson);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Malformed("the purchase data is not a JSON object");
            }
            var orderId = Text(root, "orderId");
            var productId = Text(root, "productId");
            if (orderId.Length > MaxOrderIdLength)
            {
                throw Malformed("orderId is too long");
            }
            // TryGetInt32 throws on an element that is not a number, so the kind is tested first.
            // The text "0" in quotes is therefore malformed, not purchased.
            if (!root.TryGetProperty("purchaseState", out var state) || state.ValueKind != JsonValueKind.Number || !state.TryGetInt32(out var stateValue))
            {
                throw Malformed("purchaseState is missing or not a whole number");
            }
            if (stateValue != PurchasedState)
            {
                throw new BackendException(BackendErrorCode.PurchaseNotCompleted, "The store purchase is not in the purchased state (it is pending or cancelled).");
            }
            // With a package name configured, a missing or non-text packageName is refused just
            // like a different one; the comparison is case-sensitive.
            if (_packageName is not null && (!root.TryGetProperty("packageName", out var package) || package.ValueKind != JsonValueKind.String || package.GetString() != _packageName))
            {
                throw Malformed("packageName is not this game's");
            }
            // The purchase time is optional: when it is missing or not a whole number it becomes
            // null and the receipt is still accepted.
            long? purchaseTime = root.TryGetProperty("purchaseTime", out var time) && time.ValueKind == JsonValueKind.Number && time.TryGetInt64(out var timeValue)
                ? timeValue
                : null;
            return new VerifiedPurchase(orderId, productId, purchaseTime);
        }
        catch (JsonException)
        {
            throw Malformed("the purchase data is not JSON");
        }
    }

    /// <summary>
    /// Returns a required text field; a missing property, another JSON kind and an empty string all
    /// count as missing.
    /// </summary>
    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw Malformed($"{name} is missing");

    private static BackendException Malformed(string what) =>
        new(BackendErrorCode.ReceiptMalformed, $"The receipt was signed, but {what}.");

    public void Dispose() => _publicKey?.Dispose();
}
