/*
 * Collects request times per client while a shared stopwatch runs, then merges and sorts them for
 * the summary.
 */
using System.Diagnostics;

namespace Verbelle.Server.Bench;

/// <summary>Request times of one run, from many clients; throughput and percentiles.</summary>
internal sealed class Latencies
{
    /// <summary>
    /// One list per client, so Add needs no lock as long as each client index has a single writer
    /// at a time.
    /// </summary>
    private readonly List<double>[] _perClient;
    private readonly Stopwatch _clock = new();

    public Latencies(int clients) => _perClient = [.. Enumerable.Range(0, clients).Select(_ => new List<double>(100_000))];

    /// <summary>
    /// A field, since Interlocked.Increment takes it by reference.
    /// </summary>
    public long Errors;

    public int Clients => _perClient.Length;

    public void Add(int client, double milliseconds) => _perClient[client].Add(milliseconds);

    public void Start() => _clock.Start();

    public void Stop() => _clock.Stop();

    public string Summary(out double perSecond, out double p99)
    {
        var all = _perClient.SelectMany(l => l).Order().ToArray();
        perSecond = all.Length / _clock.Elapsed.TotalSeconds;
        p99 = Percentile(all, 0.99);
        return FormattableString.Invariant(
            $"{all.Length,8} requests in {_clock.Elapsed.TotalSeconds:F1} s = {perSecond,8:F0}/s   p50 {Percentile(all, 0.50):F2} ms   p99 {p99:F2} ms   max {all.LastOrDefault():F1} ms   errors {Errors}");
    }

    /// <summary>
    /// Four values at q 0.50 give index 2, the third; the Min keeps q = 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
