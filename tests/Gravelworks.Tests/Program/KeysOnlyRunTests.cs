using Gravelworks.Core;
using Gravelworks.Platform.Store;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>
/// Level 1 played from the home screen with the keyboard alone and with the gamepad alone, no
/// pointer line: Play, the first level, the how-to card, the drive, the end panel and on to level 2.
/// </summary>
public sealed class KeysOnlyRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-keys-").FullName;

    public void Dispose()
    {
        GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string> Scripts() => new()
    {
        {
            "keyboard",
            """
            400 key press Enter             # Play, focused when home opens
            620 key press Enter             # level 1, the grid's first icon
            800 key press D                 # any key takes the how-to card away
            820 key hold D                  # full throttle to the right
            2250 key release D
            2500 key press Enter            # Next level, the end panel's focused button
            """
        },
        {
            "gamepad",
            """
            400 pad press South
            620 pad press South
            800 pad press South             # A takes the card away
            820 axis LeftX 1
            2250 axis LeftX 0
            2500 pad press South
            """
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Level_one_is_played_from_home_into_level_two_without_a_pointer(string device, string script)
    {
        Assert.DoesNotContain("pointer", script, StringComparison.Ordinal);
        Assert.DoesNotContain("tap ", script, StringComparison.Ordinal);
        Assert.DoesNotContain("joystick ", script, StringComparison.Ordinal);
        var path = Path.Combine(_dir, device + ".input");
        File.WriteAllText(path, script);

        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Gravelworks.Desktop.Program.Run(
            ["--headless", "--scene", "Home", "--input", path, "--frames", "2600", "--data-dir", Path.Combine(_dir, "data")], output, errors);

        Assert.True(code == 0, errors.ToString());
        var summaries = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("scene=", StringComparison.Ordinal)).ToList();
        Assert.Contains(summaries, l => l.StartsWith("scene=1 name=Level1 ", StringComparison.Ordinal));
        Assert.Matches("^scene=2 name=Level2 frames=\\d+ coins=\\d+ unlocked=2$", summaries[^1]);
    }
}
