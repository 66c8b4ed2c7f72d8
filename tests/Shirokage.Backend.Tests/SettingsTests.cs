using Microsoft.Extensions.Configuration;
using Shirokage.Backend.Admin;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Logging;

namespace Shirokage.Backend.Tests;

/// <summary>The settings of the service run on its own, as its configuration (files, environment, command line) gives them.</summary>
public sealed class SettingsTests
{
    private static BackendSettings From(params (string Key, string Value)[] settings) =>
        BackendSettings.FromConfiguration(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)))
            .Build());

    [Fact]
    public void Left_out_every_setting_keeps_its_default()
    {
        Assert.Equal(new BackendSettings(), From());
    }

    [Fact]
    public void Every_setting_is_read_under_its_documented_key()
    {
        var settings = From(
            ("Urls", "http://127.0.0.1:0"),
            ("Backend:Store", "PostgreSQL"),
            ("Backend:Store:PublicKey", "key-text"),
            ("Backend:Store:PackageName", "com.example.game"),
            ("Backend:Postgres:ConnectionString", "Host=db"),
            ("Backend:Ranks", " Redis "),
            ("Backend:Redis:ConnectionString", "127.0.0.1:6379"),
            ("Backend:Redis:KeyPrefix", "other:"),
            ("Backend:Database", "/data/b.db"),
            ("Backend:TitleFile", "/data/title.json"),
            ("Backend:TitleId", "OTHER"),
            ("Backend:SessionLifetimeMinutes", "90"),
            ("Backend:PasswordHashIterations", "2000"),
            ("Backend:LocalGoogleSignIn", "True"),
            ("Backend:GoogleAuthCodeLifetimeSeconds", "30"),
            ("Backend:Metrics", "false"),
            ("Backend:LogFormat", "json"),
            ("Backend:Admin:Urls", "http://127.0.0.1:0"),
            ("Backend:Admin:Key", "k"),
            ("Backend:Admin:CertificatePath", ""),
            ("Backend:Admin:CertificatePassword", "p"),
            ("Backend:Limits:MaxConnections", "50"),
            ("Backend:Limits:MaxConnectionShare", "0.5"),
            ("Backend:Limits:RequestHeadersTimeoutSeconds", "3"),
            ("Backend:Limits:KeepAliveTimeoutSeconds", "4"),
            ("Backend:Limits:MinBodyBytesPerSecond", "100.5"),
            ("Backend:Limits:MinBodyRateGraceSeconds", "6"),
            ("Backend:Limits:LoginsPerWindow", "7"),
            ("Backend:Limits:LoginWindowSeconds", "8"),
            ("Backend:Limits:AccountsPerWindow", "9"),
            ("Backend:Limits:AccountWindowSeconds", "10"),
            ("Backend:Limits:CallsPerWindow", "11"),
            ("Backend:Limits:CallWindowSeconds", "12"),
            ("Backend:Limits:PasswordFailuresAllowed", "13"),
            ("Backend:Limits:PasswordLockoutSeconds", "14"),
            ("Backend:Limits:MaxPasswordLockoutSeconds", "15"),
            ("Backend:Limits:PasswordFailureDelayMilliseconds", "16"),
            ("Backend:Limits:MaxPasswordFailureDelayMilliseconds", "17"),
            ("Backend:Limits:SessionsPerAccount", "18"),
            ("Backend:Limits:WalLimitMegabytes", "2"));

        Assert.Equal(
            new BackendSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = BackendStoreKind.Postgres,
                StorePublicKey = "key-text",
                StorePackageName = "com.example.game",
                PostgresConnectionString = "Host=db",
                Ranks = BackendRanksKind.Redis,
                RedisConnectionString = "127.0.0.1:6379",
                RedisKeyPrefix = "other:",
                DatabasePath = "/data/b.db",
                TitleFilePath = "/data/title.json",
                TitleId = "OTHER",
                SessionLifetime = TimeSpan.FromMinutes(90),
                PasswordHashIterations = 2000,
                LocalGoogleSignIn = true,
                GoogleAuthCodeLifetime = TimeSpan.FromSeconds(30),
                Metrics = false,
                LogFormat = LogFormat.Json,
                Admin = new AdminSettings { Urls = "http://127.0.0.1:0", Key = "k", CertificatePath = null, CertificatePassword = "p" },
                Limits = new BackendLimits
                {
                    MaxConnections = 50,
                    MaxConnectionShare = 0.5,
                    RequestHeadersTimeout = TimeSpan.FromSeconds(3),
                    KeepAliveTimeout = TimeSpan.FromSeconds(4),
                    MinBodyBytesPerSecond = 100.5,
                    MinBodyRateGrace = TimeSpan.FromSeconds(6),
                    LoginsPerWindow = 7,
                    LoginWindow = TimeSpan.FromSeconds(8),
                    AccountsPerWindow = 9,
                    AccountWindow = TimeSpan.FromSeconds(10),
                    CallsPerWindow = 11,
                    CallWindow = TimeSpan.FromSeconds(12),
                    PasswordFailuresAllowed = 13,
                    PasswordLockout = TimeSpan.FromSeconds(14),
                    MaxPasswordLockout = TimeSpan.FromSeconds(15),
                    PasswordFailureDelay = TimeSpan.FromMilliseconds(16),
                    MaxPasswordFailureDelay = TimeSpan.FromMilliseconds(17),
                    SessionsPerAccount = 18,
                    WalLimitBytes = 2 * 1024 * 1024,
                },
            },
            settings);
    }

    [Fact]
    public void The_ticket_key_is_read_as_base64_and_refused_otherwise()
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

        Assert.Equal(key, From(("Backend:Sessions:TicketKey", Convert.ToBase64String(key))).SessionTicketKey);
        var error = Assert.Throws<InvalidOperationException>(() => From(("Backend:Sessions:TicketKey", "not base64!")));
        Assert.Equal("Backend:Sessions:TicketKey must be base64.", error.Message);
    }

    [Fact]
    public void Every_wrong_setting_is_named_at_once()
    {
        var error = Assert.Throws<InvalidOperationException>(() => From(
            ("Backend:Store", "mysql"),
            ("Backend:Ranks", "redis"),
            ("Backend:LogFormat", "xml"),
            ("Backend:SessionLifetimeMinutes", "0"),
            ("Backend:Sessions:TicketKey", "c2hvcnQ="),
            ("Backend:Limits:CallsPerWindow", "0"),
            ("Backend:Limits:MaxConnectionShare", "2"),
            ("Backend:Admin:Key", "k"),
            ("Backend:Admin:Urls", "http://0.0.0.0:5090")));

        Assert.Equal(
            [
                "Backend:Store must be sqlite or postgres, not 'mysql'.",
                "Backend:LogFormat must be simple or json, not 'xml'.",
                "Backend:SessionLifetimeMinutes must be above 0.",
                "Backend:Sessions:TicketKey must hold at least 32 bytes.",
                "Backend:Limits:CallsPerWindow must be at least 1.",
                "Backend:Limits:MaxConnectionShare must be above 0 and at most 1.",
                "Backend:Admin:Urls may name http://0.0.0.0:5090 only over HTTPS (an https:// address and Backend:Admin:CertificatePath): the admin key must not cross a network in the clear.",
                "Backend:Redis:ConnectionString must be set when Backend:Ranks is redis.",
                "Backend:Ranks redis needs Backend:Store postgres.",
            ],
            error.Message.Split(Environment.NewLine));
    }

    [Theory]
    [InlineData("Backend:Limits:LoginsPerWindow", "many")]
    [InlineData("Backend:SessionLifetimeMinutes", "1,5")]
    [InlineData("Backend:LocalGoogleSignIn", "yes")]
    public void A_value_that_is_not_a_number_or_truth_value_is_named_by_its_key(string key, string value)
    {
        var error = Assert.Throws<InvalidOperationException>(() => From((key, value)));

        Assert.Contains(key, error.Message, StringComparison.Ordinal);
    }
}
