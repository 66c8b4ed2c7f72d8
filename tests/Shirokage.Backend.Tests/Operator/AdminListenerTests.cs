using System.Net;
using System.Net.Http.Headers;
using Shirokage.Backend.Admin;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests.Operator;

/// <summary>The admin listener: apart from the players' one, closed without the key, and where it may listen.</summary>
public sealed class AdminListenerTests : IAsyncLifetime
{
    public const string Key = "admin-key-for-the-tests-0123456789";

    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartWithAdminAsync(Key);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>Every route of the admin listener, with the status it answers with the key.</summary>
    public static TheoryData<string, string, HttpStatusCode> AdminRoutes => new()
    {
        { "GET", "/metrics", HttpStatusCode.OK },
        { "GET", "/health/live", HttpStatusCode.OK },
        { "GET", "/health/ready", HttpStatusCode.OK },
        { "GET", "/console", HttpStatusCode.OK },
        { "GET", "/console/players?q=device", HttpStatusCode.OK },
        { "GET", "/console/players/0000000000000001", HttpStatusCode.NotFound },
        { "POST", "/console/players/0000000000000001", HttpStatusCode.NotFound },
        { "GET", "/console/audit", HttpStatusCode.OK },
        { "GET", "/console/title", HttpStatusCode.OK },
        { "POST", "/console/title", HttpStatusCode.BadRequest },
        { "POST", "/console/sign-out", HttpStatusCode.Redirect },
    };

    [Theory]
    [MemberData(nameof(AdminRoutes))]
    public async Task An_admin_route_answers_401_without_the_key_and_404_on_the_players_address(string method, string path, HttpStatusCode withKey)
    {
        using var admin = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _backend.AdminAddress };
        using var players = new HttpClient { BaseAddress = _backend.Client.Http.BaseAddress };

        using var none = await SendAsync(admin, method, path, key: null);
        using var wrong = await SendAsync(admin, method, path, key: Key + "x");
        using var right = await SendAsync(admin, method, path, key: Key);
        using var elsewhere = await SendAsync(players, method, path, key: Key);

        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(withKey, right.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);
    }

    [Fact]
    public async Task A_console_page_asked_for_without_a_session_shows_the_sign_in_form_with_401()
    {
        using var admin = new HttpClient { BaseAddress = _backend.AdminAddress };

        using var page = await admin.GetAsync("/console/audit");
        var html = await page.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        Assert.Contains("action=\"/console/sign-in\"", html, StringComparison.Ordinal);
        Assert.Contains("value=\"/console/audit\"", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Ready_needs_a_database_that_takes_writes()
    {
        await _backend.RestartAsync(() => _backend.SetDatabaseReadOnly(true));
        try
        {
            using var admin = AdminClient();
            using var ready = await admin.GetAsync("/health/ready");
            using var live = await admin.GetAsync("/health/live");

            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Contains("cannot store changes", await ready.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        }
        finally
        {
            await _backend.RestartAsync(() => _backend.SetDatabaseReadOnly(false));
        }
    }

    /// <summary>Addresses reachable from other machines, over HTTP or without a certificate.</summary>
    public static TheoryData<string> NonLoopbackAddresses => new()
    {
        "http://0.0.0.0:0",
        "http://[::]:0",
        "http://127.0.0.1:0;http://*:0",
        "https://0.0.0.0:0",
    };

    [Theory]
    [MemberData(nameof(NonLoopbackAddresses))]
    public async Task An_address_beyond_loopback_is_refused_without_https(string urls)
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-admin-").FullName;
        try
        {
            var settings = new BackendSettings
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(folder, "backend.db"),
                TitleFilePath = TestBackend.RepoTitleFile,
                Admin = new AdminSettings { Urls = urls, Key = Key },
            };

            var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(settings));

            Assert.Contains("only over HTTPS", refusal.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_key_the_admin_listener_does_not_start_and_says_so()
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-admin-").FullName;
        try
        {
            var service = await ServiceProcess.StartAsync(
                ("Backend:Database", Path.Combine(folder, "backend.db")),
                ("Backend:Admin:Urls", "http://0.0.0.0:0"));
            try
            {
                var said = await WaitForLineAsync(service, "The admin listener did not start: Backend:Admin:Key is not set");

                Assert.StartsWith("warn", said, StringComparison.Ordinal);
                Assert.Single(service.Output, line => line.Contains("Now listening on", StringComparison.Ordinal));
            }
            finally
            {
                await service.StopAsync();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The line that says <paramref name="text"/> (with its level first), once the process wrote it.</summary>
    private static async Task<string> WaitForLineAsync(ServiceProcess service, string text)
    {
        for (var tries = 0; tries < 100; tries++)
        {
            var output = service.Output;
            var at = output.ToList().FindIndex(line => line.Contains(text, StringComparison.Ordinal));
            if (at >= 0)
            {
                return output[at];
            }
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException($"The service never said \"{text}\":\n" + string.Join("\n", service.Output));
    }

    private HttpClient AdminClient()
    {
        var client = new HttpClient { BaseAddress = _backend.AdminAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        return client;
    }

    private static Task<HttpResponseMessage> SendAsync(HttpClient client, string method, string path, string? key)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST")
        {
            request.Content = new FormUrlEncodedContent([]);
        }
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }
        return client.SendAsync(request);
    }
}

/// <summary>The admin listener over HTTPS, with a certificate of its own.</summary>
public sealed class AdminHttpsTests
{
    [Fact]
    public async Task With_a_certificate_it_serves_https_and_the_consoles_cookie_is_secure()
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-admin-https-").FullName;
        try
        {
            using var key = System.Security.Cryptography.RSA.Create(2048);
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(
                "CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var path = Path.Combine(folder, "admin.pfx");
            await File.WriteAllBytesAsync(path, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pfx-password"));
            var admin = new AdminSettings { Urls = "https://127.0.0.1:0", Key = AdminListenerTests.Key, CertificatePath = path, CertificatePassword = "pfx-password" };
            // Beyond loopback the same settings pass the start's check.
            (admin with { Urls = "https://0.0.0.0:5090" }).Check();
            await using var running = await BackendHost.StartAsync(new BackendSettings
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(folder, "backend.db"),
                TitleFilePath = TestBackend.RepoTitleFile,
                Admin = admin,
            });
            using var handler = new HttpClientHandler
            {
                AllowAutoRedirect = false,
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
            };
            using var client = new HttpClient(handler) { BaseAddress = running.AdminAddress };

            using var signIn = await client.PostAsync("/console/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["operator"] = "Aiko",
                ["key"] = AdminListenerTests.Key,
                ["return"] = "/console",
            }));

            Assert.Equal("https", running.AdminAddress!.Scheme);
            Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
            var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"));
            Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
