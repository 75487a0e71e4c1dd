using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Gravelworks.Desktop;

namespace Gravelworks.Bench;

/// <summary>
/// Start-up as the player meets it, each in a fresh process of the program: the window's cold
/// start (process start to the first drawn frame, read from the game's log; run under xvfb-run)
/// and, without a window, the first load of each scene of the build list (the load alone, JIT
/// included). Five runs each; medians and ranges. Measured twice: the program as built here, and
/// published as players get it (precompiled, ReadyToRun), which the bench publishes to a
/// temporary folder first (BENCH_PUBLISH=0 skips it; BENCH_PROGRAM measures another build instead).
/// </summary>
internal static partial class StartBench
{
    private const int Runs = 5;

    public static void Run(TextWriter output)
    {
        if (Environment.GetEnvironmentVariable("BENCH_PROGRAM") is { Length: > 0 } other)
        {
            Measure(output, other, "");
            return;
        }
        Measure(output, typeof(WindowHost).Assembly.Location, " (as built)");
        if (Environment.GetEnvironmentVariable("BENCH_PUBLISH") == "0") return;
        var folder = Directory.CreateTempSubdirectory("gw-published-").FullName;
        try
        {
            if (Publish(folder, output) is { } published) Measure(output, published, " (published, ReadyToRun)");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Publishes the program from the source tree the bench was built in; null when it cannot.</summary>
    private static string? Publish(string folder, TextWriter output)
    {
        string? project = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && project is null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Gravelworks.Desktop", "Gravelworks.Desktop.csproj");
            if (File.Exists(candidate)) project = candidate;
        }
        if (project is null)
        {
            output.WriteLine("start: published build skipped (no source tree above the bench)");
            return null;
        }
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        // Precompiled images left from an earlier publish can survive a change of the code they
        // were made from (a stale image crashed the program at start): make them again.
        var images = Path.Combine(Path.GetDirectoryName(project)!, "obj", "Release", "net10.0", rid, "R2R");
        try { if (Directory.Exists(images)) Directory.Delete(images, recursive: true); } catch (IOException) { }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-o", folder, "-v", "quiet", "-m:4" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        var dll = Path.Combine(folder, "Gravelworks.Desktop.dll");
        if (p.ExitCode == 0 && File.Exists(dll)) return dll;
        output.WriteLine($"start: published build skipped (dotnet publish failed: {log.Trim().Split('\n').LastOrDefault()})");
        return null;
    }

    private static void Measure(TextWriter output, string program, string label)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            output.WriteLine("start: window skipped (no display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
        else
        {
            var firstFrame = new List<double>();
            var whole = new List<double>();
            for (var i = 0; i < Runs; i++)
            {
                var (log, ms) = RunProgram(program, "--frames", "1");
                whole.Add(ms);
                if (Number(FirstFrame(), log) is { } f) firstFrame.Add(f);
            }
            output.WriteLine($"start{label}: window cold start, process start to first drawn frame: {Summary(firstFrame)} ms; whole run with --frames 1 (exit included) {Summary(whole)} ms");
        }

        var content = Platform.Engine.ContentLibrary.FindDefault();
        var names = content.ReadBuildList().ToList();
        var loads = new List<string>();
        for (var scene = 0; scene < names.Count; scene++)
        {
            var times = new List<double>();
            for (var i = 0; i < Runs; i++)
            {
                var (log, _) = RunProgram(program, "--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", "1");
                if (Number(SceneLoad(), log) is { } t) times.Add(t);
            }
            loads.Add($"{names[scene]} {Summary(times)}");
        }
        output.WriteLine($"start{label}: first scene load in a fresh process (ms): {string.Join("; ", loads)}");
    }

    private static (string Log, double Ms) RunProgram(string program, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("gw-start-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(program);
            foreach (var a in args) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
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

    private static double? Number(Regex pattern, string log) =>
        pattern.Match(log) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    private static string Summary(List<double> values)
    {
        if (values.Count == 0) return "n/a";
        values.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"median {values[values.Count / 2]:0} ({values[0]:0}-{values[^1]:0})");
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Scene \d+ loaded in ([\d.]+) ms")]
    private static partial Regex SceneLoad();
}
