using System.Net;
using System.Text;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

public sealed class MalformedRequestTests(TestBackend backend) : IClassFixture<TestBackend>
{
    public static TheoryData<string, string, string, BackendErrorCode> MalformedLogins => new()
    {
        { "not JSON", "application/json", "hello", BackendErrorCode.InvalidRequest },
        { "broken JSON", "application/json", """{"titleId":"SHIROKAGE",""", BackendErrorCode.InvalidRequest },
        { "JSON null", "application/json", "null", BackendErrorCode.InvalidRequest },
        { "an array", "application/json", "[1,2,3]", BackendErrorCode.InvalidRequest },
        { "a required field missing", "application/json", """{"titleId":"SHIROKAGE"}""", BackendErrorCode.InvalidRequest },
        { "a field of the wrong type", "application/json", """{"titleId":"SHIROKAGE","deviceId":42}""", BackendErrorCode.InvalidRequest },
        { "a required field null", "application/json", """{"titleId":"SHIROKAGE","deviceId":null}""", BackendErrorCode.InvalidRequest },
        { "a flag as text", "application/json", """{"titleId":"SHIROKAGE","deviceId":"d","createAccount":"yes"}""", BackendErrorCode.InvalidRequest },
        { "an empty device id", "application/json", """{"titleId":"SHIROKAGE","deviceId":"","createAccount":true}""", BackendErrorCode.InvalidParameters },
        { "a device id too long", "application/json", "{\"titleId\":\"SHIROKAGE\",\"deviceId\":\"" + new string('d', 129) + "\",\"createAccount\":true}", BackendErrorCode.InvalidParameters },
        { "a form instead of JSON", "application/x-www-form-urlencoded", "titleId=SHIROKAGE&deviceId=d", BackendErrorCode.UnsupportedContentType },
    };

    [Theory]
    [MemberData(nameof(MalformedLogins))]
    public async Task A_malformed_body_gets_a_clear_4xx_error(string because, string contentType, string body, BackendErrorCode expected)
    {
        var result = await backend.Client.SendAsync<LoginAnswer>(BackendRoutes.LoginWithDevice, body, contentType: contentType);

        Assert.True(result.Error is not null, because);
        var error = result.Failed(expected);
        Assert.DoesNotContain("Shirokage.Backend", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_larger_than_the_operation_takes_is_refused_with_413()
    {
        var body = "{\"titleId\":\"SHIROKAGE\",\"deviceId\":\"" + new string('d', 5000) + "\"}";

        var result = await OwnClient().SendAsync<LoginAnswer>(BackendRoutes.LoginWithDevice, body);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, result.Status);
        result.Failed(BackendErrorCode.RequestTooLarge);
    }

    [Fact]
    public async Task A_large_body_sent_without_a_length_is_refused_with_413()
    {
        var player = await backend.NewPlayerAsync();
        var body = "{\"eventName\":\"player_open_shop\",\"body\":{\"x\":\"" + new string('x', 40_000) + "\"}}";
        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
        content.Headers.ContentType = new("application/json");
        using var message = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.WriteEvent) { Content = content };
        message.Headers.TransferEncodingChunked = true;
        message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, player.Ticket);

        using var response = await OwnClient().Http.SendAsync(message);
        var result = await BackendClient.ReadAsync<EmptyAnswer>(response);

        result.Failed(BackendErrorCode.RequestTooLarge);
    }

    [Theory]
    [InlineData(900)]
    [InlineData(9_000)]
    public async Task A_body_sent_in_chunks_without_a_length_arrives_whole(int valueLength)
    {
        var player = await backend.NewPlayerAsync();
        var value = string.Concat(Enumerable.Range(0, valueLength).Select(i => (char)('a' + (i % 26))));
        var body = Encoding.UTF8.GetBytes("{\"data\":{\"NOTES\":\"" + value + "\"}}");
        using var content = new StreamContent(new ChunkedStream(body, chunk: 700));
        content.Headers.ContentType = new("application/json");
        using var message = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.WritePlayerData) { Content = content };
        message.Headers.TransferEncodingChunked = true;
        message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, player.Ticket);

        using var response = await backend.Client.Http.SendAsync(message);
        (await BackendClient.ReadAsync<EmptyAnswer>(response)).Ok();
        var read = await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["NOTES"]), player);

        Assert.Equal(value, read.Ok().Data["NOTES"]);
    }

    /// <summary>A body handed over a few hundred bytes at a time, so that it reaches the service in several reads.</summary>
    private sealed class ChunkedStream(byte[] data, int chunk) : Stream
    {
        private int _position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var length = Math.Min(Math.Min(count, chunk), data.Length - _position);
            Array.Copy(data, _position, buffer, offset, length);
            _position += length;
            return length;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public async Task A_body_beyond_every_limit_is_refused_with_413()
    {
        var body = new string(' ', 200_000) + "{}";

        var result = await OwnClient().SendAsync<LoginAnswer>(BackendRoutes.LoginWithDevice, body);

        result.Failed(BackendErrorCode.RequestTooLarge);
    }

    [Fact]
    public async Task An_unknown_path_is_answered_404_and_another_method_405()
    {
        var unknown = await backend.Client.SendAsync<EmptyAnswer>("/client/teleport", "{}");
        using var get = await backend.Client.Http.GetAsync(BackendRoutes.ReadInventory);
        var wrongMethod = await BackendClient.ReadAsync<EmptyAnswer>(get);

        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        unknown.Failed(BackendErrorCode.UnknownOperation);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod.Status);
        wrongMethod.Failed(BackendErrorCode.MethodNotAllowed);
    }

    /// <summary>
    /// The service closes a connection whose request body it refused unread; a connection of its own
    /// keeps that from the other tests' shared one.
    /// </summary>
    private BackendClient OwnClient() => new(new HttpClient { BaseAddress = backend.Client.Http.BaseAddress });

    public static TheoryData<string, string, string> MalformedCalls => new()
    {
        { "an event name with a space", BackendRoutes.WriteEvent, """{"eventName":"player opens shop"}""" },
        { "an event body that is not an object", BackendRoutes.WriteEvent, """{"eventName":"player_open_shop","body":[1]}""" },
        { "a data write with no keys", BackendRoutes.WritePlayerData, """{"data":{}}""" },
        { "a data key too long", BackendRoutes.WritePlayerData, "{\"data\":{\"" + new string('k', 65) + "\":\"v\"}}" },
        { "a data value that is not text", BackendRoutes.WritePlayerData, """{"data":{"HWAVE":3}}""" },
        { "a consume of 0", BackendRoutes.ConsumeItem, """{"itemInstanceId":"0000000000000001","consumeCount":0}""" },
        { "a cart with no lines", BackendRoutes.StartPurchase, """{"items":[]}""" },
        { "a receipt price below 0", BackendRoutes.ValidateStoreReceipt, """{"currencyCode":"USD","purchasePrice":-1,"receiptJson":"{}","signature":"AA=="}""" },
        { "a receipt currency that is not ISO 4217", BackendRoutes.ValidateStoreReceipt, """{"currencyCode":"dollars","purchasePrice":99,"receiptJson":"{}","signature":"AA=="}""" },
    };

    [Theory]
    [MemberData(nameof(MalformedCalls))]
    public async Task A_call_with_values_out_of_shape_gets_a_clear_4xx_error(string because, string route, string body)
    {
        var player = await backend.NewPlayerAsync();

        var result = await backend.Client.SendAsync<EmptyAnswer>(route, body, player.Ticket);

        Assert.True(result.Error is not null, because);
        Assert.InRange((int)result.Status, 400, 499);
        Assert.False(string.IsNullOrWhiteSpace(result.Error!.Message));
    }

    public static TheoryData<string, string, string> InputsThatOnceFailedTheService => new()
    {
        // "\xff" stands for a byte that is not UTF-8; it is put in the body as that one byte.
        { "invalid UTF-8 inside an event's body", BackendRoutes.WriteEvent, "{\"eventName\":\"player_open_shop\",\"body\":{\"x\":\"\xff\"}}" },
        { "invalid UTF-8 inside a function's arguments", BackendRoutes.RunServerFunction, "{\"functionName\":\"RunDropTable\",\"functionParameter\":{\"WaveNum\":\"\xff\"}}" },
        { "invalid UTF-8 in a plain field", BackendRoutes.WriteEvent, "{\"eventName\":\"player_\xff\"}" },
        { "a statistic name that is null", BackendRoutes.ReadStatistics, """{"statisticNames":[null]}""" },
        { "a data key that is null", BackendRoutes.ReadPlayerData, """{"keys":[null]}""" },
        { "a title data key that is null", BackendRoutes.ReadTitleData, """{"keys":[null]}""" },
        { "a purchase line that is null", BackendRoutes.StartPurchase, """{"items":[null]}""" },
    };

    [Theory]
    [MemberData(nameof(InputsThatOnceFailedTheService))]
    public async Task Inputs_that_once_failed_the_service_answer_4xx_with_the_error_body(string because, string route, string body)
    {
        var player = await backend.NewPlayerAsync();
        var bytes = body.Select(c => c == '\xff' ? (byte)0xFF : (byte)c).ToArray();
        using var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new("application/json");
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = content };
        message.Headers.TryAddWithoutValidation(BackendRoutes.SessionTicketHeader, player.Ticket);

        using var response = await backend.Client.Http.SendAsync(message);
        var result = await BackendClient.ReadAsync<EmptyAnswer>(response);

        Assert.True(result.Error is not null, because);
        Assert.InRange((int)result.Status, 400, 499);
    }

    [Fact]
    public async Task A_signed_receipt_whose_purchase_state_is_text_is_refused_as_malformed()
    {
        var player = await backend.NewPlayerAsync();
        var json = """{"orderId":"GPA.1","packageName":"com.shirokage.game","productId":"noads","purchaseTime":"soon","purchaseState":"0"}""";
        var signature = Convert.ToBase64String(backend.StoreKey.SignData(Encoding.UTF8.GetBytes(json), System.Security.Cryptography.HashAlgorithmName.SHA1, System.Security.Cryptography.RSASignaturePadding.Pkcs1));

        var result = await backend.CallAsync<ValidateStoreReceiptRequest, ValidateStoreReceiptAnswer>(
            BackendRoutes.ValidateStoreReceipt, new ValidateStoreReceiptRequest("USD", 99, json, signature), player);

        result.Failed(BackendErrorCode.ReceiptMalformed);
        Assert.Empty((await backend.InventoryAsync(player)).Inventory);
    }

    [Theory]
    [InlineData(BackendRoutes.LoginWithDevice)]
    [InlineData(BackendRoutes.ReadInventory)]
    public async Task A_body_shorter_than_its_length_is_answered_408_once_the_data_stops(string route)
    {
        await using var own = await TestBackend.StartAsync(limits: BackendLimits.Unlimited with { MinBodyRateGrace = TimeSpan.FromSeconds(2) });
        var player = await own.NewPlayerAsync();
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(own.Running.Address.Host, own.Running.Address.Port);
        var stream = tcp.GetStream();
        var request = $"POST {route} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\n{BackendRoutes.SessionTicketHeader}: {player.Ticket}\r\nContent-Length: 200\r\n\r\n{{\"titleId\":";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        using var reader = new StreamReader(stream, Encoding.UTF8);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var statusLine = await reader.ReadLineAsync(timeout.Token);
        var rest = await reader.ReadToEndAsync(timeout.Token);

        Assert.NotNull(statusLine);
        Assert.Contains(statusLine!.Split(' ')[1], new[] { "400", "408" });
        Assert.Contains("\"error\":\"" + BackendErrorCode.RequestTimedOut + "\"", rest, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_event_is_stored_with_its_name_body_and_time()
    {
        var player = await backend.NewPlayerAsync();

        var result = await backend.Client.SendAsync<EmptyAnswer>(
            BackendRoutes.WriteEvent, """{"eventName":"player_change_fps","body":{"newFPS":60}}""", player.Ticket);

        result.Ok();
        using var connection = backend.OpenDatabase();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body, created_at FROM events WHERE name = 'player_change_fps' ORDER BY id DESC LIMIT 1";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal("""{"newFPS":60}""", reader.GetString(0));
        Assert.Equal(backend.Clock.GetUtcNow().ToUnixTimeMilliseconds(), reader.GetInt64(1));
    }
}
