namespace Convoy.Platform;

/// <summary>Where the game keeps its files: stored settings, server database, analytics lines, cache, logs.</summary>
public static class DataFolder
{
    public const string ArgumentName = "--data-dir";

    /// <summary>
    /// The data folder for a <c>--data-dir</c> value: that folder when given, else
    /// <c>$XDG_DATA_HOME/convoy</c> (only an absolute value counts), else <c>~/.local/share/convoy</c>.
    /// Always a full path; the folder is not created here.
    /// </summary>
    public static string Resolve(string? dataDirArg)
    {
        if (!string.IsNullOrWhiteSpace(dataDirArg))
        {
            return Path.GetFullPath(dataDirArg);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, "convoy");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }

        return Path.Combine(home, ".local", "share", "convoy");
    }

    /// <summary>Reads <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> from command-line arguments; null when absent.</summary>
    public static string? FindArgument(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == ArgumentName)
            {
                return i + 1 < args.Count ? args[i + 1] : null;
            }

            if (arg.StartsWith(ArgumentName + "=", StringComparison.Ordinal))
            {
                return arg[(ArgumentName.Length + 1)..];
            }
        }

        return null;
    }
}
