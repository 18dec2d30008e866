using System.Globalization;

namespace Cannonfall.Bench;

/// <summary>
/// Paired measurement for the Stopwatch benchmarks: every case of a workload is measured once per round, all in this
/// one process, the order turning by one from round to round, so that drift in the machine's load (it is shared)
/// falls on every case alike. A ratio is taken within each round, against the baseline measured in that round, and
/// reported as the median of the rounds' ratios with its spread.
/// </summary>
internal static class Rounds
{
    /// <summary>Runs warm-up rounds that are thrown away, at least <paramref name="warmup"/> of them and for at least
    /// <paramref name="warmupSeconds"/> (the JIT compiles hot code again, optimised, a while after its first calls),
    /// then <paramref name="rounds"/> that are kept. <paramref name="measure"/> runs one case once and returns what it
    /// measured (time per operation, say). The result holds each case's values in round order.</summary>
    public static List<double>[] Run(int cases, int warmup, int rounds, Func<int, double> measure, double warmupSeconds = 3)
    {
        var values = new List<double>[cases];
        for (int c = 0; c < cases; c++) values[c] = new List<double>(rounds);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int turn = 0;
        for (int r = 0; r < warmup || clock.Elapsed.TotalSeconds < warmupSeconds; r++, turn++) Round(cases, turn, measure, null);
        for (int r = 0; r < rounds; r++, turn++) Round(cases, turn, measure, values);
        return values;
    }

    private static void Round(int cases, int turn, Func<int, double> measure, List<double>[]? into)
    {
        for (int k = 0; k < cases; k++)
        {
            int c = (k + turn) % cases;
            double v = measure(c);
            into?[c].Add(v);
        }
    }

    /// <summary>Per-round ratios of one case's values to another's.</summary>
    public static List<double> Ratios(List<double> values, List<double> baseline)
        => [.. values.Select((v, i) => v / baseline[i])];

    public static double Quantile(IEnumerable<double> values, double q)
    {
        double[] sorted = [.. values.Order()];
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at), high = (int)Math.Ceiling(at);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    /// <summary>"median (p10 to p90)" of the values, each scaled by <paramref name="scale"/>.</summary>
    public static string Spread(IEnumerable<double> values, string format, double scale = 1)
    {
        double[] v = [.. values.Select(x => x * scale)];
        return string.Create(CultureInfo.InvariantCulture,
            $"{Quantile(v, 0.5).ToString(format, CultureInfo.InvariantCulture)} ({Quantile(v, 0.1).ToString(format, CultureInfo.InvariantCulture)} to {Quantile(v, 0.9).ToString(format, CultureInfo.InvariantCulture)})");
    }

    /// <summary>Reads "--name value" options into <paramref name="into"/>, which holds the known names with their
    /// defaults; false (with a line on standard error) for an unknown name or a missing value.</summary>
    public static bool Options(string[] args, Dictionary<string, string> into)
    {
        for (int i = 0; i < args.Length; i += 2)
        {
            string name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : "";
            if (!into.ContainsKey(name) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"unknown option or missing value: {args[i]} (options: {string.Join(", ", into.Keys.Select(k => "--" + k))})");
                return false;
            }
            into[name] = args[i + 1];
        }
        return true;
    }

    public static int Int(Dictionary<string, string> options, string name) => int.Parse(options[name], CultureInfo.InvariantCulture);
}
