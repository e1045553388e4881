/*
 * Gathers measurements in two ways. Histograms are pushed: a session reports its held time on
 * disposal, and a write queue its group's size once the commit has returned. Gauges are pulled:
 * their callbacks sum over the shared set of tracked objects when a listener collects, so an
 * object counts only between Track and Untrack.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Vantrolen.Services.Storage;

/// <summary>
/// The store's instruments (meter "Vantrolen.Services.Storage"): database time per kind of lease,
/// the size and time of each grouped commit, the connections lent and the writes waiting. They cost
/// next to nothing until a listener (the stand-alone service's metrics exporter) subscribes.
/// </summary>
public static class StoreMetrics
{
    public const string MeterName = "Vantrolen.Services.Storage";

    /// <summary>
    /// Must stay above the histograms, as static initialisers run in textual order and theirs call
    /// it.
    /// </summary>
    private static readonly Meter Meter = new(MeterName);
    /// <summary>
    /// Used as a concurrent set; the byte means nothing. It holds strong references, so a tracked
    /// object stays reachable until Untrack.
    /// </summary>
    private static readonly ConcurrentDictionary<object, byte> Live = new();

    private static readonly Histogram<double> DatabaseTime = Meter.CreateHistogram<double>(
        "vantrolen.store.operation.duration", "s", "Time an operation held a database connection: a read, or a grouped commit",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });

    private static readonly Histogram<int> BatchSize = Meter.CreateHistogram<int>(
        "vantrolen.store.commit.writes", "{write}", "Writes committed together in one transaction",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });

    static StoreMetrics()
    {
        Meter.CreateObservableGauge("vantrolen.store.pool.in_use", ObservePools, "{connection}", "Connections lent now, per pool");
        Meter.CreateObservableGauge("vantrolen.store.writes.waiting", ObserveQueues, "{write}", "Writes waiting for the next grouped commit");
    }

    internal static void Track(object poolOrQueue) => Live[poolOrQueue] = 0;

    internal static void Untrack(object poolOrQueue) => Live.TryRemove(poolOrQueue, out _);

    internal static void RecordDatabaseTime(string kind, TimeSpan held)
    {
        if (DatabaseTime.Enabled)
        {
            // Seconds, to match the unit and bucket boundaries: 3 ms is recorded as 0.003, between
            // 0.0025 and 0.005.
            DatabaseTime.Record(held.TotalSeconds, new KeyValuePair<string, object?>("kind", kind));
        }
    }

    internal static void RecordCommit(int writes, TimeSpan took) => BatchSize.Record(writes);

    /// <summary>
    /// Pools sharing a name are summed into one measurement, as two with the same tag would clash:
    /// 2 and 3 in use give 5.
    /// </summary>
    private static IEnumerable<Measurement<int>> ObservePools() =>
        Live.Keys.OfType<SessionPool>().GroupBy(p => p.Name)
            .Select(g => new Measurement<int>(g.Sum(p => p.InUse), new KeyValuePair<string, object?>("pool", g.Key)));

    private static IEnumerable<Measurement<int>> ObserveQueues()
    {
        // With no queue tracked the sum is 0, which is still reported.
        yield return new Measurement<int>(Live.Keys.OfType<WriteQueue>().Sum(q => q.Waiting));
    }
}
