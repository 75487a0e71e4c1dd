/*
 * Plays a recorded input file for level 1 through the desktop program's Run method and judges the
 * run by the text it prints. The test first builds a private copy of the content whose scene list
 * is sure to hold both levels, then runs the program on it with an empty data folder. It reads the
 * first scene line, the last scene line and the printed save. Everything is written below one
 * temporary folder, which Dispose deletes.
 */
using System.Text.Json.Nodes;
using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Store;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>The recorded run of level 1, played by the program without a window.</summary>
public sealed class Level1ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-replay-").FullName;

    public void Dispose()
    {
        // GameRun is static and outlives the test, so it gets a store in memory before the folder
        // holding the run's data goes away.
        GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game's content with the level scenes in the scene list (after what it lists), and their numbers.</summary>
    private (string Content, int Level1, int Level2) ContentWithLevels()
    {
        var source = ContentLibrary.FindDefault().Root;
        var copy = Path.Combine(_dir, "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var names = new ContentLibrary(copy).ReadBuildList().ToList();
        // A name is added only when it is missing, so the listed order stays and no scene appears
        // twice. A list of Home and Level1 gains only Level2, at index 2.
        foreach (var level in new[] { "Level1", "Level2" })
            if (!names.Contains(level)) names.Add(level);
        File.WriteAllText(Path.Combine(copy, "build.json"), new JsonObject { ["scenes"] = new JsonArray([.. names.Select(n => (JsonNode)n)]) }.ToJsonString());
        return (copy, names.IndexOf("Level1"), names.IndexOf("Level2"));
    }

    [Fact]
    public void The_recorded_run_of_level_1_reaches_the_exit_opens_level_2_and_saves_it()
    {
        var (content, level1, level2) = ContentWithLevels();
        // The expectations below are built from these indexes: Level1 at 1 makes the unlocked
        // count 2. A changed scene order fails here, before the replay runs.
        Assert.Equal((1, 2), (level1, level2));
        var data = Path.Combine(_dir, "data"); // a first run: 50 coins, level 1 open

        var replay = Path.Combine(AppContext.BaseDirectory, "Replays", "level1.input");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Gravelworks.Desktop.Program.Run(
            ["--headless", "--scene", "Level1", "--input", replay, "--data-dir", data, "--content", content, "--print-store"], output, errors);

        Assert.True(code == 0, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var summaries = lines.Where(l => l.StartsWith("scene=", StringComparison.Ordinal)).ToList();
        Assert.StartsWith($"scene={level1} name=Level1 ", summaries[0], StringComparison.Ordinal);
        // 50 coins to start and 40 picked up on the road; the next level is open and loaded.
        Assert.Matches($"^scene={level2} name=Level2 frames=\\d+ coins=90 unlocked={level1 + 1}$", summaries[^1]);
        // The expected text stops at the comma after LevelsUnlocked, so whatever follows in the
        // save is not checked.
        var save = Assert.Single(lines, l => l.StartsWith(PlayGames.SaveFileName + "=", StringComparison.Ordinal));
        Assert.StartsWith($"{PlayGames.SaveFileName}={{\"Coins\":90,\"LevelsUnlocked\":{level1 + 1},", save, StringComparison.Ordinal);
    }
}
