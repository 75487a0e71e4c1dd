using Xunit.Sdk;

namespace Gravelworks.Tests.Support;

public class ChildProcessTests
{
    [ToolFact("sh", "the child is started through it")]
    public void A_child_that_overruns_is_killed_with_what_it_started_and_the_test_fails_saying_so()
    {
        var pidFile = Path.Combine(Path.GetTempPath(), $"gw-child-{Guid.NewGuid():N}");
        try
        {
            // The shell starts a grandchild that would outlive it, notes its id, then waits.
            var error = Assert.Throws<XunitException>(() => ChildProcess.Run(Tools.Require("sh"),
                ["-c", $"sleep 600 & echo $! > {pidFile}; echo started; wait"], TimeSpan.FromSeconds(1)));
            Assert.Contains("did not end within 1 s", error.Message, StringComparison.Ordinal);
            Assert.Contains("sleep 600", error.Message, StringComparison.Ordinal);
            Assert.Contains("started", error.Message, StringComparison.Ordinal);

            var grandchild = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Assert.False(Running(grandchild), $"the grandchild {grandchild} still runs");
        }
        finally { File.Delete(pidFile); }
    }

    [Fact]
    public void A_child_that_ends_gives_its_code_and_output()
    {
        var result = ChildProcess.Run("dotnet", ["--version"], TimeSpan.FromMinutes(1));
        Assert.Equal(0, result.Code);
        Assert.Matches(@"^\d+\.\d+", result.Out);
    }

    // A killed process may linger as a zombie until its parent is reaped; that is not running.
    private static bool Running(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat)) return false;
        try
        {
            var text = File.ReadAllText(stat);
            return text[(text.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
    }
}
