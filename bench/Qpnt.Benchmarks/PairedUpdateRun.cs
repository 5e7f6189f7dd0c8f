using System.Diagnostics;

namespace Qpnt.Benchmarks;

/// <summary>
/// <c>--paired-update N</c>: the unsigned and the signed update run of <see cref="UpdateBenchmarks"/>
/// in turns, N pairs in one process, each from an emptied updated root, so a load that drifts on a
/// shared machine hits both alike. Prints both medians and the median of the pairs' ratios with its
/// quartiles; the figure held against the 1.05x goal.
/// </summary>
internal static class PairedUpdateRun
{
    public static int Run(int pairs)
    {
        var bench = new UpdateBenchmarks();
        bench.Setup();
        try
        {
            var unsigned = new List<double>();
            var signed = new List<double>();
            for (var i = -3; i < pairs; i++)
            {
                // Which goes first alternates too, so neither always follows the other's writes.
                var order = i % 2 == 0 ? new[] { false, true } : new[] { true, false };
                foreach (var isSigned in order)
                {
                    bench.EmptyUpdatedRoot();
                    var clock = Stopwatch.StartNew();
                    if (isSigned) bench.UpdateRunSigned();
                    else bench.UpdateRun();
                    var ms = clock.Elapsed.TotalMilliseconds;
                    if (i < 0) continue; // warm-up pairs
                    (isSigned ? signed : unsigned).Add(ms);
                }
            }
            var ratios = signed.Zip(unsigned, (s, u) => s / u).Order().ToList();
            Console.WriteLine($"update run, {pairs} pairs: unsigned median {Median(unsigned):F1} ms (min {unsigned.Min():F1}), signed median {Median(signed):F1} ms (min {signed.Min():F1})");
            Console.WriteLine($"signed / unsigned: median of pair ratios {Median(ratios):F3}, quartiles {Quantile(ratios, 0.25):F3} to {Quantile(ratios, 0.75):F3}; ratio of medians {Median(signed) / Median(unsigned):F3}, of minimums {signed.Min() / unsigned.Min():F3}; goal at most 1.05");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double Median(List<double> v) => Quantile(v.Order().ToList(), 0.5);

    private static double Quantile(List<double> sorted, double q)
    {
        var at = q * (sorted.Count - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}
