using System.Net;

namespace Shirokage.Backend.Hosting;

/// <summary>The open connections of each client address, each address at most a given number.</summary>
internal sealed class ConnectionsPerAddress(int limit)
{
    private readonly Dictionary<IPAddress, int> _open = [];

    /// <summary>Counts one more connection of the address, unless it holds its limit already; an unknown address is not counted.</summary>
    public bool TryTake(IPAddress? address)
    {
        if (address is null)
        {
            return true;
        }
        address = Normalise(address);
        lock (_open)
        {
            var open = _open.GetValueOrDefault(address);
            if (open >= limit)
            {
                return false;
            }
            _open[address] = open + 1;
            return true;
        }
    }

    public void Release(IPAddress? address)
    {
        if (address is null)
        {
            return;
        }
        address = Normalise(address);
        lock (_open)
        {
            if (_open.TryGetValue(address, out var open))
            {
                if (open <= 1)
                {
                    _open.Remove(address);
                }
                else
                {
                    _open[address] = open - 1;
                }
            }
        }
    }

    /// <summary>An IPv4 client on a dual-stack socket is the same client as on an IPv4 one.</summary>
    private static IPAddress Normalise(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
