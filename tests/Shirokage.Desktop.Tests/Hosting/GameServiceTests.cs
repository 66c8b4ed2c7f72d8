using System.Net;
using Shirokage.Desktop.Embedded;
using Shirokage.Engine.Diagnostics;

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
            Assert.NotEqual(0, service.Address.Port);
            Assert.True(File.Exists(Path.Combine(folder, GameService.FolderName, GameService.DatabaseFileName)));

            // It answers: a login without its fields is refused by the service itself, not by a dead socket.
            using var http = new HttpClient { BaseAddress = service.Address };
            using var body = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(new Uri(Backend.Contracts.BackendRoutes.LoginWithDevice, UriKind.Relative), body);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
    }

    [Fact]
    public async Task A_named_server_is_used_as_it_is_and_nothing_is_started()
    {
        var server = new Uri("http://127.0.0.1:5080/");
        await using var service = await GameService.OpenAsync(server, folder, new Log());
        Assert.False(service.IsEmbedded);
        Assert.Equal(server, service.Address);
        Assert.False(Directory.Exists(Path.Combine(folder, GameService.FolderName)));
    }
}
