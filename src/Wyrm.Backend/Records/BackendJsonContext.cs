using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wyrm.Backend.Records;

/// <summary>Source-generated JSON metadata for every record the backend reads or writes.</summary>
[JsonSourceGenerationOptions(
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(UserDataServer))]
[JsonSerializable(typeof(GeneratedAccount))]
[JsonSerializable(typeof(AccessTokenAnswer))]
[JsonSerializable(typeof(MailDataServer[]))]
[JsonSerializable(typeof(LeaderboardMainMenuData[]))]
[JsonSerializable(typeof(PurchaseResult))]
[JsonSerializable(typeof(IdAnswer))]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(PresetDataServer[]))]
[JsonSerializable(typeof(PresetDataUploadServer))]
[JsonSerializable(typeof(PresetDataColorServer[]))]
[JsonSerializable(typeof(PresetDataHeadServer[]))]
[JsonSerializable(typeof(ShopDataServer[]))]
[JsonSerializable(typeof(ServerAddrData))]
[JsonSerializable(typeof(ArenaRegistration))]
[JsonSerializable(typeof(ArenaRegistered))]
[JsonSerializable(typeof(ArenaHeartbeat))]
[JsonSerializable(typeof(TicketCheck))]
[JsonSerializable(typeof(TicketHolder))]
[JsonSerializable(typeof(ScoreReport))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(PresetDataGradientServer[]))]
public sealed partial class BackendJsonContext : JsonSerializerContext
{
    /// <summary>
    /// The context every answer is written with: names in any script and quotes in messages stay
    /// readable text rather than "\uXXXX" escapes (the answers are JSON documents, never HTML).
    /// A member a record does not have is an error, not skipped: a misspelt field must not pass for an absent one.
    /// </summary>
    public static BackendJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowTrailingCommas = false,
    });
}
