using System.Diagnostics.Tracing;

/// <summary>
/// Names what the process allocates by type, and which methods it compiles: the runtime's sampled-object-allocation
/// events at their high rate (every object of a type allocated rarely, which is what a frame of steady play allocates
/// when it allocates at all; a type allocated often is sampled, its counts estimated) with the type handles resolved
/// in the process, and its method-load events. The runtime only sends object events when they were asked for at
/// start: run with DOTNET_EnableEventPipe=1, DOTNET_EventPipeConfig=Microsoft-Windows-DotNETRuntime:0x200000:5 and
/// DOTNET_EventPipeOutputPath pointing at a scratch file. Events arrive on the runtime's dispatch thread a little
/// after the allocation, stamped with its time: <see cref="Begin"/> and <see cref="End"/> mark the spans of the
/// calling thread that count (so warm-up, the harness and other threads stay out), <see cref="Settle"/> waits for
/// the late events.
/// </summary>
sealed class AllocationTrace : EventListener
{
    readonly Dictionary<ulong, string> _names = new();
    readonly Dictionary<ulong, (int count, long bytes)> _byType = new();
    readonly List<(DateTime at, ulong id, long bytes, int count)> _events = new();
    readonly List<(DateTime from, DateTime to, int tag)> _spans = new();
    DateTime _from;
    readonly List<(DateTime at, string method)> _compiled = new();

    /// <summary>The methods compiled during the spans whose tag <paramref name="tags"/> accepts.</summary>
    public List<string> Compiled(Func<int, bool> tags)
    {
        var found = new List<string>();
        lock (_compiled) lock (_spans)
            foreach (var (at, method) in _compiled)
            {
                int i = FindSpan(at);
                if (i >= 0 && tags(_spans[i].tag)) found.Add(method);
            }
        return found;
    }

    long _thread = -1;

    /// <summary>Starts a span of the calling thread's allocations (the others' are left out).</summary>
    public void Begin()
    {
        if (_thread < 0) _thread = CurrentOsThread();
        _from = DateTime.UtcNow;
    }

    static long CurrentOsThread()
    {
        try { return long.Parse(Path.GetFileName(new DirectoryInfo("/proc/thread-self").LinkTarget ?? "-1")); }
        catch (Exception) { return -1; }
    }

    /// <summary>Ends the span; <paramref name="tag"/> (a frame number, say) lets <see cref="Top"/> pick spans.</summary>
    public void End(int tag = 0) { lock (_spans) _spans.Add((_from, DateTime.UtcNow, tag)); }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC (1) | Type (0x80000) | GCSampledObjectAllocationHigh (0x200000)
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x1 | 0x10 | 0x80000 | 0x200000));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null) return;
        if (e.EventName == "BulkType")
        {
            // A flattened array of (TypeID, …, TypeName, …) records; the names list is parallel.
            int id = e.PayloadNames.IndexOf("TypeID"), name = e.PayloadNames.IndexOf("TypeName");
            if (id >= 0 && name >= 0 && e.Payload[id] is ulong tid && e.Payload[name] is string n)
                lock (_names) _names[tid] = n;
            else if (e.Payload.Count > 1 && e.Payload[1] is object[] values)
                foreach (var v in values)
                    if (v is IDictionary<string, object> d && d.TryGetValue("TypeID", out var t) && d.TryGetValue("TypeName", out var nm))
                        lock (_names) _names[Convert.ToUInt64(t)] = nm?.ToString() ?? "?";
            return;
        }
        if (e.EventName != null && e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
        {
            int ns = e.PayloadNames.IndexOf("MethodNamespace"), mn = e.PayloadNames.IndexOf("MethodName");
            string method = (ns >= 0 ? e.Payload[ns] + "." : "") + (mn >= 0 ? e.Payload[mn] : "?");
            lock (_compiled) _compiled.Add((e.TimeStamp.ToUniversalTime(), method));
            return;
        }
        if (e.EventName == null || !e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal)) return;
        if (_thread >= 0 && e.OSThreadId != _thread) return;
        int ti = e.PayloadNames.IndexOf("TypeID"), si = e.PayloadNames.IndexOf("TotalSizeForTypeSample"), ci = e.PayloadNames.IndexOf("ObjectCountForTypeSample");
        ulong type = ti >= 0 ? e.Payload[ti] switch { IntPtr p => (ulong)(long)p, UIntPtr u => (ulong)u, var o => Convert.ToUInt64(o) } : 0;
        long size = si >= 0 ? Convert.ToInt64(e.Payload[si]) : 0;
        int count = ci >= 0 ? Convert.ToInt32(e.Payload[ci]) : 1;
        lock (_events) _events.Add((e.TimeStamp.ToUniversalTime(), type, size, count));
    }

    public void Settle() => Thread.Sleep(1500);

    string Name(ulong handle)
    {
        if (_names.TryGetValue(handle, out var s)) return s;
        try { return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(new IntPtr(unchecked((long)handle))))?.ToString() ?? "?"; }
        catch (Exception) { return $"type 0x{handle:x}"; }
    }

    public void Clear() { lock (_events) _events.Clear(); lock (_spans) _spans.Clear(); }

    void Gather(Func<int, bool>? tags)
    {
        _byType.Clear();
        lock (_events) lock (_spans)
            foreach (var (at, type, size, count) in _events)
            {
                int i = FindSpan(at);
                if (i < 0 || (tags != null && !tags(_spans[i].tag))) continue;
                _byType.TryGetValue(type, out var was);
                _byType[type] = (was.count + count, was.bytes + size);
            }
    }

    // The span (they are added in time order) holding the moment; -1 for none.
    int FindSpan(DateTime at)
    {
        int lo = 0, hi = _spans.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (at < _spans[mid].from) hi = mid - 1;
            else if (at > _spans[mid].to) lo = mid + 1;
            else return mid;
        }
        return -1;
    }

    /// <summary>The types that allocated most bytes in the spans whose tag <paramref name="tags"/> accepts (all when null).</summary>
    public IEnumerable<(string type, int count, long bytes)> Top(int n, Func<int, bool>? tags = null)
    {
        Gather(tags);
        lock (_names)
            return _byType.OrderByDescending(p => p.Value.bytes).Take(n)
                .Select(p => (Name(p.Key), p.Value.count, p.Value.bytes)).ToList();
    }
}
