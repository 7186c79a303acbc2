using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Convoy.Platform;

/// <summary>
/// Untyped JSON for request bodies and ad-hoc reading: build a <see cref="JsonObject"/> (members stay
/// in the order they are added, a null text is written as JSON null) and write it compactly.
/// </summary>
public static class Json
{
    /// <summary>Compact output; non-ASCII text and quotes inside strings are written plainly (<c>\"</c>, not <c>\u0022</c>).</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>An object from name-value pairs, in the given order. Values as in <see cref="ToNode"/>.</summary>
    public static JsonObject Object(params (string Name, object? Value)[] members)
    {
        ArgumentNullException.ThrowIfNull(members);
        var obj = new JsonObject();
        foreach (var (name, value) in members)
        {
            obj[name] = ToNode(value);
        }

        return obj;
    }

    /// <summary>Compact JSON text of a node; JSON null for none.</summary>
    public static string Write(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    /// <summary>
    /// Compact JSON text of a value: null, texts, booleans, numbers, enums (as numbers), nodes,
    /// dictionaries with text keys (in their enumeration order), lists; any other object by its fields
    /// as <see cref="JsonUtility"/> writes them.
    /// </summary>
    public static string Write(object? value) => Write(ToNode(value));

    public static JsonNode? ToNode(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonNode node:
                // A node can have one parent only; copy nodes that already belong somewhere.
                return node.Parent == null ? node : node.DeepClone();
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case Enum e:
                return JsonValue.Create(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            case int or long or short or byte or sbyte or ushort or uint or ulong or float or double or decimal:
                return JsonSerializer.SerializeToNode(value, value.GetType(), Options);
            case IDictionary dict:
                var obj = new JsonObject();
                foreach (DictionaryEntry entry in dict)
                {
                    obj[Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture)!] = ToNode(entry.Value);
                }

                return obj;
            case IEnumerable<KeyValuePair<string, string>> pairs:
                var pairObj = new JsonObject();
                foreach (var (k, v) in pairs)
                {
                    pairObj[k] = v;
                }

                return pairObj;
            case IEnumerable list:
                var array = new JsonArray();
                foreach (var item in list)
                {
                    array.Add(ToNode(item));
                }

                return array;
            default:
                return JsonNode.Parse(JsonUtility.ToJson(value));
        }
    }

    /// <summary>Parses JSON text. Throws <see cref="JsonFormatException"/> when it is not JSON.</summary>
    public static JsonNode? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text ?? throw new JsonException("No JSON text."));
        }
        catch (JsonException ex)
        {
            throw new JsonFormatException($"Malformed JSON: {ex.Message}", ex);
        }
    }

    public static bool TryParse(string? text, [NotNullWhen(true)] out JsonNode? node)
    {
        try
        {
            node = text == null ? null : JsonNode.Parse(text);
            return node != null;
        }
        catch (JsonException)
        {
            node = null;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
