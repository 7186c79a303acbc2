namespace Convoy.Platform;

/// <summary>
/// The device's stored settings for game code. Backed by one <see cref="SettingsStore"/>,
/// by default <c>settings.json</c> in <see cref="Application.DataPath"/>; hosts and tests
/// choose the file with <see cref="Open"/>. Changes reach the disk on <see cref="Save"/>;
/// hosts save once more when the app quits.
/// </summary>
public static class PlayerPrefs
{
    private static SettingsStore? _store;

    public static SettingsStore Store => _store ??= SettingsStore.Open(Path.Combine(Application.DataPath, SettingsStore.FileName));

    /// <summary>
    /// Switches to the store kept at <paramref name="path"/>. Unsaved changes of the previous
    /// store are dropped, so save first when they matter.
    /// </summary>
    public static SettingsStore Open(string path) => _store = SettingsStore.Open(path);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
