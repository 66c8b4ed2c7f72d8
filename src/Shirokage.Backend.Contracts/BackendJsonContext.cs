using System.Text.Json.Serialization;

namespace Shirokage.Backend.Contracts;

/// <summary>
/// Source-generated JSON for every request and answer, shared by the service and its clients.
/// Properties are camel-cased; required constructor parameters and non-nullable members are enforced,
/// so a missing or null field is a parse error rather than a silent default.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(BackendErrorAnswer))]
[JsonSerializable(typeof(EmptyRequest))]
[JsonSerializable(typeof(EmptyAnswer))]
[JsonSerializable(typeof(LoginWithDeviceRequest))]
[JsonSerializable(typeof(LoginWithUsernameRequest))]
[JsonSerializable(typeof(LoginWithEmailRequest))]
[JsonSerializable(typeof(LoginWithGoogleRequest))]
[JsonSerializable(typeof(LoginWithSocialNetworkRequest))]
[JsonSerializable(typeof(LoginAnswer))]
[JsonSerializable(typeof(AccountInfoAnswer))]
[JsonSerializable(typeof(LinkGoogleAccountRequest))]
[JsonSerializable(typeof(LinkDeviceRequest))]
[JsonSerializable(typeof(LinkSocialNetworkRequest))]
[JsonSerializable(typeof(AddUsernamePasswordRequest))]
[JsonSerializable(typeof(AddUsernamePasswordAnswer))]
[JsonSerializable(typeof(UpdateDisplayNameRequest))]
[JsonSerializable(typeof(UpdateDisplayNameAnswer))]
[JsonSerializable(typeof(IssueLocalGoogleAuthCodeRequest))]
[JsonSerializable(typeof(IssueLocalGoogleAuthCodeAnswer))]
[JsonSerializable(typeof(ReadPlayerDataRequest))]
[JsonSerializable(typeof(WritePlayerDataRequest))]
[JsonSerializable(typeof(ReadTitleDataRequest))]
[JsonSerializable(typeof(ReadDataAnswer))]
[JsonSerializable(typeof(WriteEventRequest))]
[JsonSerializable(typeof(ReadStatisticsRequest))]
[JsonSerializable(typeof(ReadStatisticsAnswer))]
[JsonSerializable(typeof(LeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(LeaderboardAnswer))]
[JsonSerializable(typeof(ReadBestRunRequest))]
[JsonSerializable(typeof(ReadBestRunAnswer))]
[JsonSerializable(typeof(RunServerFunctionRequest))]
[JsonSerializable(typeof(RunServerFunctionAnswer))]
[JsonSerializable(typeof(StartRunAnswer))]
[JsonSerializable(typeof(CatalogAnswer))]
[JsonSerializable(typeof(InventoryAnswer))]
[JsonSerializable(typeof(ConsumeItemRequest))]
[JsonSerializable(typeof(ConsumeItemAnswer))]
[JsonSerializable(typeof(StartPurchaseRequest))]
[JsonSerializable(typeof(StartPurchaseAnswer))]
[JsonSerializable(typeof(PayForPurchaseRequest))]
[JsonSerializable(typeof(PayForPurchaseAnswer))]
[JsonSerializable(typeof(ConfirmPurchaseRequest))]
[JsonSerializable(typeof(ConfirmPurchaseAnswer))]
[JsonSerializable(typeof(ValidateStoreReceiptRequest))]
[JsonSerializable(typeof(ValidateStoreReceiptAnswer))]
public sealed partial class BackendJsonContext : JsonSerializerContext;
