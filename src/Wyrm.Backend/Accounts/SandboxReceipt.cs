using System.Text;
using System.Text.Json;

namespace Wyrm.Backend.Accounts;

/// <summary>
/// Receipts of the sandbox store that desktop builds use against this backend: a JSON object naming
/// the sandbox store, the transaction and the product. Coin packs are credited only for a receipt of
/// this form whose transaction and product match the purchase; a real store would be checked here too.
/// </summary>
public static class SandboxReceipt
{
    public const string StoreName = "WyrmSandbox";

    /// <summary>The receipt text the sandbox store hands out (the client sends it Base64-encoded).</summary>
    public static string Create(string transactionId, string productId)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("Store", StoreName);
            writer.WriteString("TransactionID", transactionId);
            writer.WriteString("ProductId", productId);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Whether a Base64 receipt is a sandbox receipt for this transaction and product.</summary>
    public static bool Verify(string base64Receipt, string transactionId, string productId)
    {
        try
        {
            using var document = JsonDocument.Parse(Convert.FromBase64String(base64Receipt));
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("Store", out var store) && store.ValueKind == JsonValueKind.String && store.GetString() == StoreName
                && root.TryGetProperty("TransactionID", out var transaction) && transaction.ValueKind == JsonValueKind.String && transaction.GetString() == transactionId
                && root.TryGetProperty("ProductId", out var product) && product.ValueKind == JsonValueKind.String && product.GetString() == productId;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return false;
        }
    }
}
