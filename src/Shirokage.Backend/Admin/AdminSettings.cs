using Shirokage.Backend.Hosting;

namespace Shirokage.Backend.Admin;

/// <summary>
/// The operators' listener (metrics, health, console), apart from the players' one. It starts only
/// with a key; it listens beyond loopback only over HTTPS, so the key never crosses a network in the clear.
/// </summary>
public sealed record AdminSettings
{
    /// <summary>Where the operators' listener listens; loopback unless HTTPS is configured.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5090";

    /// <summary>The key every admin request carries (or the console session signed in with it); none means no admin listener.</summary>
    public string? Key { get; init; }

    /// <summary>A PKCS#12 file with the HTTPS certificate and its private key, for an address beyond loopback.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificatePassword { get; init; }

    public IReadOnlyList<string> UrlList => Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    internal void Check() => SettingProblems.ThrowIfAny(Problems());

    /// <summary>Every problem of the admin listener's settings, named as their keys.</summary>
    internal IEnumerable<string> Problems()
    {
        if (UrlList.Count == 0)
        {
            yield return "Backend:Admin:Urls must name at least one address.";
        }
        foreach (var url in UrlList)
        {
            if (ListenAddresses.IsLoopback(url))
            {
                continue;
            }
            if (CertificatePath is null || !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                yield return $"Backend:Admin:Urls may name {url} only over HTTPS (an https:// address and Backend:Admin:CertificatePath): the admin key must not cross a network in the clear.";
            }
        }
        if (CertificatePath is not null && !File.Exists(CertificatePath))
        {
            yield return $"Backend:Admin:CertificatePath names {CertificatePath}, which does not exist.";
        }
    }
}
