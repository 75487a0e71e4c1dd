using System.Globalization;
using Gravelworks.Desktop;
using Gravelworks.Desktop.Rendering;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Bench;

/// <summary>
/// What drawing costs the software rasteriser, at 1920×1080 (run under xvfb-run): the samples
/// each scene shades per screen pixel, counted by the driver (samples that pass, by part of the
/// frame: sky and hills, the world, the panels), with the sandbox driven and every level played by
/// its solution.
/// </summary>
internal static class DrawBench
{
    private const int CountedFrames = 240;
    private const int Skip = 20;

    public static void Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("draw: skipped (no display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        var content = ContentLibrary.FindDefault();
        var scenes = (Environment.GetEnvironmentVariable("BENCH_SCENES") is { Length: > 0 } only
            ? only.Split(',')
            : content.ReadBuildList().Where(n => n != "Home").ToArray()).ToList();
        const double pixels = 1920.0 * 1080.0;
        var rows = new List<(string Scene, double Total)>();
        foreach (var scene in scenes)
        {
            var script = SceneScript(content, scene);
            SampleCounter.Enabled = true;
            try
            {
                Draw(scene, script, CountedFrames, new WindowOptions { Width = 1920, Height = 1080, Frames = CountedFrames, Sound = false, TargetFps = 0, VSync = false },
                    frame => { if (frame == Skip) SampleCounter.Reset(); });
            }
            finally { SampleCounter.Enabled = false; }
            var total = SampleCounter.MeanTotal / pixels;
            rows.Add((scene, total));
            var world = Enum.GetValues<SampleCounter.Part>().Where(SampleCounter.InWorld).Sum(p => SampleCounter.MeanSamples(p)) / pixels;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"draw: {scene}: {total:0.00} shaded samples per screen pixel (the world with its backdrop {world:0.00}, panels {total - world:0.00}), frames {Skip}-{CountedFrames}"));
            output.WriteLine("draw: " + scene + " by layer: " + string.Join(", ", Enum.GetValues<SampleCounter.Part>()
                .Select(p => (Part: p, Share: SampleCounter.MeanSamples(p) / pixels)).Where(x => x.Share >= 0.005)
                .Select(x => string.Create(CultureInfo.InvariantCulture, $"{Name(x.Part)} {x.Share:0.00}"))));
        }
        var heaviest = rows.Where(r => r.Scene != "Sandbox").OrderByDescending(r => r.Total).Take(2).Select(r => r.Scene).ToList();
        output.WriteLine($"draw: the heaviest levels to draw: {string.Join(", ", heaviest)}");
        Compare(output, content, ["Sandbox", .. heaviest]);
    }

    private static string Name(SampleCounter.Part part) => part switch
    {
        SampleCounter.Part.BackdropPicture => "backdrop picture",
        SampleCounter.Part.World => "world opaque",
        SampleCounter.Part.WorldBlended => "world blended",
        _ => part.ToString().ToLowerInvariant(),
    };

    private const int Pairs = 5;
    private const int ProgramFrames = 600;

    /// <summary>
    /// Uncapped frame rates of the program as published against another build (BENCH_BASE: the
    /// program of the commit before, say), fresh processes in turn, A B A B, so that a machine
    /// that slows down or speeds up meets both alike, as frames over the run's seconds and as its
    /// median frame (the first frames load and upload; a build that plays a game step in every
    /// drawn frame and one that plays the steps due in real time draw different counts of frames
    /// in a run of so many steps); and each build's shaded samples and fragment shader runs
    /// counted by Mesa's own counters (GALLIUM_HUD samples-passed and ps-invocations, one run each).
    /// </summary>
    private static void Compare(TextWriter output, ContentLibrary content, IEnumerable<string> scenes)
    {
        if (Environment.GetEnvironmentVariable("BENCH_BASE") is not { Length: > 0 } baseline)
        {
            output.WriteLine("draw: the comparison with another build is skipped (BENCH_BASE names its Gravelworks.Desktop.dll)");
            return;
        }
        var ours = ProgramRun.Programs(output).Last();
        var script = Path.Combine(Path.GetTempPath(), $"gw-sandbox-drive-{Environment.ProcessId}.input");
        File.WriteAllText(script, SandboxDrive);
        try
        {
            foreach (var scene in scenes)
            {
                var input = scene == "Sandbox" ? script : Path.Combine(content.Root, "solutions", scene + ".input");
                string[] args = ["--scene", scene, "--input", input, "--frames", ProgramFrames.ToString(CultureInfo.InvariantCulture), "--window", "1920x1080", "--fps", "0", "--render-scale", "1"];
                var a = new List<double>();
                var b = new List<double>();
                var ratios = new List<double>();
                var medianRatios = new List<double>();
                for (var i = 0; i < Pairs; i++)
                {
                    var fb = Frames(ProgramRun.Start(baseline, args).Log);
                    var fa = Frames(ProgramRun.Start(ours.Program, args).Log);
                    if (fa is { } x) a.Add(x.Fps);
                    if (fb is { } y) b.Add(y.Fps);
                    if (fa is { } x2 && fb is { } y2 && y2.Fps > 0)
                    {
                        ratios.Add(x2.Fps / y2.Fps);
                        medianRatios.Add(y2.MedianMs / x2.MedianMs);
                    }
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"draw: {scene} uncapped at 1920x1080, {Pairs} pairs of fresh processes: this build ({ours.Label}) {ProgramRun.Summary(a, "0.0")} fps, the other build {ProgramRun.Summary(b, "0.0")} fps; ratio pair by pair {ProgramRun.Summary(ratios, "0.00")}; by the median frame {ProgramRun.Summary(medianRatios, "0.00")}"));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"draw: {scene} per screen pixel, Mesa's count: samples passed, this build {Hud(ours.Program, args, "samples_passed")}, the other build {Hud(baseline, args, "samples_passed")}; fragment shader runs (with those the depth test rejects), this build {Hud(ours.Program, args, "ps_invocations")}, the other build {Hud(baseline, args, "ps_invocations")}"));
            }
        }
        finally { File.Delete(script); }
    }

    // The run's frames a second, and its median frame (after the first frames, which load and upload).
    private static (double Fps, double MedianMs)? Frames(string log) =>
        FpsLine().Match(log) is { Success: true } m
            ? (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            : null;

    private static System.Text.RegularExpressions.Regex FpsLine() => new(@"Window: \d+ frames (?:\(\d+ game steps\) )?in [\d.]+ s \(([\d.]+) per second; median ([\d.]+) ms");

    // Mesa's heads-up display writes its counters to files when told a folder; the frames after
    // the first second, per frame, over the pixels of the window.
    private static string Hud(string program, string[] args, string counter)
    {
        var dir = Directory.CreateTempSubdirectory("gw-hud-").FullName;
        try
        {
            ProgramRun.Start(program, [.. args], new Dictionary<string, string> { ["GALLIUM_HUD"] = counter.Replace('_', '-'), ["GALLIUM_HUD_DUMP_DIR"] = dir, ["GALLIUM_HUD_PERIOD"] = "0.25" });
            var file = Path.Combine(dir, counter);
            if (!File.Exists(file)) return "n/a (not Mesa)";
            var values = File.ReadAllLines(file).Skip(4).Select(l => double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : -1).Where(v => v >= 0).Select(v => v / (1920.0 * 1080.0)).ToList();
            return ProgramRun.Summary(values, "0.00");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The input a scene is played by: the sandbox's drive, a level's solution.</summary>
    internal static InputScript SceneScript(ContentLibrary content, string scene) =>
        scene == "Sandbox"
            ? InputScript.Parse(SandboxDrive, "sandbox drive")
            : InputScript.Load(Path.Combine(content.Root, "solutions", scene + ".input"));

    internal const string SandboxDrive = """
        2 joystick VehicleJoystick 1 0
        1300 joystick VehicleJoystick -1 0
        2300 joystick VehicleJoystick 1 0
        3300 joystick VehicleJoystick -0.5 0
        """;

    /// <summary>Runs a scene in the window as the program does, on a data folder of its own.</summary>
    internal static WindowStats Draw(string scene, InputScript script, int frames, WindowOptions options, Action<int>? afterFrame = null)
    {
        var data = Directory.CreateTempSubdirectory("gw-bench-").FullName;
        try
        {
            using var session = new GameSession(new GameOptions { Scene = scene, DataDir = data }, TextWriter.Null);
            session.Start();
            using var widgets = new WidgetDrawer();
            WindowHost.ScreenLayers.Clear();
            WindowHost.ScreenLayers.Add(widgets);
            var frame = 0;
            void After() => afterFrame?.Invoke(++frame);
            WindowHost.AfterFrame += After;
            try
            {
                WindowHost.Run(options with { Frames = frames }, () =>
                {
                    WidgetSystem.PlayScript(script);
                    session.LoadStartScene();
                });
            }
            finally
            {
                WindowHost.AfterFrame -= After;
                WindowHost.ScreenLayers.Clear();
            }
            return WindowHost.LastRun!;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
