using System.Text.Json;
using Gravelworks.Core;
using Gravelworks.Desktop;
using Gravelworks.Platform.Store;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>--plans: many input scripts on one level in one process, each from the same start.</summary>
public sealed class PlansOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-plans-").FullName;

    public void Dispose()
    {
        GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(new[] { "--plans", "." }, "--plans needs --headless")]
    [InlineData(new[] { "--headless", "--frames", "10", "--plans", "." }, "--plans needs --headless, --scene")]
    [InlineData(new[] { "--headless", "--scene", "Level3", "--plans", "." }, "--headless needs --frames")]
    [InlineData(new[] { "--headless", "--scene", "Level3", "--frames", "10", "--plans", "/no/such/folder" }, "there is no folder")]
    [InlineData(new[] { "--headless", "--frames", "10", "--chain" }, "--chain needs --plans")]
    [InlineData(new[] { "--headless", "--scene", "Level3", "--frames", "10", "--plans", ".", "--chain" }, "--chain needs --plans and no --scene")]
    public void A_plans_run_without_what_it_needs_is_refused(string[] args, string message)
    {
        var ex = Assert.Throws<OptionsException>(() => GameOptions.Parse(args));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_plan_starts_from_the_same_save_and_a_broken_plan_does_not_stop_the_others()
    {
        var plans = Directory.CreateDirectory(Path.Combine(_dir, "plans")).FullName;
        // Over each button, stop short of its ditch while its bridge comes down, then on to the finish.
        const string Drive = "5 key hold D\n165 key release D\n465 key hold D\n715 key release D\n1105 key hold D\n";
        File.WriteAllText(Path.Combine(plans, "a-drive.input"), Drive);
        File.WriteAllText(Path.Combine(plans, "b-broken.input"), "5 tap NoSuchButton\n");
        File.WriteAllText(Path.Combine(plans, "c-drive.input"), Drive);
        File.WriteAllText(Path.Combine(plans, "d-still.input"), "5 key press E\n");
        var data = Path.Combine(_dir, "data");
        using (var store = SqliteKeyValueStore.Open(data))
            store.SetString(PlayGames.SaveFileName, "{\"Coins\":50,\"LevelsUnlocked\":3}");

        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Gravelworks.Desktop.Program.Run(["--headless", "--scene", "Level3", "--frames", "3000", "--plans", plans, "--data-dir", data], output, errors);

        Assert.True(code == 0, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["a-drive", "b-broken", "c-drive", "d-still"], lines.Select(l => l.GetProperty("plan").GetString()));
        Assert.Equal(["finished", "error", "finished", "settled"], lines.Select(l => l.GetProperty("end").GetString()));
        // The same plan twice: the same run, so nothing of the first reached the second.
        Assert.Equal(lines[0].GetProperty("frames").GetInt32(), lines[2].GetProperty("frames").GetInt32());
        Assert.Contains("NoSuchButton", lines[1].GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.True(lines[0].GetProperty("petrolUsed").GetProperty("Truck").GetSingle() > 0f);
        // The plans wrote only to copies: the folder's save is as it was.
        using var after = SqliteKeyValueStore.Open(data);
        Assert.Equal("{\"Coins\":50,\"LevelsUnlocked\":3}", after.GetString(PlayGames.SaveFileName));
    }
}
