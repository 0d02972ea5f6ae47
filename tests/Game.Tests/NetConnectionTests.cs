/*
 * Both ends of a session run on the test's own thread, so a test has to keep polling them for the
 * handshake or the game to advance. Until repeats such a step until a condition holds or time runs
 * out. Pair creates the two connections, hands their incoming messages to a lockstep session each
 * and waits for both to connect; Side.Frame then plays one frame for one end. The lobby tests need
 * no connection and call the address parser and the start message reader directly.
 */
using System.Diagnostics;
using Playtest;

/// <summary>Lockstep sessions over LiteNetLib on the loopback address: handshake, refusals, an outage, hostile packets.</summary>
public class NetConnectionTests
{
    /// <summary>
    /// One monotonic clock serves the connections, the sessions and the test deadlines, so their
    /// times can be compared and a change of system time does not disturb them.
    /// </summary>
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    static double Now() => Clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Two hellos built from the defaults match in version and content; a refusal test changes just
    /// one of these.
    /// </summary>
    static NetHello Hello(string name = "p", string version = "1.0-1", ulong content = 42) => new(version, content, 0, name);

    /// <summary>Polls until the condition holds or the time is up; false when it did not hold.</summary>
    static bool Until(Func<bool> done, double seconds, Action step)
    {
        double end = Now() + seconds;
        while (Now() < end)
        {
            step();
            if (done()) return true;
            Thread.Sleep(2);
        }
        // Checks once more because the condition may have come true during the last sleep, or the
        // time may have been zero from the start.
        return done();
    }

    [Theory]
    [InlineData("2.0-1", 42UL, NetRefusal.Version, "version 1.0-1")]
    [InlineData("1.0-1", 43UL, NetRefusal.Content, "content differs")]
    public void AGuestWithAnotherVersionOrOtherContentIsRefusedWithAMessageSayingWhich(string version, ulong content, NetRefusal reason, string says)
    {
        // Port 0 lets the system pick a free port, which the guest then reads from localPort, so
        // tests running side by side do not collide.
        using var host = NetConnection.Host(0, Hello("host"), Now, loopbackOnly: true);
        using var guest = NetConnection.Join("127.0.0.1", host.localPort, Hello("guest", version, content), Now);
        Assert.True(Until(() => guest.state == NetConnection.States.Refused, 5, () => { host.Poll(); guest.Poll(); }), guest.state.ToString());
        Assert.Equal(reason, guest.refusal.reason);
        Assert.Contains(says, guest.refusal.message);
        // A refused guest must not take the only partner's place, or the matching guest below
        // could not get in.
        Assert.Equal(NetConnection.States.Waiting, host.state);

        // The host still takes a guest whose handshake matches.
        using var good = NetConnection.Join("127.0.0.1", host.localPort, Hello("good"), Now);
        Assert.True(Until(() => good.state == NetConnection.States.Connected && host.state == NetConnection.States.Connected, 5,
            () => { host.Poll(); good.Poll(); }));
        Assert.Equal("good", host.partnerName);
    }

    [Fact]
    public void LongNonAsciiNamesArriveCutBetweenCharacters()
    {
        // These characters take three bytes each in UTF-8 and å takes two. Neither 64 nor the 28
        // bytes left after "Mån" in 32 divides by three, so a plain cut by byte count would split
        // a character.
        string wolves = new('狼', 30), moon = "Mån" + new string('月', 20); // 90 and 64 bytes
        using var host = NetConnection.Host(0, Hello(moon), Now, loopbackOnly: true);
        using var guest = NetConnection.Join("127.0.0.1", host.localPort, Hello(wolves), Now);
        // Being connected is not enough here: the name is awaited as well, since the assertions
        // below read it.
        Assert.True(Until(() => guest.state == NetConnection.States.Connected && guest.partnerName.Length > 0, 5,
            () => { host.Poll(); guest.Poll(); }), guest.state.ToString());
        Assert.Equal("Mån" + new string('月', 9), guest.partnerName); // 4 + 27 of the 32 bytes: a tenth would not fit whole
        Assert.Equal(new string('狼', 21), host.partnerName);           // 63 of the handshake's 64
    }

    sealed class Side(NetConnection connection, int player)
    {
        public readonly NetConnection connection = connection;
        public readonly LockstepSession session = new(player, connection, Now);
        public readonly List<(TickInput, TickInput)> seen = new();
        /// <summary>
        /// Stands for the game world. It depends on nothing but the confirmed inputs and their
        /// order, so both ends must reach the same value and the same hash.
        /// </summary>
        public long state;
        /// <summary>
        /// Order matters: polling first hands the partner's inputs to the session, so this frame
        /// can already advance on them, and flushing last sends what was just submitted.
        /// </summary>
        public void Frame(int n)
        {
            connection.Poll();
            // moveX runs from -4 (n = 0) to 4 (n = 8) and starts again at n = 9; moveY holds the
            // player number, so swapped players would show in the recorded pairs.
            session.SubmitLocal(new TickInput((sbyte)(n % 9 - 4), (sbyte)session.localPlayer, 0));
            session.TryAdvance((_, a, b) => { seen.Add((a, b)); state = state * 31 + a.moveX + b.moveY; }, () => (ulong)state);
            session.Flush();
        }
    }

    /// <summary>A host and a guest, joined directly or through a relay with that round trip.</summary>
    static (Side host, Side guest, LoopbackRelay? relay) Pair(int relayRoundTripMs = -1)
    {
        var h = NetConnection.Host(0, Hello("host"), Now, loopbackOnly: true);
        // A negative round trip means no relay; zero still goes through one, without added delay.
        var relay = relayRoundTripMs >= 0 ? new LoopbackRelay(h.localPort, relayRoundTripMs, 0, seed: 1) : null;
        var g = NetConnection.Join("127.0.0.1", relay?.port ?? h.localPort, Hello("guest"), Now);
        var host = new Side(h, 0);
        var guest = new Side(g, 1);
        // Attached before the first poll, so inputs that arrive right behind the handshake already
        // have a session to go to.
        h.received = host.session.Receive;
        g.received = guest.session.Receive;
        Assert.True(Until(() => h.state == NetConnection.States.Connected && g.state == NetConnection.States.Connected, 5, () => { h.Poll(); g.Poll(); }));
        return (host, guest, relay);
    }

    [Fact]
    public void AfterAnOutageTheGuestComesBackToTheSameSessionAndBothGoOnFromTheLastConfirmedTick()
    {
        var (host, guest, relay) = Pair(relayRoundTripMs: 20);
        // Disposal runs in reverse order: guest, host, then the relay that carried their traffic.
        using var _r = relay!;
        using var _h = host.connection;
        using var _g = guest.connection;
        int n = 0;
        void Both() { host.Frame(n); guest.Frame(n); n++; Thread.Sleep(14); }
        Until(() => host.session.nextTick > 60, 5, Both);

        relay!.outage = true;
        double start = Now();
        // The condition is never true, so this plays frames for the full four seconds while
        // nothing gets through.
        Until(() => false, 4, Both);
        int heldAt = host.session.nextTick;
        Assert.True(host.session.partnerSilence > 3, $"silent for {host.session.partnerSilence:0.0} s");
        Assert.Contains(guest.connection.state, new[] { NetConnection.States.Lost, NetConnection.States.Connecting }); // trying again
        // Neither end can advance without the other's inputs, so they stall within the input delay
        // of each other.
        Assert.InRange(heldAt - guest.session.nextTick, -LockstepSession.MaxInputDelay, LockstepSession.MaxInputDelay);

        relay!.outage = false;
        Assert.True(Until(() => host.session.nextTick > heldAt + 60, 30, Both), $"still at {host.session.nextTick} after the outage of {Now() - start:0.0} s");
        Assert.Equal(NetConnection.States.Connected, guest.connection.state);
        // One end may be some ticks ahead when the loop stops, so only the shared part is
        // compared. It reaches back to the first tick, so an input lost or repeated by the
        // reconnection would show.
        int common = Math.Min(host.seen.Count, guest.seen.Count);
        Assert.Equal(host.seen.Take(common), guest.seen.Take(common));
        Assert.Null(host.session.desync);
        // A missing desync proves little if no hashes were compared, hence this check.
        Assert.True(host.session.hashChecksPassed > 0);
    }

    [Fact]
    public void HostilePacketsThroughTheConnectionAreCountedAndTheGameGoesOn()
    {
        var (host, guest, _) = Pair();
        using var _h = host.connection;
        using var _g = guest.connection;
        // A fixed seed gives the same junk on every run.
        var random = new Random(4);
        var junk = new byte[700];
        int n = 0;
        Until(() => host.session.nextTick > 30, 5, () => { host.Frame(n); guest.Frame(n); n++; Thread.Sleep(5); });
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < 40; i++)
            {
                // The upper bound is exclusive, so lengths run from 1 to 699 bytes.
                int length = random.Next(1, junk.Length);
                random.NextBytes(junk.AsSpan(0, length));
                guest.connection.Send(junk.AsSpan(0, length), reliable: i % 2 == 0);
            }
            host.Frame(n); guest.Frame(n); n++;
            Thread.Sleep(5);
        }
        // Datagrams that are not LiteNetLib's at all, straight at the host's port.
        using (var raw = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            for (int i = 0; i < 2000; i++)
            {
                int length = random.Next(1, junk.Length);
                random.NextBytes(junk.AsSpan(0, length));
                raw.Send(junk, length, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.connection.localPort));
            }
        int at = host.session.nextTick;
        Until(() => host.session.nextTick > at + 30, 5, () => { host.Frame(n); guest.Frame(n); n++; Thread.Sleep(5); });
        // The guest sent 50 * 40 = 2000 junk packets, half of them reliably; the limit leaves room
        // for losses among the others.
        Assert.True(host.session.counters.dropped > 1000, $"{host.session.counters.dropped} dropped");
        Assert.True(host.session.nextTick > at + 30);
        Assert.Equal(NetConnection.States.Connected, host.connection.state);
    }
}

/// <summary>What the lobby reads: the address the player typed and the host's start message.</summary>
public class OnlineLobbyTests
{
    /// <summary>
    /// Without a port 7777 is used, and surrounding spaces are ignored. 70000 is over the 65535
    /// limit, and a colon needs a number after it. "1.2.3" needs a rule of its own, since .NET's
    /// address parser accepts such short forms.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777", true, "127.0.0.1", 7777)]
    [InlineData("192.168.1.20", true, "192.168.1.20", 7777)]
    [InlineData(" 10.0.0.5:9000 ", true, "10.0.0.5", 9000)]
    [InlineData("10.0.0.5:70000", false, "", 0)]
    [InlineData("10.0.0.5:", false, "", 0)]
    [InlineData("1.2.3", false, "", 0)]
    [InlineData("", false, "", 0)]
    public void TheTypedAddressIsAnIpv4AddressWithAnOptionalPort(string typed, bool ok, string host, int port)
    {
        Assert.Equal(ok, OnlineMenu.TryParseAddress(typed, out var h, out var p));
        if (ok) Assert.Equal((host, port), (h, p));
    }

    [Fact]
    public void TheStartMessageCarriesTheHostsSettingsAndAnythingElseIsRefused()
    {
        var sent = new OnlineMenu.StartSettings(123456, "Hard", hitStop: false, tutorial: true);
        var bytes = sent.ToBytes();
        Assert.Equal(sent, OnlineMenu.StartSettings.TryRead(bytes));
        Assert.Null(OnlineMenu.StartSettings.TryRead(bytes.AsSpan(0, bytes.Length - 1)));
        // The first byte tells the kind of message; the rest stays valid, so the refusal is due to
        // the kind alone.
        bytes[0] = (byte)NetMessage.Inputs;
        Assert.Null(OnlineMenu.StartSettings.TryRead(bytes));
    }
}
