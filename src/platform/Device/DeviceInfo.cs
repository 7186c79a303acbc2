namespace Convoy.Platform;

/// <summary>Identity of this installation.</summary>
public static class DeviceInfo
{
    public const string FileName = "device_id";

    /// <summary>
    /// A 32-digit lowercase hex id made once per data folder and kept there in <c>device_id</c>,
    /// so it stays the same across restarts. Stored settings being cleared does not change it.
    /// </summary>
    public static string DeviceUniqueIdentifier =>
        KeptId.LoadOrCreate(Path.Combine(Application.DataPath, FileName), "device id", IsDeviceId, static () => Guid.NewGuid().ToString("N"));

    public static string DeviceModel { get; set; } = "Desktop";

    private static bool IsDeviceId(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);
}

/// <summary>An id generated once and kept in a small file of the data folder; read from disk once per process.</summary>
internal static class KeptId
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Cache = new(StringComparer.Ordinal);

    public static string LoadOrCreate(string path, string what, Func<string, bool> isValid, Func<string> create) =>
        Cache.GetOrAdd(path, p => LoadOrCreateUncached(p, what, isValid, create));

    /// <summary>Forgets what was read, as a restart would.</summary>
    internal static void ClearCache() => Cache.Clear();

    private static string LoadOrCreateUncached(string path, string what, Func<string, bool> isValid, Func<string> create)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (isValid(text))
                {
                    return text;
                }

                Log.Error($"The {what} file {path} holds no valid id; a new id replaces it.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The {what} file {path} could not be read ({ex.Message}); a new id replaces it.");
        }

        var id = create();
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The {what} could not be kept in {path} ({ex.Message}); it lasts for this run only.");
        }

        return id;
    }
}
