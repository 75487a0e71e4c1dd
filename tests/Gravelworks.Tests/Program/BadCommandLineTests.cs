using Gravelworks.Core;
using Gravelworks.Platform.Store;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>
/// Command lines and files a program run cannot use: each gets a clear message and exit code 2
/// (1 for broken content), never a stack trace. Runs are in-process, as the program runs them.
/// </summary>
public sealed class BadCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-bad-").FullName;

    public void Dispose()
    {
        GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // {dir} stands for a fresh folder, {script:NAME} for a script file written there from Scripts.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "--data-dir needs a path", ["--headless", "--frames", "1", "--data-dir", ""] },
        { "--content needs a path", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--content", " "] },
        { "--input needs a path", ["--headless", "--data-dir", "{dir}", "--input", ""] },
        { "--record needs a path", ["--data-dir", "{dir}", "--record", ""] },
        { "--screenshot needs a path", ["--data-dir", "{dir}", "--screenshot", ""] },
        { "is not a usable path", ["--headless", "--frames", "1", "--data-dir", "a\0b"] },
        { "is a folder, not an input script", ["--headless", "--data-dir", "{dir}", "--input", "{dir}"] },
        { "--record: '", ["--data-dir", "{dir}", "--record", "{dir}"] },
        { "--screenshot: '", ["--data-dir", "{dir}", "--screenshot", "{dir}"] },
        { "is a file; the player's data needs a folder", ["--headless", "--frames", "1", "--data-dir", "{script:frame}"] },
        { "--content: there is no folder", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--content", "{dir}/nowhere"] },
        { "--input: there is no file", ["--headless", "--data-dir", "{dir}", "--input", "{dir}/nothing.input"] },
        { "larger than 4 MB", ["--headless", "--data-dir", "{dir}", "--input", "/dev/zero"] },
        { "past the last frame a script may name", ["--headless", "--data-dir", "{dir}", "--input", "{script:frame}"] },
        { "more than the 200000 a script may have", ["--headless", "--data-dir", "{dir}", "--input", "{script:lines}"] },
        { "unknown key 'A,B'", ["--headless", "--data-dir", "{dir}", "--input", "{script:list}"] },
        { "'A,B' is not a key name", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--bind", "Vehicle.Right=A,B"] },
        { "'3' is not a key name", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--bind", "Vehicle.Right=3"] },
        { "--record needs the window", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--record", "{dir}/run.input"] },
        { "--screenshot needs the window", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--screenshot", "{dir}/shot.png"] },
        { "--trace needs --headless", ["--frames", "1", "--data-dir", "{dir}", "--trace", "Truck"] },
        { "--trace takes object names separated by commas", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--trace", "Truck,,Boulder"] },
        { "--frame-time needs the window", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--frame-time", "1/30"] },
        { "--frame-time takes the seconds", ["--frames", "1", "--data-dir", "{dir}", "--frame-time", "1/0"] },
        { "--frame-time takes the seconds", ["--frames", "1", "--data-dir", "{dir}", "--frame-time", "0"] },
        { "--frame-time takes the seconds", ["--frames", "1", "--data-dir", "{dir}", "--frame-time", "fast"] },
        { "--live-backdrop needs the window", ["--headless", "--frames", "1", "--data-dir", "{dir}", "--live-backdrop"] },
    };

    private static readonly Dictionary<string, string> Scripts = new(StringComparer.Ordinal)
    {
        ["frame"] = "1 key hold D\n2147483000 key release D\n",
        ["lines"] = new string('\n', 200_001),
        ["list"] = "1 key hold A,B\n",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unusable_command_line_is_refused_with_a_message_and_exit_2(string message, string[] args)
    {
        var (code, output, errors) = Run(args.Select(Expand).ToArray());
        Assert.True(code == 2, $"exit {code}\n{output}\n{errors}");
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal); // no stack trace
        Assert.DoesNotContain("scene=", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "scenes": [] }""", "the scene list is empty")]
    [InlineData("""{ "scenes": ["Sandbox"] }""", "scene 0 must be 'Home'")]
    [InlineData("""{ "scenes": ["Home", "Home"] }""", "'Home' is listed twice")]
    public void A_build_list_the_game_cannot_start_from_is_reported_at_load_naming_the_file(string buildList, string message)
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), buildList);
        foreach (var name in new[] { "Home", "Sandbox" })
            File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), $$"""{ "name": "{{name}}", "objects": [] }""");
        var (code, output, errors) = Run("--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--content", content);
        Assert.Equal(1, code);
        Assert.Contains($"{Path.Combine("content", "build.json")}: field 'scenes': {message}", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("scene=", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_problem_of_the_whole_file_reads_file_colon_message()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Home"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Home.json"), "[]");
        var (code, _, errors) = Run("--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--content", content);
        Assert.Equal(1, code);
        Assert.Contains($"{Path.Combine("content", "scenes", "Home.json")}: the file must hold", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("::", errors, StringComparison.Ordinal);
    }

    private string Expand(string arg)
    {
        if (arg.StartsWith("{script:", StringComparison.Ordinal))
        {
            var name = arg["{script:".Length..^1];
            var path = Path.Combine(_dir, name + ".input");
            File.WriteAllText(path, Scripts[name]);
            return path;
        }
        return arg.Replace("{dir}", _dir, StringComparison.Ordinal);
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Gravelworks.Desktop.Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
