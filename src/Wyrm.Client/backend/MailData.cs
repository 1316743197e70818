using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One short message from the backend ("user/mails"); the date is shown as the backend sends it.</summary>
public sealed class MailData
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("message")]
    public string Message { get; set; } = string.Empty;

    [JsonPropertyName("date")]
    public string Date { get; set; } = string.Empty;
}
