using System.Diagnostics.Tracing;

/// <summary>
/// With BENCH_ALLOC_TYPES=1 set, samples the runtime's allocation ticks (one per ~100 KB allocated) and prints, at
/// exit, the types they fell on since the last measured part began: a rough map of what a benchmark allocates.
/// </summary>
sealed class AllocationTypes : EventListener
{
    readonly Dictionary<string, long> _bytes = new();
    static AllocationTypes? _listener;

    public static void StartIfAsked()
    {
        if (Environment.GetEnvironmentVariable("BENCH_ALLOC_TYPES") != "1") return;
        _listener = new AllocationTypes();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _listener.Print();
    }

    /// <summary>Forgets what was sampled so far: the measured part of a benchmark starts.</summary>
    public static void Restart()
    {
        if (_listener != null) lock (_listener._bytes) _listener._bytes.Clear();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        string type = e.Payload[i] as string ?? "?";
        long amount = a >= 0 && e.Payload[a] is ulong u ? (long)u : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    void Print()
    {
        lock (_bytes)
            foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(25))
                Console.Error.WriteLine($"  alloc {bytes / 1024,8} KB  {type}");
    }
}
