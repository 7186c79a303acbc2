using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Convoy.Platform;

/// <summary>
/// The "public fields by name" serialiser for records and save data.
/// </summary>
/// <remarks>
/// Members are the public instance fields (and non-public ones marked
/// <see cref="SerializeFieldAttribute"/>), minus <see cref="NonSerializedAttribute"/>, read-only
/// and delegate fields; properties are never members. They are written in declaration order, base
/// class first, compact unless asked otherwise; enums are numbers. Reading matches names exactly;
/// a member absent from the text keeps the field's default, and a nested record that is absent
/// (or null) is read as a record with default fields. Lists and arrays that are absent keep their
/// default, so callers can tell "missing" from "empty".
/// </remarks>
public static class JsonUtility
{
    private const int MaxRecordDepth = 10;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> RecordTypeCache = new();

    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(indented: true);

    public static string ToJson(object? value, bool pretty = false)
    {
        if (value == null)
        {
            return "null";
        }

        return JsonSerializer.Serialize(value, value.GetType(), pretty ? Pretty : Compact);
    }

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>. Throws <see cref="JsonFormatException"/> on malformed input.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (json == null)
        {
            throw new JsonFormatException($"No JSON text to read as {type.Name}.");
        }

        object? value;
        try
        {
            value = JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonFormatException($"Malformed JSON for {type.Name}: {ex.Message}", ex);
        }

        return value ?? throw new JsonFormatException($"JSON text for {type.Name} is null.");
    }

    /// <summary>Like <see cref="FromJson{T}"/>, but false instead of an exception; <paramref name="error"/> says why.</summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value, out string error)
    {
        try
        {
            value = FromJson<T>(json!)!;
            error = string.Empty;
            return true;
        }
        catch (JsonFormatException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value) => TryFromJson(json, out value, out _);

    /// <summary>
    /// Sets the fields of <paramref name="target"/> named in <paramref name="json"/>; the others keep
    /// their current values. A member's value replaces the field whole (a nested record is read fresh).
    /// Throws <see cref="JsonFormatException"/> on malformed input, before changing anything.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        var updates = new List<(FieldInfo Field, object? Value)>();
        try
        {
            using var doc = JsonDocument.Parse(json ?? throw new JsonException("No JSON text."));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"Expected a JSON object, found {doc.RootElement.ValueKind}.");
            }

            var fields = FieldsOf(type);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var field = Array.Find(fields, f => f.Name == member.Name);
                if (field != null)
                {
                    updates.Add((field, member.Value.Deserialize(field.FieldType, Compact)));
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonFormatException($"Malformed JSON for {type.Name}: {ex.Message}", ex);
        }

        foreach (var (field, value) in updates)
        {
            field.SetValue(target, value);
        }

        FillRecords(target, 0);
    }

    /// <summary>The serialised fields of <paramref name="type"/>, in declaration order, base class first.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, CollectFields);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        info.Properties.Clear();
        var hasRecordFields = false;
        foreach (var field in FieldsOf(info.Type))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            info.Properties.Add(property);
            hasRecordFields |= IsRecordType(field.FieldType);
        }

        if (hasRecordFields)
        {
            info.OnDeserialized = static obj => FillRecords(obj, 0);
        }
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // Compiled ahead of time, fields have no metadata token; they are then listed in declaration order already.
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsSerialized)
                .OrderBy(f => f.HasMetadataToken() ? f.MetadataToken : 0);
            foreach (var field in declared)
            {
                // A field hiding one of its base class by name replaces it.
                result.RemoveAll(f => f.Name == field.Name);
                result.Add(field);
            }
        }

        return [.. result];
    }

    private static bool IsSerialized(FieldInfo field) =>
        (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: true))
        && !field.IsInitOnly
        && !field.IsLiteral
        && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && !typeof(Delegate).IsAssignableFrom(field.FieldType)
        && !field.Name.StartsWith('<');

    /// <summary>A plain record type of the game: a concrete class with a parameterless constructor, not a framework or collection type.</summary>
    private static bool IsRecordType(Type type) => RecordTypeCache.GetOrAdd(type, static t =>
        t.IsClass
        && !t.IsAbstract
        && t != typeof(string)
        && !t.IsArray
        && !typeof(IEnumerable).IsAssignableFrom(t)
        && !typeof(Delegate).IsAssignableFrom(t)
        && !(t.Namespace ?? string.Empty).StartsWith("System", StringComparison.Ordinal)
        && t.GetConstructor(Type.EmptyTypes) != null);

    private static void FillRecords(object obj, int depth)
    {
        if (depth >= MaxRecordDepth)
        {
            return;
        }

        foreach (var field in FieldsOf(obj.GetType()))
        {
            if (field.GetValue(obj) == null && IsRecordType(field.FieldType))
            {
                var record = Activator.CreateInstance(field.FieldType)!;
                FillRecords(record, depth + 1);
                field.SetValue(obj, record);
            }
        }
    }
}
