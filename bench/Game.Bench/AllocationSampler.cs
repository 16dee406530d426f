using System.Diagnostics.Tracing;

/// <summary>
/// The runtime's allocation ticks (one about every 100 KB allocated) with the type that crossed the mark: a cheap
/// in-process sample of what the allocating frames allocate.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> byType = [];

    public int Frame { get; set; }

    public List<(int Frame, string Type, long Size)> Ticks { get; } = [];

    public IReadOnlyDictionary<string, int> ByType => byType;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick is verbose
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var type = "?";
        long size = 0;
        for (var i = 0; i < e.Payload.Count; i++)
        {
            var name = e.PayloadNames![i];
            if (name == "TypeName") type = e.Payload[i]?.ToString() ?? "?";
            else if (name == "ObjectSize") size = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        lock (Ticks)
        {
            Ticks.Add((Frame, type, size));
            byType[type] = byType.GetValueOrDefault(type) + 1;
        }
    }
}
