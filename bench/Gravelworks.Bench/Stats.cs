/*
 * Sorts a copy of the timing samples to pick out order statistics, and formats figures
 * independently of the machine's culture.
 */
using System.Globalization;

namespace Gravelworks.Bench;

/// <summary>Median, percentile and worst of a run of samples.</summary>
internal static class Stats
{
    public static (double Median, double P99, double Worst) Summarise(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        // For 3600 samples the indexes are 1800, 3564 and 3599; an empty array throws here.
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted[^1]);
    }

    public static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
