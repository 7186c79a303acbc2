using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Convoy.Server;

/// <summary>Record versions on the wire: the <c>If-Match</c> a writer sends and the <c>ETag</c> it gets back.</summary>
internal static class UserVersions
{
    public static string ETag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    /// <summary>
    /// Reads <c>If-Match</c>: absent gives null (last write wins); one decimal version, bare or in
    /// double quotes, gives that version; anything else is refused.
    /// </summary>
    public static bool TryReadIfMatch(HttpRequest request, out long? version)
    {
        version = null;
        StringValues values = request.Headers.IfMatch;
        if (values.Count == 0)
            return true;
        if (values.Count != 1 || values[0] is not { } raw)
            return false;
        var text = raw.AsSpan().Trim();
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
            text = text[1..^1];
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            return false;
        version = parsed;
        return true;
    }
}
