using Gravelworks.Platform.Store;

namespace Gravelworks.Tests.Store;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("Linux", "/srv/data", "/srv/data/gravelworks")]
    [InlineData("Linux", null, "/home/digby/.local/share/gravelworks")]
    [InlineData("Linux", "", "/home/digby/.local/share/gravelworks")]
    [InlineData("Linux", "relative/data", "/home/digby/.local/share/gravelworks")]
    [InlineData("MacOS", "/srv/data", "/home/digby/Library/Application Support/Gravelworks")]
    [InlineData("Windows", "/srv/data", "/roaming/Gravelworks")]
    public void The_default_folder_follows_the_platform(string host, string? xdgDataHome, string expected)
    {
        string folder = DataFolder.Resolve(
            Enum.Parse<DataFolder.Host>(host),
            name => name == "XDG_DATA_HOME" ? xdgDataHome : null,
            home: "/home/digby",
            appData: "/roaming");

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void Without_a_home_folder_the_message_points_to_the_data_dir_option()
    {
        StoreException error = Assert.Throws<StoreException>(
            () => DataFolder.Resolve(DataFolder.Host.Linux, _ => null, home: "", appData: ""));

        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_folder_here_is_absolute()
    {
        Assert.True(Path.IsPathFullyQualified(DataFolder.Default()));
    }
}
