using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using System.Text.Json;

namespace Playtest;

/// <summary>What a network self-test is asked to do.</summary>
public sealed class NetSelfTestOptions
{
    public float seconds = 120f;
    /// <summary>The simulated round trip in milliseconds and the loss in percent, both directions, on the loopback relay.</summary>
    public int latencyMs, lossPercent;
    public int seed = 1;
    public int stage;
    /// <summary>Replaces the stage clock when above 0.</summary>
    public float stageTime;
    /// <summary>The guest draws one extra gameplay random value at this tick (a deliberate divergence); −1 for none.</summary>
    public int divergeAt = -1;
}

/// <summary>What both sides and the local replay saw.</summary>
public sealed class NetSelfTestReport
{
    public int ticks, desyncs, inputDelayTicks, stalledTicks, hashChecks, desyncTick = -1, exceptions;
    public double bytesPerSecondPerPeer, roundTripMs, wallSeconds;
    public long dropped;
    public string outcome = "None", guestOutcome = "None", localOutcome = "None";
    public string? nextScene;
    public bool hashesAgree, matchesLocalRun;
    public int latencyMs, lossPercent, seed;
    public string? failure;
    /// <summary>The host's record of both players' inputs (three bytes each per tick, base64) and its last state hash.</summary>
    public string? inputs, finalHash;

    public string ToJson()
    {
        var s = new StringBuilder("{");
        void Add(string name, string value) { if (s.Length > 1) s.Append(", "); s.Append('"').Append(name).Append("\": ").Append(value); }
        static string Str(string? v) => v == null ? "null" : "\"" + v.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
        static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Add("benchmark", Str("netplay"));
        Add("ticks", Num(ticks));
        Add("desyncs", Num(desyncs));
        Add("inputDelayTicks", Num(inputDelayTicks));
        Add("stalledTicks", Num(stalledTicks));
        Add("bytesPerSecondPerPeer", Num(Math.Round(bytesPerSecondPerPeer)));
        Add("outcome", Str(outcome));
        Add("latencyMs", Num(latencyMs));
        Add("lossPercent", Num(lossPercent));
        Add("seed", Num(seed));
        Add("roundTripMs", Num(Math.Round(roundTripMs)));
        Add("hashChecks", Num(hashChecks));
        Add("hashesAgree", hashesAgree ? "true" : "false");
        Add("matchesLocalRun", matchesLocalRun ? "true" : "false");
        Add("nextScene", Str(nextScene));
        Add("droppedPackets", Num(dropped));
        Add("exceptions", Num(exceptions));
        Add("wallSeconds", Num(Math.Round(wallSeconds, 1)));
        Add("failure", Str(failure));
        return s.Append('}').ToString();
    }
}

/// <summary>
/// Plays a network game between two bots in this process: each side in a load context of its own (its own copy
/// of the engine's process-wide state), the guest joining the host on 127.0.0.1 through a relay that holds and
/// drops datagrams as a bad network would, both sides paced at 60 frames per real second. Then it replays the
/// host's record of both players' inputs on a third, local world and compares the outcome and the hashes.
/// </summary>
public static class NetSelfTest
{
    /// <summary>A load context that takes the game's own assemblies from the tool's folder and shares the framework.</summary>
    sealed class World(string name) : AssemblyLoadContext(name, isCollectible: false)
    {
        static readonly string[] Own = { "Playtest", "Pelagrim.Game", "Loom", "Vistrel", "LiteNetLib" };
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (Array.IndexOf(Own, assemblyName.Name) < 0) return null;
            string path = Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }

        Type? _peer;
        Type Peer => _peer ??= LoadFromAssemblyName(new AssemblyName("Playtest")).GetType("Playtest.NetPeer", throwOnError: true)!;

        public object? Call(string method, params object[] args)
        {
            try { return Peer.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args); }
            catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        }
    }

    /// <summary>Plays recorded inputs on a world of its own, without a network; the peer's report as JSON.</summary>
    public static string ReplayInFreshWorld(int seed, int stage, float stageTime, string inputs)
        => (string)new World("local").Call("ReplayLocally", seed, stage, stageTime, inputs)!;

    public static NetSelfTestReport Run(NetSelfTestOptions o)
    {
        var report = new NetSelfTestReport { latencyMs = o.latencyMs, lossPercent = o.lossPercent, seed = o.seed };
        var wall = Stopwatch.StartNew();
        var host = new World("host");
        var guest = new World("guest");
        LoopbackRelay? relay = null;
        try
        {
            host.Call("Start", 0, 0, o.seed, o.stage, o.stageTime, o.seconds, -1);
            int port = (int)host.Call("HostPort")!;
            if (port == 0) throw new InvalidOperationException("the host could not listen on 127.0.0.1");
            relay = new LoopbackRelay(port, o.latencyMs, o.lossPercent, o.seed);
            guest.Call("Start", 1, relay.port, o.seed, o.stage, o.stageTime, o.seconds, o.divergeAt);

            // Real time, 60 frames a second; bounded by the game time asked for plus room for stalls and the start.
            double frame = 1.0 / 60.0, limit = o.seconds * 3 + 20;
            var clock = Stopwatch.StartNew();
            long n = 0;
            bool hostRuns = true, guestRuns = true;
            int afterBoth = 0;
            // After both have played their ticks, three more seconds let the last messages (the last hash check) arrive.
            while (clock.Elapsed.TotalSeconds < limit && afterBoth < 180)
            {
                hostRuns = (bool)host.Call("Frame")!;
                guestRuns = (bool)guest.Call("Frame")!;
                if (!hostRuns && !guestRuns) afterBoth++;
                n++;
                double wait = n * frame - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            if (hostRuns || guestRuns) report.failure = $"the game did not finish in {limit:0} s of real time";

            using var h = JsonDocument.Parse((string)host.Call("Report")!);
            using var g = JsonDocument.Parse((string)guest.Call("Report")!);
            var hr = h.RootElement;
            var gr = g.RootElement;
            int Int(JsonElement e, string k) => (int)e.GetProperty(k).GetDouble();
            string? Str(JsonElement e, string k) => e.GetProperty(k).ValueKind == JsonValueKind.Null ? null : e.GetProperty(k).GetString();
            report.ticks = Int(hr, "ticks");
            report.hashChecks = Int(hr, "hashChecks");
            report.desyncTick = Math.Max(Int(hr, "desyncTick"), Int(gr, "desyncTick"));
            report.desyncs = (Int(hr, "desyncTick") >= 0 ? 1 : 0) + (Int(gr, "desyncTick") >= 0 ? 1 : 0);
            report.inputDelayTicks = Math.Max(Int(hr, "inputDelayTicks"), Int(gr, "inputDelayTicks"));
            report.stalledTicks = Math.Max(Int(hr, "stalledTicks"), Int(gr, "stalledTicks"));
            double gameSeconds = Math.Max(1, report.ticks) / 60.0;
            report.bytesPerSecondPerPeer = (hr.GetProperty("bytesSent").GetDouble() + gr.GetProperty("bytesSent").GetDouble()) / 2 / gameSeconds;
            report.roundTripMs = hr.GetProperty("roundTripMs").GetDouble();
            report.dropped = (long)(hr.GetProperty("dropped").GetDouble() + gr.GetProperty("dropped").GetDouble());
            report.exceptions = Int(hr, "exceptions") + Int(gr, "exceptions");
            report.outcome = Str(hr, "outcome") ?? "None";
            report.guestOutcome = Str(gr, "outcome") ?? "None";
            report.nextScene = Str(hr, "nextScene");
            var hostHashes = Str(hr, "hashes") ?? "";
            var guestHashes = Str(gr, "hashes") ?? "";
            int common = Math.Min(hostHashes.Length, guestHashes.Length);
            report.hashesAgree = Int(hr, "ticks") == Int(gr, "ticks") && hostHashes == guestHashes
                                 && Str(hr, "finalHash") == Str(gr, "finalHash") && report.desyncs == 0;

            report.inputs = Str(hr, "inputs");
            report.finalHash = Str(hr, "finalHash");
            // The same seed and the same inputs on one machine alone.
            using var l = JsonDocument.Parse(ReplayInFreshWorld(o.seed, o.stage, o.stageTime, report.inputs!));
            var lr = l.RootElement;
            report.localOutcome = Str(lr, "outcome") ?? "None";
            report.matchesLocalRun = Str(lr, "finalHash") == Str(hr, "finalHash") && Str(lr, "hashes") == hostHashes
                                     && report.localOutcome == report.outcome && Int(lr, "ticks") == report.ticks;
            report.exceptions += Int(lr, "exceptions");
        }
        catch (Exception e)
        {
            report.failure = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            try { host.Call("Stop"); } catch (Exception) { }
            try { guest.Call("Stop"); } catch (Exception) { }
            relay?.Dispose();
        }
        report.wallSeconds = wall.Elapsed.TotalSeconds;
        return report;
    }
}
