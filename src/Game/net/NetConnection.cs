using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using Loom;

/// <summary>
/// The connection to the partner over LiteNetLib: a host listens on a UDP port and takes one guest whose
/// handshake matches its own; a guest joins an address and port. Inputs go unreliable (the lockstep sends them
/// again until acknowledged), hashes and lobby messages reliable and ordered. A guest that loses the connection
/// tries again every second for <see cref="ReconnectSeconds"/> with the session it had; the host takes it back.
/// Events arrive only inside <see cref="Poll"/>, on the caller's thread.
/// </summary>
public sealed class NetConnection : INetLink, IDisposable
{
    public const int DefaultPort = 7777;
    public const double ReconnectSeconds = 30;
    /// <summary>The longest host name the guest is told, in UTF-8 bytes (cut between characters).</summary>
    public const int MaxNameBytes = 32;
    const double RetryInterval = 1;

    public enum States { Waiting, Connecting, Connected, Lost, Refused, Closed }

    public readonly bool isHost;
    public States state { get; private set; }
    /// <summary>Why the host refused, when it did.</summary>
    public (NetRefusal reason, string message) refusal { get; private set; }
    /// <summary>The session both sides belong to: chosen by the host, learnt by the guest from the host's first message.</summary>
    public ulong session { get; private set; }
    public string partnerName { get; private set; } = "";
    public int localPort => _manager.LocalPort;
    /// <summary>Round trip to the partner as LiteNetLib measures it, in milliseconds.</summary>
    public int roundTripMs => _peer?.RoundTripTime ?? 0;
    /// <summary>Every byte LiteNetLib sent, headers, acknowledgements and resends included.</summary>
    public long bytesSent => _manager.Statistics.BytesSent;

    /// <summary>Each packet of the partner, valid only during the call.</summary>
    public Action<ReadOnlySpan<byte>>? received;
    public event Action? Connected, Lost;

    readonly LiteNetManager _manager;
    readonly EventBasedLiteNetListener _listener = new();
    readonly NetHello _hello;
    readonly Func<double> _clock;
    LiteNetPeer? _peer;
    readonly string _address = "";
    readonly int _port;
    double _lostAt, _lastAttempt;
    bool _everConnected;

    NetConnection(bool host, NetHello hello, Func<double> clock, string address, int port)
    {
        isHost = host;
        _hello = hello;
        _clock = clock;
        _address = address;
        _port = port;
        _manager = new LiteNetManager(_listener)
        {
            EnableStatistics = true,
            DisconnectTimeout = 3000,
            PingInterval = 250,
            AutoRecycle = false,
            IPv6Enabled = false,
        };
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += OnConnected;
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    /// <summary>
    /// Listens on <paramref name="port"/> (0: any free port). <paramref name="loopbackOnly"/> binds to 127.0.0.1,
    /// as tests and tools do; a real host binds to every address so that the guest can reach it.
    /// </summary>
    public static NetConnection Host(int port, NetHello hello, Func<double> clock, bool loopbackOnly)
    {
        var c = new NetConnection(true, hello, clock, "", port)
        {
            session = SessionFrom(clock, hello),
        };
        bool started = loopbackOnly ? c._manager.Start(IPAddress.Loopback, IPAddress.IPv6None, port) : c._manager.Start(port);
        c.state = started ? States.Waiting : States.Closed;
        if (!started) Log.Error($"Network play: could not listen on UDP port {port}");
        else Log.Info($"Network play: hosting on UDP port {c.localPort}");
        return c;
    }

    /// <summary>Joins the host at <paramref name="address"/>:<paramref name="port"/> (the address the player typed).</summary>
    public static NetConnection Join(string address, int port, NetHello hello, Func<double> clock)
    {
        var c = new NetConnection(false, hello, clock, address, port);
        if (!c._manager.Start()) { c.state = States.Closed; Log.Error("Network play: could not open a UDP socket"); return c; }
        c.Attempt();
        return c;
    }

    static ulong SessionFrom(Func<double> clock, NetHello hello)
    {
        ulong s = (ulong)Environment.TickCount64 * 0x9E3779B97F4A7C15UL ^ hello.contentHash ^ (ulong)(clock() * 1e6);
        return s == 0 ? 1 : s;
    }

    void Attempt()
    {
        _lastAttempt = _clock();
        state = States.Connecting;
        var hello = _hello with { session = session };
        _peer = _manager.Connect(_address, _port, LiteNetLib.Utils.NetDataWriter.FromBytes(hello.ToBytes(), false));
        if (_peer == null) Log.Warning($"Network play: cannot reach {_address}:{_port}");
    }

    /// <summary>Delivers what arrived and, for a guest that lost the host, tries again now and then.</summary>
    public void Poll()
    {
        if (state == States.Closed) return;
        _manager.PollEvents();
        if (isHost || state is not (States.Lost or States.Connecting) || !_everConnected) return;
        double now = _clock();
        if (now - _lostAt > ReconnectSeconds) return;
        if (state == States.Lost && now - _lastAttempt >= RetryInterval) Attempt();
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (state != States.Connected || _peer == null) return;
        _peer.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    void OnRequest(LiteConnectionRequest request)
    {
        var guest = NetHello.TryRead(request.Data.GetRemainingBytesSpan());
        bool busy = _peer != null && _peer.ConnectionState == ConnectionState.Connected;
        var (reason, message) = NetHello.Judge(guest, _hello, session, busy);
        if (reason != NetRefusal.None)
        {
            Log.Warning($"Network play: refused {request.RemoteEndPoint}: {message}");
            request.Reject(NetHello.RefusalBytes(reason, message));
            return;
        }
        partnerName = guest!.name;
        _peer = request.Accept();
    }

    void OnConnected(LiteNetPeer peer)
    {
        _peer = peer;
        state = States.Connected;
        _everConnected = true;
        Log.Info($"Network play: connected to {peer}");
        if (isHost)
        {
            // The guest learns the session (for a reconnection) and the host's name.
            var name = NetHello.Utf8Clip(_hello.name, MaxNameBytes);
            var b = new byte[1 + 8 + name.Length];
            b[0] = (byte)NetMessage.Lobby;
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(1), session);
            name.CopyTo(b, 9);
            Send(b, reliable: true);
        }
        Connected?.Invoke();
    }

    void OnDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (_peer != null && peer != _peer) return;
        if (info.Reason == DisconnectReason.ConnectionRejected)
        {
            var data = info.AdditionalData;
            refusal = NetHello.ReadRefusal(data == null ? ReadOnlySpan<byte>.Empty : data.GetRemainingBytesSpan());
            state = States.Refused;
            Log.Warning($"Network play: the host refused: {refusal.message}");
            return;
        }
        if (state == States.Closed) return;
        bool was = state == States.Connected;
        _peer = null;
        if (!isHost && !_everConnected)
        {
            state = States.Closed;
            refusal = (NetRefusal.None, $"no answer from {_address}:{_port} ({info.Reason})");
            Log.Warning($"Network play: {refusal.message}");
            return;
        }
        if (was) _lostAt = _clock();
        state = isHost ? States.Waiting : States.Lost;
        Log.Warning($"Network play: the connection was lost ({info.Reason})");
        if (was) Lost?.Invoke();
    }

    void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        try
        {
            if (peer != _peer) return;
            var data = reader.GetRemainingBytesSpan();
            // The host's greeting names the session; everything else goes to the game.
            if (!isHost && data.Length >= 9 && data[0] == (byte)NetMessage.Lobby && method == DeliveryMethod.ReliableOrdered)
            {
                session = BinaryPrimitives.ReadUInt64LittleEndian(data[1..]);
                try { partnerName = System.Text.Encoding.UTF8.GetString(data[9..Math.Min(data.Length, 9 + MaxNameBytes)]); }
                catch (ArgumentException) { partnerName = ""; }
                return;
            }
            received?.Invoke(data);
        }
        finally { reader.Recycle(); }
    }

    public void Dispose()
    {
        if (state == States.Closed && !_manager.IsRunning) return;
        state = States.Closed;
        _manager.Stop(true);
    }
}
