using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Store;
using Gravelworks.Tests.Support;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>
/// A level plays the same in a window at any frame rate as without one: the window runs game steps
/// of 1/60 s from its frames' time, so a solution replayed at 24, 60 or 144 frames a second ends on
/// the same frame with the same save as headless, and what a window records replays headless to
/// the same end. The window's frame time is forced (--frame-time) so the rates are exact and the
/// runs quick; skipped where Xvfb is not installed.
/// </summary>
public sealed class FrameRateReplayTests : IDisposable
{
    private const string Xvfb = VirtualDisplay.Tool;
    private const string NeedsXvfb = "the window replays need its virtual display";

    // A solution that ends: the level ends, its end panel comes up and the next level loads.
    private const string Level = "TipTheLoad";
    private const string Steps = "2340";

    private readonly string _dir = Directory.CreateTempSubdirectory("gw-rates-").FullName;

    public void Dispose()
    {
        GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Solution => Path.Combine(ContentLibrary.FindDefault().Root, "solutions", Level + ".input");

    private string Fresh(string name) => Path.Combine(_dir, name);

    private static ChildProcess.Result Window(params string[] args)
    {
        // A small window without sound: the drawing costs little, and the game is the same at any size.
        return VirtualDisplay.RunGame(["--window", "320x240", .. args], TimeSpan.FromMinutes(3));
    }

    private static (string Summaries, string Others) Headless(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Gravelworks.Desktop.Program.Run(["--headless", .. args], output, errors);
        Assert.True(code == 0, errors.ToString());
        return Split(output.ToString());
    }

    /// <summary>
    /// The summary lines, and the rest (the finish step, the store's lines, a trace), of a run's
    /// output; the time a save was written is the wall clock's, not the game's, and is left out.
    /// </summary>
    private static (string Summaries, string Others) Split(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith(PlayGames.SavedAtKey + "=", StringComparison.Ordinal));
        var summary = lines.ToLookup(l => l.StartsWith("scene=", StringComparison.Ordinal));
        return (string.Join('\n', summary[true]), string.Join('\n', summary[false]));
    }

    [ToolFact(Xvfb, NeedsXvfb)]
    public async Task A_solution_ends_the_same_in_a_window_at_24_60_and_144_frames_a_second_as_headless()
    {
        string[] rates = ["1/24", "1/60", "1/144"];
        var runs = await Task.WhenAll(rates.Select(rate => Task.Run(() =>
            Window("--scene", Level, "--input", Solution, "--frames", Steps, "--frame-time", rate, "--data-dir", Fresh("window" + rate[2..]), "--print-store"))));
        // After the awaits: the run in this process makes this thread the game's main thread.
        var expected = Headless("--scene", Level, "--input", Solution, "--frames", Steps, "--data-dir", Fresh("headless"), "--print-store");
        Assert.Contains($"name={Level} frames=1 ", expected.Summaries, StringComparison.Ordinal);
        Assert.Contains($"frames={Steps} ", expected.Summaries, StringComparison.Ordinal);
        Assert.Contains("finished scene=", expected.Others, StringComparison.Ordinal);

        for (var i = 0; i < rates.Length; i++)
        {
            Assert.True(runs[i].Code == 0, $"{rates[i]}: {runs[i].Err}");
            var seen = Split(runs[i].Out);
            Assert.Equal((rates[i], expected.Summaries), (rates[i], seen.Summaries));
            Assert.Equal((rates[i], expected.Others), (rates[i], seen.Others));
        }
    }

    [ToolFact(Xvfb, NeedsXvfb)]
    public void What_a_window_records_at_30_frames_a_second_replays_headless_step_for_step()
    {
        // Stopped before the end panel's button, which a script presses without a click to record.
        const string frames = "600";
        var recording = Fresh("recorded.input");
        var window = Window("--scene", Level, "--input", Solution, "--record", recording, "--frames", frames, "--frame-time", "1/30", "--data-dir", Fresh("window"));
        Assert.True(window.Code == 0, window.Err);

        // The machine and its load go the same way in every step, and the run ends the same.
        string[] trace = ["--trace", "Truck,Load"];
        var original = Headless(["--scene", Level, "--input", Solution, "--frames", frames, "--data-dir", Fresh("original"), .. trace]);
        var replayed = Headless(["--scene", Level, "--input", recording, "--frames", frames, "--data-dir", Fresh("replayed"), .. trace]);
        Assert.Contains("\"name\":\"Truck\",\"x\":", original.Others, StringComparison.Ordinal);
        Assert.Equal(original, replayed);
        Assert.Equal(Split(window.Out).Summaries, original.Summaries);
    }
}
