using System.Diagnostics;
using Gravelworks.Desktop;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Bench;

/// <summary>
/// Level 3, the heaviest of the machine levels: the mobile crane (carrier, boom, three sections,
/// a rope whose length is its scale, the hook) with a crate on the hook and a parked truck, as the
/// program runs it headless, played by the level's solution without its last line (the tap on to
/// the next level), so all 3600 frames of 1/60 s stay in the level: the drive, the lift, the
/// carry, the set-down and the end panel. Figures per frame: median, 99th percentile and worst
/// time and managed bytes, over the frames the crane works (the walkthrough tapped away to the
/// finish) and over them all; frames that allocate, and what they do, are listed.
/// </summary>
internal static class CraneLevelBench
{
    private const int Frames = 3600;
    private const int Start = 20; // after the walkthrough is tapped away

    public static void Run(TextWriter output)
    {
        Headless(output, "crane level");
        // The solver's continuous collision allocates in every step with moving bodies (see the
        // physics bench); measured again without it, the rest is what the game and engine allocate.
        var previous = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        try { Headless(output, "crane level, continuous collision off"); }
        finally { nkast.Aether.Physics2D.Settings.ContinuousPhysics = previous; }
    }

    private static void Headless(TextWriter output, string label)
    {
        var content = ContentLibrary.FindDefault();
        var solution = File.ReadAllLines(Path.Combine(content.Root, "solutions", "HookUp.input"))
            .Where(line => !line.Contains("NextButton", StringComparison.Ordinal));
        var data = Directory.CreateTempSubdirectory("gw-bench-").FullName;
        try
        {
            using var session = new GameSession(new GameOptions { Headless = true, Scene = "HookUp", DataDir = data }, TextWriter.Null);
            session.Start();
            WidgetSystem.PlayScript(InputScript.Parse(string.Join('\n', solution), "HookUp.input"));
            session.LoadStartScene();

            var menu = Gravelworks.UI.MenuManager.Instance!;
            var samples = new double[Frames];
            var bytes = new long[Frames];
            var finishedAt = -1;
            for (var i = 0; i < Frames; i++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                Frame.Step(1f / 60f);
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (finishedAt < 0 && EngineObject.Alive(menu.playPanel) && !menu.playPanel!.ActiveSelf) finishedAt = i + 1;
            }

            var workEnd = finishedAt > Start ? finishedAt : Frames;
            var (median, p99, worst) = Stats.Summarise(samples[Start..workEnd]);
            var (allMedian, allP99, allWorst) = Stats.Summarise(samples[Start..]);
            var allocating = Enumerable.Range(Start, Frames - Start).Where(i => bytes[i] != 0).ToList();
            output.WriteLine($"{label}: finish at frame {finishedAt} ({Stats.F(finishedAt / 60.0)} s); crane at work (frames {Start + 1}..{workEnd}): " +
                $"median {Stats.F(median)} us, p99 {Stats.F(p99)} us, worst {Stats.F(worst)} us per frame, {Stats.F(bytes[Start..workEnd].Average())} bytes allocated per frame");
            output.WriteLine($"{label}: all {Frames - Start} frames after the first {Start}: median {Stats.F(allMedian)} us, p99 {Stats.F(allP99)} us, worst {Stats.F(allWorst)} us, " +
                $"{Stats.F(bytes[Start..].Average())} bytes per frame; {allocating.Count} frames allocate" +
                (allocating.Count == 0 ? "" : $": {string.Join(", ", allocating.Take(12).Select(i => $"{i + 1} ({bytes[i]} B)"))}{(allocating.Count > 12 ? ", ..." : "")}"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
