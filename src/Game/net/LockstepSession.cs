using System.Buffers.Binary;
using Loom;

/// <summary>The kinds of message two peers exchange; the first byte of every packet.</summary>
public enum NetMessage : byte
{
    Inputs = 1,
    Hash = 2,
    Ping = 3,
    Pong = 4,
    /// <summary>The partner leaves the game on purpose.</summary>
    Bye = 5,
    /// <summary>Lobby: the host's game settings; the game starts.</summary>
    Start = 16,
    /// <summary>Lobby: a player's name and readiness.</summary>
    Lobby = 17,
}

/// <summary>Where a session's packets go: one link to the partner.</summary>
public interface INetLink
{
    /// <summary>Sends one packet; reliable packets arrive once and in order, the others may not arrive.</summary>
    void Send(ReadOnlySpan<byte> packet, bool reliable);
}

/// <summary>What the session dropped and why; every count only grows.</summary>
public sealed class NetCounters
{
    public long malformed, oversized, outOfOrder, outOfWindow, inputPacketsReceived, inputPacketsSent, bytesSent;
    public long dropped => malformed + oversized + outOfOrder + outOfWindow;
}

/// <summary>
/// Deterministic lockstep between two peers. Each peer schedules its local player's input for tick t + D (D, the
/// input delay, starts at <see cref="DefaultInputDelay"/> and is raised from the measured round trip) and sends
/// every input the partner has not acknowledged in each input packet, so a lost packet costs nothing but the next
/// one. Tick t runs only when both inputs for it are known. Every <see cref="HashInterval"/> ticks each side
/// hashes its game state and sends the hash; a difference is a desync. Packets that are too big, malformed, older
/// than the newest one seen or outside the input window are dropped and counted; memory is fixed at creation.
/// </summary>
public sealed class LockstepSession
{
    public const int DefaultInputDelay = 2;
    public const int MaxInputDelay = 30;
    /// <summary>Ticks of input delay beyond half the round trip.</summary>
    public const int DelayMargin = 2;
    public const int HashInterval = 60;
    public const int MaxPacketBytes = 512;
    /// <summary>Ticks of input kept per player; a power of two.</summary>
    public const int Window = 256;
    public const int MaxInputsPerPacket = 96;
    public const double TickSeconds = 1.0 / 60.0;
    /// <summary>Seconds between round-trip measurements.</summary>
    public const double PingInterval = 0.25;
    const int HashSlots = 8;

    /// <summary>0 for the host (player 1), 1 for the guest (player 2).</summary>
    public readonly int localPlayer;
    public int remotePlayer => 1 - localPlayer;
    public readonly NetCounters counters = new();

    /// <summary>The tick that runs next; every tick before it has run.</summary>
    public int nextTick { get; private set; }
    public int inputDelay { get; private set; } = DefaultInputDelay;
    /// <summary>The latest round trip measured, in milliseconds; 0 before the first.</summary>
    public double roundTripMs { get; private set; }
    /// <summary>The highest tick of the partner's input known without a gap.</summary>
    public int remoteKnownUntil => _known[remotePlayer];
    public int localScheduledUntil => _known[localPlayer];
    /// <summary>Seconds since the last valid packet of the partner.</summary>
    public double partnerSilence => _clock() - _lastHeard;
    /// <summary>True once the partner has left (a goodbye, or the player chose to go on alone).</summary>
    public bool partnerGone { get; private set; }
    /// <summary>Set when a hash check failed: the tick and both hashes.</summary>
    public (int tick, ulong local, ulong remote)? desync { get; private set; }
    public int hashChecksPassed { get; private set; }

    /// <summary>Told once when a hash check fails.</summary>
    public event Action<int, ulong, ulong>? Desynced;
    readonly INetLink? _link;
    readonly Func<double> _clock;
    readonly TickInput[][] _inputs = { new TickInput[Window], new TickInput[Window] };
    readonly int[] _known = new int[2];
    readonly byte[] _send = new byte[MaxPacketBytes];
    uint _sendSequence, _highestReceivedSequence;
    bool _receivedAny;
    int _remoteAck = -1;
    double _lastHeard, _lastPing = double.NegativeInfinity;
    readonly double[] _samples = new double[9], _sorted = new double[9];
    int _sampleCount;
    readonly (int tick, ulong hash)[] _localHashes = new (int, ulong)[HashSlots], _remoteHashes = new (int, ulong)[HashSlots];

    public LockstepSession(int localPlayer, INetLink? link, Func<double> clock)
    {
        if (localPlayer is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(localPlayer));
        this.localPlayer = localPlayer;
        _link = link;
        _clock = clock;
        _lastHeard = clock();
        // The first ticks have no input from anyone: both sides begin with the same delay.
        _known[0] = _known[1] = DefaultInputDelay - 1;
        for (int i = 0; i < HashSlots; i++) _localHashes[i] = _remoteHashes[i] = (-1, 0);
    }

    /// <summary>
    /// Schedules the local player's input for the ticks up to nextTick + D that have none yet (more than one when
    /// D has just grown, none while the game waits for the partner).
    /// </summary>
    public void SubmitLocal(TickInput input)
    {
        int me = localPlayer;
        while (_known[me] < nextTick + inputDelay)
        {
            int t = ++_known[me];
            _inputs[me][t & (Window - 1)] = input;
        }
    }

    /// <summary>True when both inputs of <see cref="nextTick"/> are known.</summary>
    public bool CanAdvance => nextTick <= _known[localPlayer] && (partnerGone || nextTick <= _known[remotePlayer]);

    /// <summary>
    /// Runs the next tick when both inputs are known: <paramref name="run"/> gets the tick and the inputs of
    /// player 1 and player 2; after every <see cref="HashInterval"/>th tick <paramref name="hash"/> is taken and
    /// sent. False (nothing run) while an input is missing or after a desync.
    /// </summary>
    public bool TryAdvance(Action<int, TickInput, TickInput> run, Func<ulong> hash)
    {
        if (!CanAdvance || desync != null) return false;
        int t = nextTick;
        var local = _inputs[localPlayer][t & (Window - 1)];
        var remote = partnerGone && t > _known[remotePlayer] ? TickInput.Gone : _inputs[remotePlayer][t & (Window - 1)];
        var p1 = localPlayer == 0 ? local : remote;
        var p2 = localPlayer == 0 ? remote : local;
        run(t, p1, p2);
        nextTick = t + 1;
        if (nextTick % HashInterval == 0 && !partnerGone)
        {
            ulong h = hash();
            _localHashes[(nextTick / HashInterval) % HashSlots] = (nextTick, h);
            Span<byte> m = stackalloc byte[13];
            m[0] = (byte)NetMessage.Hash;
            BinaryPrimitives.WriteInt32LittleEndian(m[1..], nextTick);
            BinaryPrimitives.WriteUInt64LittleEndian(m[5..], h);
            Send(m, reliable: true);
            Compare(nextTick);
        }
        return true;
    }

    /// <summary>
    /// Sends the unacknowledged local inputs (call once per frame, stalled or not) and, now and then, a round-trip
    /// probe.
    /// </summary>
    public void Flush()
    {
        double now = _clock();
        if (now - _lastPing >= PingInterval)
        {
            _lastPing = now;
            Span<byte> p = stackalloc byte[9];
            p[0] = (byte)NetMessage.Ping;
            BinaryPrimitives.WriteDoubleLittleEndian(p[1..], now);
            Send(p, reliable: false);
        }
        int me = localPlayer;
        // From the first input the partner lacks; a long backlog goes over several packets.
        int first = Math.Max(_remoteAck + 1, 0);
        int count = Math.Clamp(_known[me] - first + 1, 0, MaxInputsPerPacket);
        var b = _send.AsSpan();
        b[0] = (byte)NetMessage.Inputs;
        BinaryPrimitives.WriteUInt32LittleEndian(b[1..], ++_sendSequence);
        BinaryPrimitives.WriteInt32LittleEndian(b[5..], _known[remotePlayer]);
        BinaryPrimitives.WriteInt32LittleEndian(b[9..], first);
        b[13] = (byte)count;
        for (int i = 0; i < count; i++) _inputs[me][(first + i) & (Window - 1)].Write(b.Slice(14 + i * TickInput.WireSize));
        counters.inputPacketsSent++;
        Send(b[..(14 + count * TickInput.WireSize)], reliable: false);
    }

    /// <summary>Tells the partner this side leaves.</summary>
    public void SayGoodbye()
    {
        Span<byte> m = stackalloc byte[1];
        m[0] = (byte)NetMessage.Bye;
        Send(m, reliable: true);
    }

    /// <summary>Goes on without the partner: from the first tick whose input is missing, the partner's hero is gone.</summary>
    public void GoOnAlone() => partnerGone = true;

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (_link == null) return;
        counters.bytesSent += packet.Length;
        _link.Send(packet, reliable);
    }

    /// <summary>Takes one packet of the partner; whatever is wrong with it is counted and it is dropped.</summary>
    public void Receive(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > MaxPacketBytes) { counters.oversized++; return; }
        if (packet.Length == 0) { counters.malformed++; return; }
        bool ok = (NetMessage)packet[0] switch
        {
            NetMessage.Inputs => ReceiveInputs(packet),
            NetMessage.Hash => ReceiveHash(packet),
            NetMessage.Ping => ReceivePing(packet),
            NetMessage.Pong => ReceivePong(packet),
            NetMessage.Bye => packet.Length == 1 && Bye(),
            // The lobby's messages belong to the time before the game; a late one is harmless.
            NetMessage.Start or NetMessage.Lobby => true,
            _ => false,
        };
        if (ok) _lastHeard = _clock();
        else counters.malformed++;
    }

    bool Bye()
    {
        partnerGone = true;
        return true;
    }

    bool ReceiveInputs(ReadOnlySpan<byte> p)
    {
        if (p.Length < 14) return false;
        uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]);
        int ack = BinaryPrimitives.ReadInt32LittleEndian(p[5..]);
        int first = BinaryPrimitives.ReadInt32LittleEndian(p[9..]);
        int count = p[13];
        if (p.Length != 14 + count * TickInput.WireSize || count > MaxInputsPerPacket || first < 0) return false;
        // The partner acknowledges what it has of ours: never more than was scheduled here.
        if (ack < -1 || ack > _known[localPlayer]) return false;
        if (_receivedAny && sequence <= _highestReceivedSequence)
        {
            counters.outOfOrder++;
            _lastHeard = _clock();
            return true;
        }
        int them = remotePlayer;
        int last = first + count - 1;
        // A packet starts at or before the first tick missing here, and stays inside the window.
        if (count > 0 && (first > _known[them] + 1 || last >= nextTick + Window))
        {
            counters.outOfWindow++;
            return true;
        }
        Span<TickInput> read = stackalloc TickInput[count];
        for (int i = 0; i < count; i++)
            if (!TickInput.TryRead(p.Slice(14 + i * TickInput.WireSize), out read[i])) return false;
        _receivedAny = true;
        _highestReceivedSequence = sequence;
        counters.inputPacketsReceived++;
        if (ack > _remoteAck) _remoteAck = ack;
        for (int t = _known[them] + 1; t <= last; t++) _inputs[them][t & (Window - 1)] = read[t - first];
        if (last > _known[them]) _known[them] = last;
        return true;
    }

    bool ReceiveHash(ReadOnlySpan<byte> p)
    {
        if (p.Length != 13) return false;
        int tick = BinaryPrimitives.ReadInt32LittleEndian(p[1..]);
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(p[5..]);
        if (tick <= 0 || tick % HashInterval != 0) return false;
        // Hashes from far behind or ahead of this side have nowhere to go.
        if (Math.Abs(tick - nextTick) > HashInterval * (HashSlots / 2)) { counters.outOfWindow++; return true; }
        _remoteHashes[(tick / HashInterval) % HashSlots] = (tick, hash);
        Compare(tick);
        return true;
    }

    void Compare(int tick)
    {
        int slot = (tick / HashInterval) % HashSlots;
        var (lt, lh) = _localHashes[slot];
        var (rt, rh) = _remoteHashes[slot];
        if (lt != tick || rt != tick) return;
        _remoteHashes[slot] = (-1, 0);
        if (lh == rh) { hashChecksPassed++; return; }
        if (desync != null) return;
        desync = (tick, lh, rh);
        Log.Error($"Network play: the games went out of step at tick {tick}: this side's state hash {lh:x16}, the partner's {rh:x16}");
        Desynced?.Invoke(tick, lh, rh);
    }

    bool ReceivePing(ReadOnlySpan<byte> p)
    {
        if (p.Length != 9) return false;
        Span<byte> m = stackalloc byte[9];
        p.CopyTo(m);
        m[0] = (byte)NetMessage.Pong;
        Send(m, reliable: false);
        return true;
    }

    bool ReceivePong(ReadOnlySpan<byte> p)
    {
        if (p.Length != 9) return false;
        double sent = BinaryPrimitives.ReadDoubleLittleEndian(p[1..]);
        double rtt = (_clock() - sent) * 1000.0;
        if (!double.IsFinite(rtt) || rtt < 0 || rtt > 60_000) return false;
        // One slow frame on either side (a scene loading) must not raise the delay for the rest of the game: the
        // delay follows the median of the latest samples.
        _samples[_sampleCount++ % _samples.Length] = rtt;
        int n = Math.Min(_sampleCount, _samples.Length);
        _samples.AsSpan(0, n).CopyTo(_sorted);
        Array.Sort(_sorted, 0, n);
        roundTripMs = _sorted[n / 2];
        if (n >= 3) RaiseDelayFor(roundTripMs);
        return true;
    }

    /// <summary>
    /// Raises the input delay so that an input sent now reaches the partner before its tick comes: half the round
    /// trip in ticks, plus <see cref="DelayMargin"/> ticks for jitter, lost packets (each costs the frame until the
    /// next packet carries the input again) and the two sides' frames not falling at the same moment. The delay
    /// never goes down during a game.
    /// </summary>
    public void RaiseDelayFor(double roundTripMs)
    {
        int needed = (int)Math.Ceiling(roundTripMs / 2.0 / (TickSeconds * 1000.0)) + DelayMargin;
        needed = Math.Clamp(needed, DefaultInputDelay, MaxInputDelay);
        if (needed > inputDelay)
        {
            Log.Info($"Network play: input delay raised from {inputDelay} to {needed} ticks (round trip {roundTripMs:0} ms)");
            inputDelay = needed;
        }
    }
}
