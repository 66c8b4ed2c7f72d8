using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Shirokage.Backend.Hosting;

namespace Shirokage.Backend.Tests;

/// <summary>The service's transport on loopback: each client address has a listen queue of its own, so one that floods holds up no other.</summary>
public sealed class ListenQueueTests
{
    private static readonly IPAddress[] Clients = [.. new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4", "127.0.1.1" }.Select(IPAddress.Parse)];

    [LinuxFact]
    public async Task Connections_of_each_address_are_filed_into_the_queue_its_hash_names()
    {
        using var factory = Factory(perAddress: 100, maxHeld: 0);
        await using var listener = await factory.BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var sockets = new List<Socket>();
        var connections = new List<ConnectionContext>();
        try
        {
            foreach (var client in Clients)
            {
                for (var i = 0; i < 6; i++)
                {
                    sockets.Add(await ConnectAsync(client, listener));
                }
            }
            for (var i = 0; i < sockets.Count; i++)
            {
                connections.Add((await listener.AcceptAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)))!);
            }

            var expected = new long[ListenQueues.Count];
            foreach (var client in Clients)
            {
                expected[ListenQueues.QueueOf(client)] += 6;
            }
            Assert.Equal(expected, factory.AcceptedByQueue);
        }
        finally
        {
            await DisposeAsync(sockets, connections);
        }
    }

    [LinuxFact]
    public async Task A_newcomer_is_let_through_while_a_flooding_address_waits_in_its_own_queue()
    {
        // One connection an address, none held: each of the flooder's queued connections past the
        // first is closed and its queue left alone for a while before the next.
        using var factory = Factory(perAddress: 1, maxHeld: 0);
        await using var listener = await factory.BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var flooder = Clients[0];
        var newcomer = Clients[^1];
        Assert.NotEqual(ListenQueues.QueueOf(flooder), ListenQueues.QueueOf(newcomer));
        var sockets = new List<Socket>();
        var connections = new List<ConnectionContext>();
        try
        {
            for (var i = 0; i < 30; i++)
            {
                sockets.Add(await ConnectAsync(flooder, listener));
            }
            sockets.Add(await ConnectAsync(newcomer, listener));
            while (true)
            {
                var next = (await listener.AcceptAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)))!;
                connections.Add(next);
                if (((IPEndPoint)next.RemoteEndPoint!).Address.Equals(newcomer))
                {
                    break;
                }
            }

            // The flooder's one connection at most came first, and its queue was far from drained.
            Assert.True(connections.Count <= 2, $"{connections.Count - 1} of the flooder's connections came before the newcomer's");
            // Every connection taken from any queue so far, the newcomer's among them.
            Assert.True(factory.AcceptedByQueue.Sum() - 1 < 30, "the flooder's whole queue was taken before the newcomer's");
        }
        finally
        {
            await DisposeAsync(sockets, connections);
        }
    }

    private static CappedConnectionListenerFactory Factory(int perAddress, int maxHeld) => new(
        new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), NullLogger.Instance),
        cap: 1000,
        perAddress,
        holdTime: TimeSpan.FromSeconds(5),
        maxHeld);

    private static async Task<Socket> ConnectAsync(IPAddress from, IConnectionListener listener)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(listener.EndPoint);
        return socket;
    }

    private static async Task DisposeAsync(List<Socket> sockets, List<ConnectionContext> connections)
    {
        foreach (var connection in connections)
        {
            await connection.DisposeAsync();
        }
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
    }
}

/// <summary>A test of what only Linux does: skips with the reason elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        Skip = OperatingSystem.IsLinux() ? null : "the listen queues of one port are a Linux feature";
    }
}
