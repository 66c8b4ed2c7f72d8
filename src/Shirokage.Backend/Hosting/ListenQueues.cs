using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// The listening sockets of one address and port. On Linux they are a group sharing the port, each
/// with a listen queue of its own, and a small program in the kernel files each new connection into
/// the queue its client address hashes to: an address that keeps its queue full (by reconnecting as
/// fast as its connections are closed) fills only that queue, and a client from another address
/// waits behind none of it. Elsewhere, or where the kernel refuses the program, one socket.
/// </summary>
internal static class ListenQueues
{
    /// <summary>Queues of a group: a power of two, so that the hash's top bits pick one.</summary>
    public const int Count = 64;

    private const int QueueBits = 6;
    private const uint HashMultiplier = 0x9E37_79B1;
    private const int SolSocket = 1;
    private const int SoReusePort = 15;
    private const int SoAttachReusePortCbpf = 51;

    /// <summary>
    /// Binds and listens; the port of <paramref name="endpoint"/> may be 0 for a free one. A lone socket
    /// gets <paramref name="backlog"/>; each queue of a group an eighth of it (at least 128), so that the
    /// group's queues together hold a few times one socket's rather than 64 times, in the system's memory.
    /// </summary>
    public static Socket[] Bind(IPEndPoint endpoint, int backlog)
    {
        // A plain socket first: it fails as any listener would when the port is taken (the group's
        // own sockets would share a port with any other socket that asks to), and picks the port when 0.
        IPEndPoint bound;
        using (var probe = NewSocket(endpoint))
        {
            probe.Bind(endpoint);
            bound = (IPEndPoint)probe.LocalEndPoint!;
        }
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            return [Listen(NewSocket(endpoint), bound, backlog, shared: false)];
        }
        var sockets = new List<Socket>(Count);
        try
        {
            for (var i = 0; i < Count; i++)
            {
                // Each joins the group when it listens, in order: the program's answer is the index.
                sockets.Add(Listen(NewSocket(endpoint), bound, Math.Max(128, backlog / 8), shared: true));
                if (i == 0 && !TryAttachSteering(sockets[0]))
                {
                    // A lone socket after all: listening again gives it the whole queue.
                    sockets[0].Listen(backlog);
                    return [.. sockets];
                }
            }
            return [.. sockets];
        }
        catch
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
            throw;
        }
    }

    /// <summary>The queue of the group that a client address's connections are filed into.</summary>
    public static int QueueOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        var bytes = address.GetAddressBytes();
        // The last four bytes: the whole IPv4 address, the interface part's end of an IPv6 one.
        var word = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(bytes.Length - 4));
        return (int)((word * HashMultiplier) >> (32 - QueueBits));
    }

    private static Socket NewSocket(IPEndPoint endpoint)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (endpoint.Address.Equals(IPAddress.IPv6Any))
        {
            socket.DualMode = true;
        }
        return socket;
    }

    private static Socket Listen(Socket socket, IPEndPoint endpoint, int backlog, bool shared)
    {
        try
        {
            if (shared)
            {
                socket.SetRawSocketOption(SolSocket, SoReusePort, BitConverter.GetBytes(1));
            }
            socket.Bind(endpoint);
            socket.Listen(backlog);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The classic BPF program of <see cref="QueueOf"/>: the client's address read from the IP header
    /// (version 4: bytes 12 to 15; version 6: bytes 20 to 23), times the multiplier, its top bits.
    /// </summary>
    private static bool TryAttachSteering(Socket socket)
    {
        const uint network = 0xFFF0_0000; // SKF_NET_OFF: offsets from the network header
        ReadOnlySpan<Instruction> program =
        [
            new(0x30, 0, 0, network),                   // A = the header's first byte
            new(0x74, 0, 0, 4),                         // A >>= 4: the IP version
            new(0x15, 2, 0, 6),                         // version 6: on to the IPv6 load
            new(0x20, 0, 0, network + 12),              // A = IPv4 source address
            new(0x05, 0, 0, 1),                         // on to the hash
            new(0x20, 0, 0, network + 20),              // A = last word of the IPv6 source address
            new(0x24, 0, 0, HashMultiplier),            // A *= multiplier
            new(0x74, 0, 0, 32 - QueueBits),            // A >>= 32 - bits
            new(0x16, 0, 0, 0),                         // the queue's index
        ];
        var filter = GCHandle.Alloc(program.ToArray(), GCHandleType.Pinned);
        try
        {
            Span<byte> fprog = stackalloc byte[16];
            fprog.Clear();
            BinaryPrimitives.WriteUInt16LittleEndian(fprog, (ushort)program.Length);
            BinaryPrimitives.WriteInt64LittleEndian(fprog[8..], filter.AddrOfPinnedObject().ToInt64());
            // The kernel copies the program, so it need not outlive the call.
            socket.SetRawSocketOption(SolSocket, SoAttachReusePortCbpf, fprog);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            filter.Free();
        }
    }

    /// <summary>struct sock_filter.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Instruction(ushort Code, byte JumpTrue, byte JumpFalse, uint Operand);
}
