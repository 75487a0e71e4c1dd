/*
 * Works out a folder path without creating anything. Default gathers the host, environment lookup
 * and profile folders, then Resolve picks the path from those arguments alone, so any host's
 * branch can be run on one machine.
 */
namespace Gravelworks.Platform.Store;

/// <summary>The per-user folder for the store, saved games and logs, when no --data-dir is given.</summary>
public static class DataFolder
{
    internal enum Host
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// $XDG_DATA_HOME/gravelworks (else ~/.local/share/gravelworks), %APPDATA%\Gravelworks,
    /// or ~/Library/Application Support/Gravelworks.
    /// </summary>
    public static string Default()
    {
        // A system that is neither Windows nor macOS, such as FreeBSD, follows the Linux rules.
        Host host =
            OperatingSystem.IsWindows() ? Host.Windows
            : OperatingSystem.IsMacOS() ? Host.MacOS
            : Host.Linux;
        return Resolve(
            host,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    internal static string Resolve(Host host, Func<string, string?> environment, string home, string appData)
    {
        switch (host)
        {
            case Host.Windows:
                return Path.Combine(Required(appData, "application data"), "Gravelworks");
            case Host.MacOS:
                return Path.Combine(Required(home, "home"), "Library", "Application Support", "Gravelworks");
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = environment("XDG_DATA_HOME");
                // With "/srv/data" the result is "/srv/data/gravelworks" and home is never
                // checked; unset, empty or relative values such as "data" fall through to home.
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
                {
                    return Path.Combine(xdg, "gravelworks");
                }

                return Path.Combine(Required(home, "home"), ".local", "share", "gravelworks");
        }
    }

    private static string Required(string folder, string what)
    {
        // GetFolderPath gives an empty string for a folder it cannot find; combined unchecked,
        // that would yield a relative path under the working directory.
        if (string.IsNullOrEmpty(folder) || !Path.IsPathFullyQualified(folder))
        {
            throw new StoreException(
                $"The game could not find your {what} folder to keep its data in. Start it with --data-dir and a folder of your choice.");
        }

        return folder;
    }
}
