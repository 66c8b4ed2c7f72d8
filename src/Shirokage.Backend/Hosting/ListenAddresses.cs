using System.Net;

namespace Shirokage.Backend.Hosting;

/// <summary>Whether the service is reachable from this machine only.</summary>
internal static class ListenAddresses
{
    /// <summary>True when every address is a loopback address or "localhost"; a wildcard (*, +, 0.0.0.0, [::]) is not.</summary>
    public static bool AreLoopback(IEnumerable<string> addresses) => addresses.All(IsLoopback);

    public static bool IsLoopback(string address)
    {
        if (!Uri.TryCreate(address.Replace("://*", "://wildcard.invalid", StringComparison.Ordinal).Replace("://+", "://wildcard.invalid", StringComparison.Ordinal), UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns)
        {
            return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        }
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
