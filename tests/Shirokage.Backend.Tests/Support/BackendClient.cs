using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Shirokage.Backend.Contracts;

namespace Shirokage.Backend.Tests.Support;

/// <summary>Calls the service over HTTP the way a game client does, with the contract's JSON.</summary>
public sealed class BackendClient(HttpClient http)
{
    public HttpClient Http { get; } = http;

    /// <summary>A client whose connections come from <paramref name="source"/> (any 127.x.y.z is this machine), as another player's would.</summary>
    public static BackendClient From(Uri service, System.Net.IPAddress source)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellation) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new BackendClient(new HttpClient(handler) { BaseAddress = service });
    }

    /// <summary>Logs in with a new device, making its account, as the game's first start does.</summary>
    public async Task<TestPlayer> NewDevicePlayerAsync(string deviceId)
    {
        var login = (await CallAsync<LoginWithDeviceRequest, LoginAnswer>(
            BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest("SHIROKAGE", deviceId, CreateAccount: true))).Ok();
        return new TestPlayer(login.PlayerId, login.SessionTicket, deviceId);
    }

    public Task<CallResult<TAnswer>> CallAsync<TRequest, TAnswer>(string route, TRequest request, string? ticket = null)
        where TAnswer : class
    {
        var info = (JsonTypeInfo<TRequest>)BackendJsonContext.Default.GetTypeInfo(typeof(TRequest))!;
        return SendAsync<TAnswer>(route, JsonSerializer.Serialize(request, info), ticket);
    }

    public async Task<CallResult<TAnswer>> SendAsync<TAnswer>(string route, string body, string? ticket = null, string contentType = "application/json")
        where TAnswer : class
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(body, Encoding.UTF8),
        };
        message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (ticket is not null)
        {
            message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, ticket);
        }
        using var response = await Http.SendAsync(message);
        return await ReadAsync<TAnswer>(response);
    }

    public static async Task<CallResult<TAnswer>> ReadAsync<TAnswer>(HttpResponseMessage response)
        where TAnswer : class
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType ?? "", StringComparison.Ordinal);
        if (response.IsSuccessStatusCode)
        {
            var info = (JsonTypeInfo<TAnswer>)BackendJsonContext.Default.GetTypeInfo(typeof(TAnswer))!;
            return new CallResult<TAnswer>(response.StatusCode, JsonSerializer.Deserialize(text, info), null);
        }
        return new CallResult<TAnswer>(response.StatusCode, null, JsonSerializer.Deserialize(text, BackendJsonContext.Default.BackendErrorAnswer));
    }
}
