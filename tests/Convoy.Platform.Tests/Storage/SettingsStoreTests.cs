/*
 * Checks how settings are kept on disk, through SettingsStore directly and through the static
 * PlayerPrefs and QualitySettings. A store is opened on a path, changed in memory and written by
 * Save; opening the same path again plays the part of a restart, so what the second store returns
 * is what reached the disk. Files that cannot be read or written are logged and do not throw. Each
 * test works in its own temporary folder, removed by Dispose.
 */
using System.Text.Json;

namespace Convoy.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_drawing_quality_choice_is_stored_and_automatic_forgets_it()
    {
        var path = _dir.File(SettingsStore.FileName);
        PlayerPrefs.Open(path);
        try
        {
            QualitySettings.Automatic = RenderQuality.Low;
            QualitySettings.Level = RenderQuality.Low;
            // Setting Level changes the quality in use without storing a choice; Choose is what
            // stores one.
            Assert.Null(QualitySettings.Stored);

            QualitySettings.Choose(RenderQuality.High);
            Assert.Equal(RenderQuality.High, QualitySettings.Level);
            // Reopening without a call to Save shows that Choose writes the file itself.
            PlayerPrefs.Open(path);
            Assert.Equal(RenderQuality.High, QualitySettings.Stored);

            // Low is also the automatic level, but an explicit choice is still stored, so it stays
            // distinct from having no choice.
            QualitySettings.Choose(RenderQuality.Low);
            PlayerPrefs.Open(path);
            Assert.Equal(RenderQuality.Low, QualitySettings.Stored);

            // Level is moved away from the automatic value first, so that the return to Low below
            // is visibly the work of ChooseAutomatic.
            QualitySettings.Level = RenderQuality.High;
            QualitySettings.ChooseAutomatic();
            Assert.Equal(RenderQuality.Low, QualitySettings.Level);
            PlayerPrefs.Open(path);
            Assert.Null(QualitySettings.Stored);
        }
        finally
        {
            // The quality settings are static and would otherwise carry into later tests.
            QualitySettings.Reset();
        }
    }

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        var path = _dir.File(SettingsStore.FileName);
        PlayerPrefs.Open(path);
        PlayerPrefs.SetInt("Sound", 1);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetFloat("volume", 0.75f);
        // A float without a fraction must come back as a float and not turn into an int on
        // reading; GetInt below therefore finds no int and gives its default.
        PlayerPrefs.SetFloat("whole", 2f);
        // Quotes, a backslash and non-ASCII letters test the escaping in the file.
        PlayerPrefs.SetString("p-spec-3.json", "{\"a\":\"b\\\"c\"} 한국어");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        var reopened = SettingsStore.Open(path);

        Assert.Equal(1, reopened.GetInt("Sound"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.Equal(2f, reopened.GetFloat("whole"));
        Assert.Equal(0, reopened.GetInt("whole", 0));
        Assert.Equal("{\"a\":\"b\\\"c\"} 한국어", reopened.GetString("p-spec-3.json"));
        Assert.Equal("", reopened.GetString("Sound"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(7, reopened.GetInt("absent", 7));
        // Six keys were set and "gone" was deleted, which leaves five.
        Assert.Equal(5, reopened.Count);

        reopened.DeleteAll();
        reopened.Save();
        Assert.Equal(0, SettingsStore.Open(path).Count);
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var path = _dir.File(SettingsStore.FileName);
        var store = SettingsStore.Open(path);
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("count", i);
            Assert.True(store.Save());
        }

        // A temporary file left behind by any of the three saves would show up as a second name
        // here.
        Assert.Equal([path], Directory.GetFiles(_dir.Path));
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("count").GetInt32());
    }

    /// <summary>
    /// The cases are an object that is not closed, a root that is no object, a string and a
    /// fraction where an int belongs, a list where a section of named values belongs, and text that
    /// is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Sound\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"Sound\":\"loud\"}}")]
    [InlineData("{\"ints\":{\"Sound\":1.5}}")]
    [InlineData("{\"strings\":[\"a\"]}")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_is_set_aside_and_logged_and_the_store_starts_empty(string contents)
    {
        var path = _dir.File(SettingsStore.FileName);
        File.WriteAllText(path, contents);
        using var log = Log.Capture();

        var store = SettingsStore.Open(path);

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(path));
        // The bad file is renamed and not deleted, so its contents can still be recovered.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);

        // The store stays usable after the failure, and its save writes a good file at the usual
        // path.
        store.SetInt("Sound", 1);
        store.Save();
        Assert.Equal(1, SettingsStore.Open(path).GetInt("Sound"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_changes_wait_for_the_next_save()
    {
        // A file where the folder should be makes the write fail.
        var blocker = _dir.File("blocked");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, SettingsStore.FileName);
        // Opening succeeds although the path cannot exist: a missing file is an empty store, not
        // an error.
        var store = SettingsStore.Open(path);
        store.SetString("key", "value");
        using var log = Log.Capture();

        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));

        // Removing the blocker leaves no folder at all, so this save also has to create it. The
        // value is written without being set again, because the failed save kept the store dirty.
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Equal("value", SettingsStore.Open(path).GetString("key"));
    }

    /// <summary>
    /// Two writers share one store and one file but use different keys. After a save, the file must
    /// hold at least the value that writer has just set; a lower one means that a snapshot taken
    /// earlier was written last. Reading while the other writer saves also requires the file to be
    /// complete at any moment, or parsing would fail.
    /// </summary>
    [Fact]
    public async Task A_save_never_leaves_older_values_on_disk_than_it_was_asked_to_write()
    {
        var path = _dir.File(SettingsStore.FileName);
        var store = SettingsStore.Open(path);
        var stale = new List<string>();

        async Task WriterAsync(string key)
        {
            await Task.Yield();
            for (var i = 1; i <= 100; i++)
            {
                store.SetInt(key, i);
                Assert.True(store.Save());

                // Saves by the other thread may come later, but never with an older snapshot.
                using var onDisk = JsonDocument.Parse(File.ReadAllBytes(path));
                var saved = onDisk.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
                if (saved < i)
                {
                    // Both writers may report at once, and a List does not support concurrent
                    // adds.
                    lock (stale)
                    {
                        stale.Add($"{key}: {saved} on disk after saving {i}");
                    }
                }
            }
        }

        await Task.WhenAll(Task.Run(() => WriterAsync("a")), Task.Run(() => WriterAsync("b")));

        Assert.Empty(stale);
        Assert.False(store.IsDirty);
        var reopened = SettingsStore.Open(path);
        Assert.Equal((100, 100), (reopened.GetInt("a"), reopened.GetInt("b")));
    }
}
