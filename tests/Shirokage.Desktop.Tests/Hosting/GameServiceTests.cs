/*
 * Opens GameService on a temporary data folder and checks both outcomes: without a server address
 * it starts an embedded service, with one it hands that address back. The embedded tests talk to
 * the running service over HTTP, and PostAsync serializes their typed requests. xUnit creates a
 * new instance for each test, so every test has its own folder, which Dispose deletes once the
 * test has closed its service.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Shirokage.Backend.Contracts;
using Shirokage.Desktop.Embedded;
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Account;
using Shirokage.Game.Platform.Store;

namespace Shirokage.Desktop.Tests.Hosting;

public sealed class GameServiceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-service-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Without_a_server_the_game_starts_its_own_on_loopback_with_its_database_in_the_data_folder()
    {
        await using (var service = await GameService.OpenAsync(null, folder, new Log()))
        {
            Assert.True(service.IsEmbedded);
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(service.Address.Host)), $"listens on {service.Address}");
            // Port 0 only asks the system to pick a free port, so a client can connect only if
            // Address carries the number that was really bound.
            Assert.NotEqual(0, service.Address.Port);
            Assert.True(File.Exists(Path.Combine(folder, GameService.FolderName, GameService.DatabaseFileName)));

            // It answers: a login without its fields is refused by the service itself, not by a dead socket.
            using var http = new HttpClient { BaseAddress = service.Address };
            using var body = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(new Uri(BackendRoutes.LoginWithDevice, UriKind.Relative), body);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
    }

    [Fact]
    public async Task The_embedded_service_redeems_purchases_signed_with_this_installations_store_key_only()
    {
        await using var service = await GameService.OpenAsync(null, folder, new Log());
        // The private key is the user's alone; its public half lies beside it for a service run on its own.
        var keyFile = Path.Combine(folder, StoreKey.FolderName, StoreKey.PrivateKeyFileName);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the comparison is exact: a
        // single group or other permission bit fails it.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        Assert.True(File.Exists(Path.Combine(folder, StoreKey.FolderName, StoreKey.PublicKeyFileName)));
        using var http = new HttpClient { BaseAddress = service.Address };
        var login = await PostAsync(http, BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest(BackendTitle.DefaultId, "device-1", "Desk", "Linux", CreateAccount: true), BackendJsonContext.Default.LoginWithDeviceRequest);
        var ticket = JsonSerializer.Deserialize(await login.Content.ReadAsStringAsync(), BackendJsonContext.Default.LoginAnswer)!.SessionTicket;
        // As a default header the session ticket goes out with both receipt requests below, so
        // they differ in their signature and not in their login.
        http.DefaultRequestHeaders.Add(BackendRoutes.SessionTicketHeader, ticket);
        // A second data folder yields a different store key. Dispose knows only the first folder,
        // so the finally block deletes this one.
        var other = Directory.CreateTempSubdirectory("shirokage-other-store-").FullName;
        try
        {
            // Loads the key from the folder the service was opened on; the OK answer below depends
            // on both using the same key pair.
            using var ours = StoreKey.LoadOrCreate(folder, new Log());
            using var theirs = StoreKey.LoadOrCreate(other, new Log());
            var data = StoreReceiptWriter.PurchaseData(StoreReceiptWriter.NewOrderId(), LocalAppStore.PackageName, "souls.small", 1, StoreReceiptWriter.NewPurchaseToken());

            // Both attempts send identical purchase data, so only the signature can explain the
            // refusal. The forged one goes first: the later OK then also shows that a refused
            // receipt does not use up the order.
            using var forged = await ValidateAsync(http, data, theirs.Sign(data));
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
            Assert.Contains(nameof(BackendErrorCode.ReceiptSignatureInvalid), await forged.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            using var signed = await ValidateAsync(http, data, ours.Sign(data));
            Assert.Equal(HttpStatusCode.OK, signed.StatusCode);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    private static Task<HttpResponseMessage> ValidateAsync(HttpClient http, string data, string signature) =>
        PostAsync(http, BackendRoutes.ValidateStoreReceipt, new ValidateStoreReceiptRequest("USD", 99, data, signature), BackendJsonContext.Default.ValidateStoreReceiptRequest);

    private static async Task<HttpResponseMessage> PostAsync<T>(HttpClient http, string route, T request, JsonTypeInfo<T> info)
    {
        using var body = new StringContent(JsonSerializer.Serialize(request, info), System.Text.Encoding.UTF8, "application/json");
        // Awaiting here, instead of returning the task, keeps the body from being disposed before
        // the request has been sent.
        return await http.PostAsync(new Uri(route, UriKind.Relative), body);
    }

    [Fact]
    public async Task A_named_server_is_used_as_it_is_and_nothing_is_started()
    {
        // Nothing has to listen at this address, since the test sends no request to it.
        var server = new Uri("http://127.0.0.1:5080/");
        await using var service = await GameService.OpenAsync(server, folder, new Log());
        Assert.False(service.IsEmbedded);
        Assert.Equal(server, service.Address);
        // The embedded service keeps its database in this folder, so its absence shows that none
        // was started.
        Assert.False(Directory.Exists(Path.Combine(folder, GameService.FolderName)));
    }
}
