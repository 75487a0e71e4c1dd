using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Gravelworks.Desktop;

namespace Gravelworks.Bench;

/// <summary>
/// Start-up as the player meets it, each in a fresh process of the built program: the window's
/// cold start (process start to the first drawn frame, read from the game's log; run under
/// xvfb-run) and, without a window, the first load of each scene of the build list (the load
/// alone, JIT included). Five runs each; medians and ranges.
/// </summary>
internal static partial class StartBench
{
    private const int Runs = 5;

    public static void Run(TextWriter output)
    {
        // BENCH_PROGRAM: another build of the program to start (a published one, say).
        var program = Environment.GetEnvironmentVariable("BENCH_PROGRAM") is { Length: > 0 } other ? other : typeof(WindowHost).Assembly.Location;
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
            output.WriteLine($"start: window cold start, process start to first drawn frame: {Summary(firstFrame)} ms; whole run with --frames 1 (exit included) {Summary(whole)} ms");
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
        output.WriteLine($"start: first scene load in a fresh process (ms): {string.Join("; ", loads)}");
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
