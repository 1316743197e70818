using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Wyrm.Backend.Accounts;

/// <summary>
/// Receipts of the sandbox store that desktop builds use against this backend: a JSON object naming the
/// sandbox store, the transaction and the product, signed with the backend's shop key. Only whoever holds
/// the key (the backend itself, or the app that runs it in-process) can make one, so a client cannot mint
/// coins by writing its own receipt. Coin packs are credited only for a receipt whose signature is right
/// and whose transaction and product match the purchase.
/// </summary>
public static class SandboxReceipt
{
    public const string StoreName = "WyrmSandbox";

    /// <summary>The receipt text the sandbox store hands out (the client sends it Base64-encoded).</summary>
    public static string Create(ReadOnlySpan<byte> key, string transactionId, string productId)
    {
        if (!IsSignable(transactionId) || !IsSignable(productId))
            throw new ArgumentException("A sandbox transaction or product id is 1 to 256 characters without control characters.");
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("Store", StoreName);
            writer.WriteString("TransactionID", transactionId);
            writer.WriteString("ProductId", productId);
            writer.WriteString("Signature", Convert.ToHexStringLower(Sign(key, transactionId, productId)));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Whether a Base64 receipt is a sandbox receipt signed with <paramref name="key"/> for this transaction and product.</summary>
    public static bool Verify(ReadOnlySpan<byte> key, string base64Receipt, string transactionId, string productId)
    {
        if (!IsSignable(transactionId) || !IsSignable(productId))
            return false;
        try
        {
            using var document = JsonDocument.Parse(Convert.FromBase64String(base64Receipt));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !Is(root, "Store", StoreName) || !Is(root, "TransactionID", transactionId) || !Is(root, "ProductId", productId)
                || !root.TryGetProperty("Signature", out var signature) || signature.ValueKind != JsonValueKind.String)
                return false;
            var presented = signature.GetString()!;
            // Exactly the lower-case hex the store writes: no second spelling of one signature is taken.
            if (presented.Length != 64 || presented.Any(c => c is not (>= '0' and <= '9') and not (>= 'a' and <= 'f')))
                return false;
            return CryptographicOperations.FixedTimeEquals(Convert.FromHexString(presented), Sign(key, transactionId, productId));
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// HMAC-SHA256 under the key over the UTF-8 bytes of "WyrmSandbox\n" + transaction id + "\n" + product id.
    /// Neither id may hold a control character, so the text splits back into its parts one way only.
    /// </summary>
    private static byte[] Sign(ReadOnlySpan<byte> key, string transactionId, string productId)
        => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(StoreName + "\n" + transactionId + "\n" + productId));

    private static bool IsSignable(string id) => id.Length is > 0 and <= 256 && !id.Any(char.IsControl);

    private static bool Is(JsonElement root, string name, string expected)
        => root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() == expected;
}
