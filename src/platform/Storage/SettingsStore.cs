/*
 * Keeps settings in an in-memory dictionary and copies them to and from a JSON file. Open builds
 * the store and runs Load, which parses the file or moves a bad one aside. The typed getters go
 * through TryGet and the setters through Set, under one lock that also guards the dirty flag. Save
 * takes a snapshot with Serialize under that lock, then hands the bytes to AtomicFile after
 * releasing it, so callers can read and change settings during a slow disk write.
 */
using System.Globalization;
using System.Text.Json;

namespace Convoy.Platform;

/// <summary>
/// The device key-value store: integers, reals and texts under text keys, kept in one JSON file.
/// Changes live in memory until <see cref="Save"/>, which replaces the file atomically.
/// </summary>
/// <remarks>
/// The file holds one object per value kind, so an integer reads back as an integer:
/// <c>{"ints":{"Sound":0},"floats":{},"strings":{"p-spec-3.json":"..."}}</c>.
/// A file that cannot be read is moved aside, reported, and the store starts empty.
/// </remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Guards _entries and _dirty. Save takes _saveGate first and this one inside it; taking them
    /// in the opposite order elsewhere could deadlock.
    /// </summary>
    private readonly object _gate = new();

    // Held across a whole save, so two saves cannot finish in the wrong order and leave older bytes on disk.
    private readonly object _saveGate = new();
    /// <summary>
    /// One entry per key, whatever its kind, so storing a float under a key that held an integer
    /// replaces the integer. Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    private SettingsStore(string path)
    {
        // Resolved once, so a later change of the working directory cannot send saves elsewhere.
        // The System.IO prefix is needed because the Path property hides the class name.
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>Loads the store kept at <paramref name="path"/>; a missing file gives an empty store.</summary>
    public static SettingsStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new SettingsStore(path);
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>
    /// The text is non-null here because SetString turns null into an empty string and Parse
    /// rejects a JSON null.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Or-ing keeps an earlier pending change pending; removing an absent key does not
            // cause a write.
            _dirty |= _entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>
    /// Writes pending changes (temp file, flush to disk, rename). False when writing failed; the
    /// failure is logged and the changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (_saveGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                // Nothing to write counts as success, so repeated saves cost no disk access.
                if (!_dirty)
                {
                    return true;
                }

                bytes = Serialize();
                // Cleared together with the snapshot, not after the write: a change made while the
                // file is being written sets the flag again and is picked up by the next save.
                _dirty = false;
            }

            try
            {
                AtomicFile.WriteAllBytes(Path, bytes);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    // The snapshot did not reach the disk, so the flag goes back up; otherwise the
                    // next Save would return true without writing.
                    _dirty = true;
                }

                Log.Error($"Could not save the stored settings to {Path}: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Succeeds only when the key exists with the requested kind. After SetInt("a", 1),
    /// GetFloat("a") gives its default although HasKey("a") is true.
    /// </summary>
    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Record equality compares kind and value, so storing the same value again leaves the
            // store clean and avoids a needless write.
            if (!_entries.TryGetValue(key, out var old) || old != entry)
            {
                _entries[key] = entry;
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Must run under _gate, since it walks _entries. It passes over the entries once per section,
    /// and writes a section even when it is empty.
    /// </summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray because disposing the writer flushes its last bytes
        // into the buffer.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (section, kind) in Sections)
            {
                writer.WriteStartObject(section);
                foreach (var (key, e) in _entries)
                {
                    if (e.Kind != kind)
                    {
                        continue;
                    }

                    switch (kind)
                    {
                        case Kind.Int:
                            writer.WriteNumber(key, e.Int);
                            break;
                        case Kind.Float when float.IsFinite(e.Float):
                            writer.WriteNumber(key, e.Float);
                            break;
                        // Reached only by NaN and the infinities, as the guarded case above takes
                        // finite values; ReadFloat turns the text back into a number.
                        case Kind.Float:
                            // JSON has no NaN or infinity; keep them as their names.
                            writer.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            writer.WriteString(key, e.String);
                            break;
                    }
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Runs without the lock because Open has not yet handed the store to anyone. It leaves _dirty
    /// false, so a Save straight after loading writes nothing.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(Path);
            Parse(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            // Parse may have added entries before it failed; dropping them keeps a half-read file
            // from passing as the full settings.
            _entries.Clear();
            SetAside(ex.Message);
        }
    }

    /// <summary>
    /// Throws on a wrong shape or value, which Load treats as an unreadable file: 1.5 or a number
    /// beyond 32 bits under "ints" rejects the whole file. If a key appears in several sections,
    /// the later one in Sections wins.
    /// </summary>
    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not a JSON object");
        }

        foreach (var (section, kind) in Sections)
        {
            // An absent section simply adds no entries, and properties not named in Sections are
            // ignored.
            if (!doc.RootElement.TryGetProperty(section, out var values))
            {
                continue;
            }

            if (values.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"\"{section}\" is not a JSON object");
            }

            foreach (var p in values.EnumerateObject())
            {
                _entries[p.Name] = kind switch
                {
                    Kind.Int => new Entry(kind, p.Value.GetInt32(), 0f, null),
                    Kind.Float => new Entry(kind, 0, ReadFloat(p.Value), null),
                    _ => new Entry(kind, 0, 0f, p.Value.GetString() ?? throw new FormatException($"\"{p.Name}\" is null")),
                };
            }
        }
    }

    private static float ReadFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();

    private void SetAside(string reason)
    {
        // The UTC time to the millisecond keeps names of successive bad files apart. If the name
        // is taken, the move throws and the second message is logged.
        var aside = $"{Path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
        try
        {
            File.Move(Path, aside, overwrite: false);
            Log.Error($"The stored settings file {Path} could not be read ({reason}); it was moved to {aside} and the settings start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The stored settings file {Path} could not be read ({reason}) nor moved aside ({ex.Message}); the settings start empty and the next save replaces it.");
        }
    }

    /// <summary>
    /// Shared by Serialize and Parse, so both agree on the names. Renaming a section would make
    /// existing files load without its values.
    /// </summary>
    private static readonly (string Section, Kind Kind)[] Sections =
    [
        ("ints", Kind.Int),
        ("floats", Kind.Float),
        ("strings", Kind.String),
    ];

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field matching Kind carries the value; the others must stay at 0 or null, or
    /// equality in Set would see changes that are not there.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
