using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Convoy.Server;

/// <summary>Reading request bodies: one JSON object, members checked by type before anything is stored.</summary>
internal static class JsonBody
{
    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = 32,
        AllowDuplicateProperties = false,
    };

    /// <summary>Reads the members of a request body; the first error found is the answer.</summary>
    public delegate ApiError? MemberReader<T>(JsonElement body, out T value);

    /// <summary>
    /// Parses the body as a JSON object and reads it with <paramref name="read"/>; the document
    /// lives only while it is read, so the value must not hold on to it.
    /// </summary>
    public static async Task<(T Value, ApiError? Error)> ReadAsync<T>(HttpRequest request, MemberReader<T> read, CancellationToken ct)
    {
        var (document, error) = await ReadObjectAsync(request, ct).ConfigureAwait(false);
        if (error is not null)
            return (default!, error);
        using (document)
        {
            error = read(document!.RootElement, out var value);
            return (value, error);
        }
    }

    /// <summary>Parses the body as a JSON object; a body sent as another media type is a 415, one that is not an object a 400.</summary>
    static async Task<(JsonDocument? Document, ApiError? Error)> ReadObjectAsync(HttpRequest request, CancellationToken ct)
    {
        // application/json or a "+json" type, with or without a charset.
        if (!request.HasJsonContentType())
            return (null, ApiError.UnsupportedMediaType());
        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(request.Body, DocumentOptions, ct).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return (null, ApiError.MalformedJson("The body is not valid JSON."));
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return (null, ApiError.MalformedJson("The body must be a JSON object."));
        }
        return (document, null);
    }

    /// <summary>
    /// A text member: absent gives null, JSON null gives the empty text (the client writes a
    /// missing text as null), a string gives itself; anything else, or a text longer than
    /// <paramref name="maxLength"/>, is an error.
    /// </summary>
    public static ApiError? Text(JsonElement body, string name, int maxLength, out string? value)
    {
        value = null;
        if (!body.TryGetProperty(name, out var member))
            return null;
        switch (member.ValueKind)
        {
            case JsonValueKind.Null:
                value = "";
                return null;
            case JsonValueKind.String:
                string text;
                try
                {
                    text = member.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return ApiError.InvalidField(name, "is not valid UTF-8 text.");
                }
                if (text.Length > maxLength)
                    return ApiError.InvalidField(name, $"is longer than {maxLength} characters.");
                // JSON escapes can spell a NUL or half of a surrogate pair; neither is text a
                // database keeps (PostgreSQL refuses both), so they are refused here for every store.
                if (!IsStorableText(text))
                    return ApiError.InvalidField(name, "is not valid UTF-8 text.");
                value = text;
                return null;
            default:
                return ApiError.InvalidField(name, "must be a string.");
        }
    }

    static bool IsStorableText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0')
                return false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return false;
        }
        return true;
    }

    /// <summary>A count member: absent gives null; otherwise a whole number from 0 to 2147483647.</summary>
    public static ApiError? Count(JsonElement body, string name, out int? value)
    {
        value = null;
        if (!body.TryGetProperty(name, out var member))
            return null;
        if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out var number))
            return ApiError.InvalidField(name, "must be a whole number.");
        if (number < 0)
            return ApiError.InvalidField(name, "must not be negative.");
        value = number;
        return null;
    }
}
