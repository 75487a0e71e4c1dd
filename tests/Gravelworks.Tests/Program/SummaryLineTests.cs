/*
 * Runs the program headless on a prepared save and compares the scene lines it prints. Both tests
 * go through Summaries, which writes a save of 20 coins and two open levels, clears the run state,
 * runs the program and keeps only the lines that start with scene=. The coins and unlocked numbers
 * expected in the tests come from that save, so they must change together.
 */
using Gravelworks.Core;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>Each summary line of a headless run shows a scene as the player first sees it.</summary>
public sealed class SummaryLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-summary-").FullName;

    public void Dispose()
    {
        Engine.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string[] Summaries(params string[] args)
    {
        // The using block closes the store before the program opens the same folder.
        using (var store = Gravelworks.Platform.Store.SqliteKeyValueStore.Open(_dir))
            store.SetString(PlayGames.SaveFileName, "{\"Coins\":20,\"LevelsUnlocked\":2}");
        var output = new StringWriter();
        var errors = new StringWriter();
        // This state is static, so it is cleared to keep an earlier test's run out of the first
        // line.
        PlayGames.ResetRun();
        var code = Gravelworks.Desktop.Program.Run([.. args, "--headless", "--data-dir", _dir], output, errors);
        Assert.True(code == 0, errors.ToString());
        return [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("scene=", StringComparison.Ordinal))];
    }

    [Fact]
    public void The_first_line_has_the_saved_game_in_it()
    {
        var lines = Summaries("--scene", "Level1", "--frames", "5");
        Assert.Equal(["scene=1 name=Level1 frames=1 coins=20 unlocked=2", "scene=1 name=Level1 frames=5 coins=20 unlocked=2"], lines);
    }

    [Fact]
    public void A_scene_change_started_by_a_tap_is_reported_after_the_tap()
    {
        var script = Path.Combine(_dir, "restart.input");
        File.WriteAllText(script, "3 pointer down 960 540\n4 pointer up 960 540\n20 tap PauseButton\n30 tap RestartButton\n");
        var lines = Summaries("--scene", "Level1", "--input", script, "--frames", "40");
        // Restarted at the end of frame 30: frame 31 is the first to show the fresh level.
        Assert.Equal("scene=1 name=Level1 frames=31 coins=20 unlocked=2", lines[1]);
        // The three lines are the first view of the level, the restarted level, and the end of the
        // run.
        Assert.Equal(3, lines.Length);
    }
}
