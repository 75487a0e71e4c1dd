using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Gravelworks.Desktop;

namespace Gravelworks.Bench;

/// <summary>
/// One run of the built program in a fresh process, on a data folder of its own that is deleted
/// afterwards; the game's log is what it returns. BENCH_PROGRAM names another build to run (a
/// published one, say); without it, the build beside the bench.
/// </summary>
internal static class ProgramRun
{
    public static string Program =>
        Environment.GetEnvironmentVariable("BENCH_PROGRAM") is { Length: > 0 } other ? other : typeof(WindowHost).Assembly.Location;

    public static (string Log, double Ms) Start(string program, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("gw-run-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(program);
            foreach (var a in args) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            stderr.Wait();
            p.WaitForExit();
            var ms = watch.Elapsed.TotalMilliseconds;
            var logPath = Path.Combine(data, "logs", "game.log");
            return (File.Exists(logPath) ? File.ReadAllText(logPath) : "", ms);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The first number a pattern's first group catches in a log, or null.</summary>
    public static double? Number(Regex pattern, string log) =>
        pattern.Match(log) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    /// <summary>Median and range of some runs' values.</summary>
    public static string Summary(List<double> values, string format = "0")
    {
        if (values.Count == 0) return "n/a";
        values.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"median {values[values.Count / 2].ToString(format, CultureInfo.InvariantCulture)} ({values[0].ToString(format, CultureInfo.InvariantCulture)}-{values[^1].ToString(format, CultureInfo.InvariantCulture)})");
    }
}
