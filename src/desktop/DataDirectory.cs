/*
 * Picks the game's data folder from three sources in order of priority; it only works out the path
 * and doesn't create the folder.
 */
namespace Convoy.Desktop;

/// <summary>Where the game keeps its files: --data-dir, else $XDG_DATA_HOME/convoy, else ~/.local/share/convoy.</summary>
internal static class DataDirectory
{
    public static string Resolve(string? argument)
    {
        if (!string.IsNullOrWhiteSpace(argument))
        {
            return Path.GetFullPath(argument);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, and the home folder is used instead.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "convoy");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "convoy");
    }
}
