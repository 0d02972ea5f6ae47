using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Playtest;

/// <summary>
/// A bad network between two peers on this machine: a UDP relay on 127.0.0.1 that a guest joins instead of the
/// host. Every datagram is held for half the round trip and dropped with the given chance (a seeded random
/// source), in both directions; <see cref="outage"/> drops everything. It forwards only between the first
/// sender and the host, only on the loopback address, and keeps at most <see cref="MaxHeld"/> datagrams.
/// Runs on its own thread until disposed.
/// </summary>
public sealed class LoopbackRelay : IDisposable
{
    const int MaxHeld = 20_000;

    readonly Socket _front, _back;
    readonly IPEndPoint _host;
    readonly double _halfTrip;
    readonly int _lossPercent;
    readonly Random _random;
    readonly Thread _thread;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly PriorityQueue<(byte[] data, bool toHost), double> _held = new();
    EndPoint? _guest;
    volatile bool _stop;
    long _forwarded, _lost;

    /// <summary>True: nothing passes (a pulled cable), in both directions.</summary>
    public volatile bool outage;

    /// <summary>The port a guest joins on 127.0.0.1.</summary>
    public int port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public long forwarded => Interlocked.Read(ref _forwarded);
    public long lost => Interlocked.Read(ref _lost);

    public LoopbackRelay(int hostPort, int roundTripMs, int lossPercent, int seed)
    {
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _halfTrip = roundTripMs / 2000.0;
        _lossPercent = lossPercent;
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "LoopbackRelay" };
        _thread.Start();
    }

    void Run()
    {
        var buffer = new byte[2048];
        var sockets = new List<Socket>(2);
        while (!_stop)
        {
            sockets.Clear();
            sockets.Add(_front);
            sockets.Add(_back);
            try { Socket.Select(sockets, null, null, 1000); }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            foreach (var s in sockets) Take(s, buffer);
            Release();
        }
    }

    void Take(Socket s, byte[] buffer)
    {
        EndPoint from = new IPEndPoint(IPAddress.Loopback, 0);
        int n;
        try { n = s.ReceiveFrom(buffer, ref from); }
        catch (SocketException) { return; }
        catch (ObjectDisposedException) { return; }
        bool toHost = s == _front;
        if (toHost)
        {
            _guest ??= from;
            if (!from.Equals(_guest)) return;
        }
        else if (!from.Equals(_host)) return;
        if (outage || _random.Next(100) < _lossPercent || _held.Count >= MaxHeld)
        {
            Interlocked.Increment(ref _lost);
            return;
        }
        _held.Enqueue((buffer.AsSpan(0, n).ToArray(), toHost), _clock.Elapsed.TotalSeconds + _halfTrip);
    }

    void Release()
    {
        double now = _clock.Elapsed.TotalSeconds;
        while (_held.TryPeek(out var p, out double due) && due <= now)
        {
            _held.Dequeue();
            if (outage) { Interlocked.Increment(ref _lost); continue; }
            try
            {
                if (p.toHost) _back.SendTo(p.data, _host);
                else if (_guest != null) _front.SendTo(p.data, _guest);
                Interlocked.Increment(ref _forwarded);
            }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(2000);
        _front.Dispose();
        _back.Dispose();
    }
}
