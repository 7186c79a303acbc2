using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Convoy.Server;

/// <summary>
/// The content server: <c>content/&lt;project&gt;/&lt;project&gt;-spec-&lt;v&gt;.json</c> from the content folder.
/// Names are checked before any path is built, so nothing outside the folder can be reached.
/// </summary>
internal static class ContentEndpoints
{
    public const string Prefix = "content/";
    const int MaxProjectLength = 64;
    const int MaxVersionDigits = 9;

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(Prefix + "{project}/{file}", (string project, string file, ServerSettings settings) =>
            TryResolve(settings.ContentFolder, project, file, out var path) && File.Exists(path)
                ? Results.File(path, "application/json; charset=utf-8")
                : ApiError.NotFound())
            .WithTags("content").WithSummary("A project's spec data file, named \"<project>-spec-<version>.json\".")
            .Produces<System.Text.Json.JsonElement>(StatusCodes.Status200OK, "application/json").Refuses(404);

    /// <summary>The file for a project and file name, when both have the only accepted shape.</summary>
    internal static bool TryResolve(string root, string project, string file, out string path)
    {
        path = "";
        if (!IsProjectName(project))
            return false;
        var prefix = project + "-spec-";
        const string suffix = ".json";
        if (!file.StartsWith(prefix, StringComparison.Ordinal) || !file.EndsWith(suffix, StringComparison.Ordinal))
            return false;
        var version = file.AsSpan(prefix.Length, Math.Max(0, file.Length - prefix.Length - suffix.Length));
        if (version.IsEmpty || version.Length > MaxVersionDigits || file.Length != prefix.Length + version.Length + suffix.Length)
            return false;
        foreach (var c in version)
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        var folder = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Combine(folder, project, file));
        // Belt and braces: the checked names cannot climb, and the result must still lie inside.
        if (!candidate.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return false;
        path = candidate;
        return true;
    }

    static bool IsProjectName(string name)
    {
        if (name.Length is 0 or > MaxProjectLength)
            return false;
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '_' and not '-')
                return false;
        }
        return true;
    }
}
