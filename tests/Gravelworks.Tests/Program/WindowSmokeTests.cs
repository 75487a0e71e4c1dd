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

    [Fact]
    public async Task The_sandbox_opens_in_a_window_and_writes_its_screenshot()
    {
        var xvfb = XvfbRun();
        if (xvfb is null) return;
        var program = typeof(Gravelworks.Desktop.Program).Assembly.Location;
        var shot = Path.Combine(_dir, "shots", "sandbox.png");
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", program, "--scene", "Sandbox", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, await errors);
        Assert.Contains("name=Sandbox frames=30", await output, StringComparison.Ordinal);
        var png = await File.ReadAllBytesAsync(shot);
        Assert.True(png.Length > 1000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
