using System.Diagnostics;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>The real window under a virtual display; passes without checking where Xvfb is not installed.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string? XvfbRun() =>
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    private static async Task<(int Code, string Out, string Err)> RunWindow(string xvfb, params string[] args)
    {
        var program = typeof(Gravelworks.Desktop.Program).Assembly.Location;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", program }.Concat(args))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await output, await errors);
    }

    private static async Task AssertPng(string path)
    {
        var png = await File.ReadAllBytesAsync(path);
        Assert.True(png.Length > 1000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public async Task The_sandbox_opens_in_a_window_and_writes_its_screenshot()
    {
        var xvfb = XvfbRun();
        if (xvfb is null) return;
        var shot = Path.Combine(_dir, "shots", "sandbox.png");
        var (code, output, errors) = await RunWindow(xvfb, "--scene", "Sandbox", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, errors);
        Assert.Contains("name=Sandbox frames=30", output, StringComparison.Ordinal);
        await AssertPng(shot);
    }

    [Fact]
    public async Task A_broken_scene_file_is_shown_in_the_window_and_ends_the_run_with_its_message()
    {
        var xvfb = XvfbRun();
        if (xvfb is null) return;
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Home"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Home.json"),
            """{ "name": "Home", "objects": [ { "name": "Sign", "components": [ { "type": "TextRenderer", "txet": "hi" } ] } ] }""");
        var shot = Path.Combine(_dir, "broken.png");
        var (code, output, errors) = await RunWindow(xvfb, "--frames", "10", "--content", content, "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, code);
        Assert.Contains("Home.json", errors, StringComparison.Ordinal);
        Assert.Contains("txet", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("scene=", output, StringComparison.Ordinal);
        await AssertPng(shot);
    }
}
