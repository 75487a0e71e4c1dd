/*
 * Checks that log and analytics files are not written through a symbolic link. Each link test
 * plants a link in a temporary folder that points to a file with known text, lets the game try to
 * write there, and then compares that text. The refusal is tested at three levels: the function
 * that opens the file, the analytics writer on top of it, and a whole headless run of the program.
 * An ordinary file must still be emptied or appended to.
 */
using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Services;
using Gravelworks.Platform.Store;
using Gravelworks.Tests.Store;

namespace Gravelworks.Tests.Robustness;

/// <summary>The files the game writes by itself are never written through a symbolic link: the link's target stays as it was.</summary>
public sealed class LinkTests : IDisposable
{
    private const string Precious = "someone else's file\n";

    private readonly TempFolder _folder = new();

    /// <summary>
    /// The tests write straight into this folder, so it has to exist before the first of them runs.
    /// </summary>
    public LinkTests() => Directory.CreateDirectory(_folder.Path);

    public void Dispose()
    {
        // GameRun's state is static and outlives the test, so a fresh store and clock replace
        // whatever a test left there.
        GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
        _folder.Dispose();
    }

    /// <summary>
    /// The target lies directly in the temporary folder, while the link may sit deeper; the link's
    /// own folder is made first because creating a link does not create it.
    /// </summary>
    private (string Link, string Target) MakeLink(string linkPath)
    {
        var target = _folder.File("target.txt");
        File.WriteAllText(target, Precious);
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        File.CreateSymbolicLink(linkPath, target);
        return (linkPath, target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_is_refused_by_name_and_its_target_left_alone(bool append)
    {
        var (link, target) = MakeLink(_folder.File("game.log"));
        // Opening must throw before anything is changed: in the mode without append, even an open
        // with no write would empty the target.
        var error = Assert.Throws<IOException>(() => PlainFile.OpenForWriting(link, append));
        Assert.Contains(link, error.Message, StringComparison.Ordinal);
        Assert.Contains("symbolic link", error.Message, StringComparison.Ordinal);
        Assert.Equal(Precious, File.ReadAllText(target));
    }

    [Fact]
    public void A_plain_file_is_emptied_or_appended_to()
    {
        var path = _folder.File("plain.log");
        File.WriteAllText(path, "old\n");
        using (var s = PlainFile.OpenForWriting(path, append: true)) s.Write("more\n"u8);
        Assert.Equal("old\nmore\n", File.ReadAllText(path));
        using (var s = PlainFile.OpenForWriting(path, append: false)) s.Write("new\n"u8);
        Assert.Equal("new\n", File.ReadAllText(path));
    }

    [Fact]
    public void Analytics_events_are_not_appended_to_a_links_target()
    {
        GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
        var (link, target) = MakeLink(_folder.File("analytics.jsonl"));
        var analytics = new JsonLinesAnalytics(link);
        analytics.LogEvent("level_start", new KeyValuePair<string, string>("level", "1"));
        analytics.LogEvent("level_end");
        Assert.Equal(Precious, File.ReadAllText(target));
        // Two events were logged, but exactly one line may tell of the refusal, so a long session
        // does not fill the log with it.
        Assert.Single(Log.RecentLines(), l => l.StartsWith("Analytics events are not written", StringComparison.Ordinal) && l.Contains("symbolic link", StringComparison.Ordinal));
    }

    [Fact]
    public void The_program_does_not_truncate_the_target_of_a_linked_log_and_still_runs()
    {
        var data = _folder.File("data");
        // The link sits at logs/game.log under the folder given as --data-dir, where the run would
        // write its log.
        var (_, target) = MakeLink(Path.Combine(data, "logs", "game.log"));
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Gravelworks.Desktop.Program.Run(["--headless", "--frames", "2", "--data-dir", data], output, errors);
        // A refused log must not end the run: the exit code stays 0, and the error text is shown
        // if it does not.
        Assert.True(code == 0, errors.ToString());
        Assert.Equal(Precious, File.ReadAllText(target));
    }
}
