using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine;

namespace ZelUtil.ServerTime;

/// <summary>
/// One SNTP query at a time over UDP ("host" or "host:port", port 123 by default). The whole
/// query, name lookup included, is bounded by its time limit. Only a server reply that the
/// protocol allows is taken: mode 4, leap indicator not 3, stratum 1 to 15, a transmit time,
/// and the request's own transmit time echoed as its originate time. The callback always runs
/// once, on the main thread: (true, server time as local time) or (false, device time).
/// </summary>
public class NtpClient
{
    public const int DEFAULT_PORT = 123;
    public const int PACKET_SIZE = 48;

    // 1900-01-01 and the start of the next 2^32-second era (2036-02-07 06:28:16), both UTC.
    private static readonly DateTime era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime era1 = era0.AddSeconds(4294967296d);

    private Socket? socket;
    private IPEndPoint? ipEndPoint;
    private Action<bool, DateTime>? callback;
    private int timeout = 3;

    /// <summary>Starts one query; the time limit is in seconds.</summary>
    public void GetNetworkTime(string ntpTimeServer, int timeout, Action<bool, DateTime> callback)
    {
        Log.Info("Connect to " + ntpTimeServer);
        this.callback = callback;
        this.timeout = (int)Math.Clamp(timeout * 1000L, 1, int.MaxValue);
        var host = FrameHost.Current;
        _ = query(ntpTimeServer, host);
    }

    /// <summary>The low 32 bits of x with their byte order reversed.</summary>
    public static ulong SwapEndianness(ulong x) =>
        ((x & 0x000000ff) << 24) + ((x & 0x0000ff00) << 8) + ((x & 0x00ff0000) >> 8) + ((x & 0xff000000) >> 24);

    /// <summary>A client request carrying <paramref name="transmit"/> as its transmit time.</summary>
    public static byte[] MakeRequest(ulong transmit)
    {
        var packet = new byte[PACKET_SIZE];
        packet[0] = 0x1B; // leap 0, version 3, mode 3 (client)
        BinaryPrimitives.WriteUInt64BigEndian(packet.AsSpan(40), transmit);
        return packet;
    }

    /// <summary>
    /// The server's transmit time (UTC) of a reply to a request sent with <paramref name="sentTransmit"/>;
    /// raises <see cref="InvalidDataException"/> for a reply the protocol does not allow.
    /// </summary>
    public static DateTime ReadReply(ReadOnlySpan<byte> reply, ulong sentTransmit)
    {
        if (reply.Length < PACKET_SIZE) throw new InvalidDataException("reply of " + reply.Length + " bytes");
        int leap = reply[0] >> 6, mode = reply[0] & 7, stratum = reply[1];
        if (mode != 4) throw new InvalidDataException("reply in mode " + mode);
        if (leap == 3) throw new InvalidDataException("server clock not synchronised");
        if (stratum < 1 || stratum > 15) throw new InvalidDataException("reply of stratum " + stratum);
        if (BinaryPrimitives.ReadUInt64BigEndian(reply.Slice(24)) != sentTransmit) throw new InvalidDataException("reply to another request");
        ulong seconds = SwapEndianness(BinaryPrimitives.ReadUInt32LittleEndian(reply.Slice(40)));
        ulong fraction = SwapEndianness(BinaryPrimitives.ReadUInt32LittleEndian(reply.Slice(44)));
        if (seconds == 0 && fraction == 0) throw new InvalidDataException("reply without a transmit time");
        ulong milliseconds = seconds * 1000 + fraction * 1000 / 0x100000000UL;
        // Seconds with the top bit clear belong to the era that began in 2036.
        var era = (seconds & 0x80000000UL) == 0 ? era1 : era0;
        return era.AddMilliseconds(milliseconds);
    }

    /// <summary>Now as an SNTP timestamp, its lowest fraction bits random so a reply cannot be guessed.</summary>
    public static ulong TransmitNow()
    {
        var since = DateTime.UtcNow - era0;
        ulong seconds = (ulong)since.TotalSeconds & 0xffffffffUL;
        ulong fraction = (ulong)((since.TotalSeconds - Math.Floor(since.TotalSeconds)) * 4294967296d) & 0xffff0000UL;
        fraction |= (uint)RandomNumberGenerator.GetInt32(0x10000);
        return seconds << 32 | fraction;
    }

    private async Task query(string server, FrameHost? host)
    {
        bool ok = false;
        var time = DateTime.MinValue;
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            var (name, port) = HostPort.Parse(server, DEFAULT_PORT);
            var addresses = await Dns.GetHostAddressesAsync(name, deadline.Token).ConfigureAwait(false);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            ipEndPoint = new IPEndPoint(addresses[0], port);
            socket = new Socket(ipEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = timeout, SendTimeout = timeout };
            await socket.ConnectAsync(ipEndPoint, deadline.Token).ConfigureAwait(false);
            ulong transmit = TransmitNow();
            await socket.SendAsync(MakeRequest(transmit), SocketFlags.None, deadline.Token).ConfigureAwait(false);
            var buffer = new byte[512];
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, deadline.Token).ConfigureAwait(false);
            time = ReadReply(buffer.AsSpan(0, n), transmit).ToLocalTime();
            ok = true;
        }
        catch (OperationCanceledException)
        {
            Log.Warning("[NtpClient] " + server + ": no reply within " + timeout + " ms");
        }
        catch (Exception e) when (e is SocketException or InvalidDataException or FormatException or ArgumentException)
        {
            Log.Warning("[NtpClient] " + server + ": " + e.Message);
        }
        finally
        {
            socket?.Dispose();
            socket = null;
        }
        var done = callback;
        MainThreadCallback.Run(host, () => done?.Invoke(ok, ok ? time : DateTime.Now));
    }
}
