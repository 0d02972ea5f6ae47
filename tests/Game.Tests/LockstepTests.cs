/*
 * Runs two LockstepSession objects against each other and checks that they feed the same inputs to
 * both games, notice a divergence, wait for a silent partner and survive bad packets. A Pair owns
 * both sessions, a Toy game for each and the Wire between them. Each Frame moves the shared clock,
 * delivers what is due, then lets host and guest submit, advance and flush in that order. No real
 * time or socket is involved, and the Wire's randomness comes from a seed. The packet tests hand
 * bytes straight to a single session without a link.
 */
using System.Buffers.Binary;

/// <summary>Two lockstep sessions joined by an in-memory link with a hand-driven clock, delay, loss and reordering.</summary>
public class LockstepTests
{
    /// <summary>
    /// Packets wait in _inFlight with their due time until Deliver is called with the clock at or
    /// past it, so nothing arrives by itself between frames.
    /// </summary>
    sealed class Wire
    {
        public double now;
        public readonly Random random;
        public double oneWaySeconds, lossChance, jitterSeconds;
        readonly List<(double at, byte[] data, LockstepSession to)> _inFlight = new();
        public Wire(int seed) => random = new Random(seed);

        public INetLink To(Func<LockstepSession> target) => new End(this, target);

        sealed class End(Wire wire, Func<LockstepSession> target) : INetLink
        {
            public void Send(ReadOnlySpan<byte> packet, bool reliable)
            {
                // Reliable packets are never lost; the others may be, and jitter may swap them.
                if (!reliable && wire.random.NextDouble() < wire.lossChance) return;
                // A reliable packet draws no random number and takes the bare one-way time. With a
                // trip of 50 ms and a jitter of 20 ms, an unreliable one lands 50 to 70 ms after
                // sending.
                double at = wire.now + wire.oneWaySeconds + (reliable ? 0 : wire.random.NextDouble() * wire.jitterSeconds);
                // The span is only valid during the call, so the bytes are copied.
                wire._inFlight.Add((at, packet.ToArray(), target()));
            }
        }

        public void Deliver()
        {
            // The due packets are copied out before any is received, as Receive may send an answer
            // and so add to _inFlight during the loop. Packets with equal times keep the order of
            // sending, because OrderBy is stable.
            var due = _inFlight.Where(p => p.at <= now).OrderBy(p => p.at).ToList();
            _inFlight.RemoveAll(p => p.at <= now);
            foreach (var (_, data, to) in due) to.Receive(data);
        }
    }

    /// <summary>A tiny game: a random walk per player steered by the inputs, hashed as its position.</summary>
    sealed class Toy
    {
        public long x, y, rand = 17;
        public readonly List<(TickInput, TickInput)> seen = new();
        public void Run(int tick, TickInput p1, TickInput p2)
        {
            seen.Add((p1, p2));
            // The product wraps around on overflow, alike on both sides. The shift below keeps the
            // sign, so the top four bits become a step of -8 to 7.
            rand = rand * 6364136223846793005L + 1442695040888963407L;
            x += p1.moveX + (rand >> 60);
            y += p2.moveX * 3 + (p1.Has(TickButtons.Attack) ? 1 : 0);
        }
        /// <summary>
        /// Mixing in rand ties the hash to the number of ticks run as well. A change of 1 in x
        /// moves the sum by 31, so it always changes the hash.
        /// </summary>
        public ulong Hash() => (ulong)(x * 31 + y) ^ (ulong)rand;
    }

    sealed class Pair
    {
        public readonly Wire wire;
        public readonly LockstepSession host, guest;
        public readonly Toy hostGame = new(), guestGame = new();
        public int stalledFrames;
        public Pair(int seed, double rttMs, double loss, double jitterMs = 0)
        {
            // Half the round trip, in seconds: 100 ms gives 0.05.
            wire = new Wire(seed) { oneWaySeconds = rttMs / 2000.0, lossChance = loss, jitterSeconds = jitterMs / 1000.0 };
            LockstepSession? h = null, g = null;
            // Each session needs a link to the other, so the targets are functions: g is still
            // null here and is read only when a packet is sent.
            h = new LockstepSession(0, wire.To(() => g!), () => wire.now);
            g = new LockstepSession(1, wire.To(() => h), () => wire.now);
            host = h;
            guest = g;
        }

        /// <summary>One frame of 1/60 s on both sides: each local player's input comes from its own walk.</summary>
        public void Frame(int frame, Func<Toy, bool>? skipHost = null)
        {
            // The clock moves before the delivery and both sides send after it, so even without
            // latency a packet is received one frame later at the earliest.
            wire.now += LockstepSession.TickSeconds;
            wire.Deliver();
            // The sticks run through different cycles, -3 to 3 for the host and -1 to 1 for the
            // guest, so swapped players or a shifted tick would show in the recorded inputs.
            Side(host, hostGame, new TickInput((sbyte)(frame % 7 - 3), 0, frame % 5 == 0 ? TickButtons.Attack : 0));
            Side(guest, guestGame, new TickInput((sbyte)(frame % 3 - 1), 1, 0));
        }

        void Side(LockstepSession s, Toy game, TickInput local)
        {
            s.SubmitLocal(local);
            if (!s.TryAdvance(game.Run, game.Hash)) stalledFrames++;
            s.Flush();
        }
    }

    /// <summary>
    /// The smallest delays match the one-way trip in ticks, rounded up, plus two: 250 ms there and
    /// back is 125 ms one way, 7.5 ticks, so 8 + 2 = 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0, 2)]
    [InlineData(100, 0.05, 20, 5)]
    [InlineData(250, 0.10, 40, 10)]
    public void BothSidesRunTheSameInputsAndTheHashesAgree(double rttMs, double loss, double jitterMs, int minDelay)
    {
        var pair = new Pair(seed: 3, rttMs, loss, jitterMs);
        for (int f = 0; f < 3000; f++) pair.Frame(f);

        // One side may be some ticks ahead when the loop stops, so only the shared beginning is
        // compared.
        int common = Math.Min(pair.hostGame.seen.Count, pair.guestGame.seen.Count);
        Assert.True(common > 2400, $"only {common} ticks ran in 3000 frames");
        Assert.Equal(pair.hostGame.seen.Take(common), pair.guestGame.seen.Take(common));
        // Each player's input reached the other side intact, delayed by the sender's input delay.
        Assert.Contains(pair.hostGame.seen, s => s.Item1.Has(TickButtons.Attack) && s.Item2.moveY == 1);
        Assert.Null(pair.host.desync);
        Assert.Null(pair.guest.desync);
        // The two subtracted leave room for the latest checks, for which the partner's hash may
        // still be on its way.
        Assert.True(pair.host.hashChecksPassed >= common / LockstepSession.HashInterval - 2, $"{pair.host.hashChecksPassed} checks");
        Assert.InRange(pair.host.inputDelay, minDelay, minDelay + 4); // jitter and whole frames add a little
        if (rttMs > 0) Assert.InRange(pair.host.roundTripMs, rttMs, rttMs + jitterMs + 20);
    }

    [Fact]
    public void ADivergenceIsCaughtAtTheNextCheckOnBothSidesAndStopsTheGame()
    {
        var pair = new Pair(seed: 5, rttMs: 60, loss: 0.05);
        int hostDesyncs = 0;
        pair.host.Desynced += (_, _, _) => hostDesyncs++;
        for (int f = 0; f < 900; f++)
        {
            // If the guest stands still at 200 ticks, this is added again on each such frame,
            // which still leaves the sides apart.
            if (pair.guestGame.seen.Count == 200) pair.guestGame.x += 1; // one side's state moves by itself
            pair.Frame(f);
        }
        Assert.NotNull(pair.host.desync);
        Assert.NotNull(pair.guest.desync);
        var (tick, local, remote) = pair.host.desync!.Value;
        Assert.Equal(240, tick);
        Assert.NotEqual(local, remote);
        // The guest reports the same tick with the hashes changed round, since its own is the
        // host's remote one.
        Assert.Equal((240, remote, local), pair.guest.desync!.Value);
        Assert.Equal(1, hostDesyncs);
        // The host may run on until the guest's hash for tick 240 has come in, but by no more than
        // one interval.
        Assert.InRange(pair.host.nextTick, 240, 240 + LockstepSession.HashInterval);
    }

    [Fact]
    public void ATickWaitsForThePartnersInputAndResumesWhenItComes()
    {
        var pair = new Pair(seed: 1, rttMs: 0, loss: 0);
        for (int f = 0; f < 100; f++) pair.Frame(f);
        int before = pair.host.nextTick;
        // The guest goes silent: the host runs out of the guest's input after what was already sent.
        for (int f = 0; f < 240; f++)
        {
            // 240 frames make four seconds. Nothing is delivered in them, so whatever the guest
            // sent last stays in flight too, and the silence grows to about 4.
            pair.wire.now += LockstepSession.TickSeconds;
            pair.host.SubmitLocal(TickInput.Neutral);
            pair.host.TryAdvance(pair.hostGame.Run, pair.hostGame.Hash);
            pair.host.Flush();
        }
        Assert.InRange(pair.host.nextTick - before, 0, pair.guest.inputDelay + 1);
        Assert.InRange(pair.host.partnerSilence, 3.9, 4.1);
        pair.wire.Deliver();
        for (int f = 100; f < 400; f++) pair.Frame(f);
        Assert.True(pair.host.nextTick > before + 250);
        // Take gives fewer items if the host is behind, so this also demands that the host has run
        // at least as many ticks as the guest.
        Assert.Equal(pair.hostGame.seen.Take(pair.guestGame.seen.Count), pair.guestGame.seen);
        Assert.Null(pair.host.desync);
    }

    [Fact]
    public void OnItsOwnAfterThePartnerLeftTheGameGoesOnWithTheirHeroGone()
    {
        var pair = new Pair(seed: 1, rttMs: 0, loss: 0);
        for (int f = 0; f < 50; f++) pair.Frame(f);
        pair.guest.SayGoodbye();
        pair.wire.now += 1;
        pair.wire.Deliver();
        Assert.True(pair.host.partnerGone);
        for (int f = 0; f < 30; f++)
        {
            // Nothing is delivered any more, so each advance has to succeed without the guest.
            pair.host.SubmitLocal(TickInput.Neutral);
            Assert.True(pair.host.TryAdvance(pair.hostGame.Run, pair.hostGame.Hash));
        }
        Assert.True(pair.hostGame.seen[^1].Item2.Has(TickButtons.Left));
    }

    /// <summary>
    /// Builds an inputs packet by hand: kind at 0, sequence at 1, ack at 5, first tick at 9, count
    /// at 13, then three bytes per input, of which only the first is set. A declared value of zero
    /// or more replaces the count byte but not the length: declared 9 with 3 inputs gives 23 bytes
    /// where 41 would be needed.
    /// </summary>
    static byte[] Inputs(uint seq, int ack, int first, int count, int declared = -1, byte stick = 0)
    {
        var b = new byte[14 + count * 3];
        b[0] = (byte)NetMessage.Inputs;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(1), seq);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(5), ack);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9), first);
        b[13] = (byte)(declared >= 0 ? declared : count);
        for (int i = 0; i < count; i++) b[14 + i * 3] = stick;
        return b;
    }

    /// <summary>
    /// Each row is received after a good packet with sequence 4 that brought tick 2. Sequence 5 is
    /// therefore new and 3 is old, and a packet starting at tick 40 leaves ticks 3 to 39 missing.
    /// The last text names the counter that must rise by one, or ok for none.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPackets => new()
    {
        { "empty", Array.Empty<byte>(), "malformed" },
        { "unknown kind", new byte[] { 99, 1, 2 }, "malformed" },
        { "too big", new byte[LockstepSession.MaxPacketBytes + 1], "oversized" },
        { "short inputs header", new byte[] { 1, 0, 0 }, "malformed" },
        { "count disagrees with length", Inputs(5, 1, 2, 3, declared: 9), "malformed" },
        { "stick out of range", Inputs(5, 1, 2, 3, stick: 120), "malformed" },
        { "ack beyond what was sent", Inputs(5, 9999, 2, 1), "malformed" },
        { "gap before the first input", Inputs(5, 1, 40, 2), "outOfWindow" },
        { "ninety inputs at once are fine", Inputs(5, 1, 2, 90), "ok" },
        { "hash of an odd tick", new byte[] { 2, 7, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 }, "malformed" },
        { "ping of the wrong size", new byte[] { 3, 1 }, "malformed" },
        { "older sequence", Inputs(3, 1, 2, 1), "outOfOrder" },
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void BadPacketsAreDroppedAndCounted(string what, byte[] packet, string counter)
    {
        double now = 0;
        var s = new LockstepSession(0, null, () => now);
        s.Receive(Inputs(4, 1, 2, 1)); // a good packet: the partner's input for tick 2
        Assert.Equal(2, s.remoteKnownUntil);
        var before = (s.counters.malformed, s.counters.oversized, s.counters.outOfOrder, s.counters.outOfWindow);
        s.Receive(packet);
        var c = s.counters;
        var after = (c.malformed, c.oversized, c.outOfOrder, c.outOfWindow);
        var expected = counter switch
        {
            "malformed" => (before.malformed + 1, before.oversized, before.outOfOrder, before.outOfWindow),
            "oversized" => (before.malformed, before.oversized + 1, before.outOfOrder, before.outOfWindow),
            "outOfOrder" => (before.malformed, before.oversized, before.outOfOrder + 1, before.outOfWindow),
            "outOfWindow" => (before.malformed, before.oversized, before.outOfOrder, before.outOfWindow + 1),
            _ => before,
        };
        Assert.True(expected == after, $"{what}: counters {after}, expected {expected}");
        // The good row carries ticks 2 to 91, so there the known end may move on; a dropped packet
        // must leave it alone.
        if (counter != "ok") Assert.Equal(2, s.remoteKnownUntil);
    }

    [Fact]
    public void AFloodOfRandomPacketsNeitherCrashesNorAllocates()
    {
        double now = 0;
        var s = new LockstepSession(1, null, () => now);
        var random = new Random(9);
        var buffer = new byte[600];
        // Warm up once so that first-call costs are not counted.
        s.Receive(buffer.AsSpan(0, 20));
        // This counts the allocations of the current thread alone, so the loop has to stay on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200_000; i++)
        {
            // Lengths run from 0 to 599, so an empty packet can come up too.
            int length = random.Next(buffer.Length);
            random.NextBytes(buffer.AsSpan(0, length));
            if (i % 3 == 0) buffer[0] = (byte)random.Next(1, 6); // many look like real kinds
            s.Receive(buffer.AsSpan(0, length));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 64 KB over 200,000 packets is about a third of a byte each, so even one small object per
        // packet would go far beyond the limit.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated by the flood");
        Assert.True(s.counters.dropped > 150_000, $"{s.counters.dropped} dropped");
        // Whatever got through kept the window: the partner's input never runs ahead of the ring.
        Assert.True(s.remoteKnownUntil < s.nextTick + LockstepSession.Window);
    }
}
