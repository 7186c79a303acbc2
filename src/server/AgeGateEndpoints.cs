/*
 * Answers one form POST that names a studio and an app. The handler takes the fields through a
 * chain of checks, each returning its own refusal, and only a request that matches the configured
 * app gets the settings. Nothing is stored, and the answer comes wholly from ServerSettings.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Convoy.Server;

/// <summary>The age-gate service: a form POST with "studio_id" and "app_id".</summary>
internal static class AgeGateEndpoints
{
    public const string Path = "age-gate";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost(Path, CheckAsync)
            .WithTags("age-gate").WithSummary("The age-gate settings of one app, asked for by studio id and app id.")
            .Takes<AgeGateForm>("application/x-www-form-urlencoded", "multipart/form-data")
            .Produces<AgeGateAnswer>().Refuses(400, 404);

    static async Task<IResult> CheckAsync(HttpRequest request, ServerSettings settings, CancellationToken ct)
    {
        // ReadFormAsync throws InvalidOperationException for a body that is not a form, which the
        // catch below would miss, so the content type is tested first.
        if (!request.HasFormContentType)
            return new ApiError(StatusCodes.Status400BadRequest, "malformed_form", "The body must be form fields.");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(ct).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            return new ApiError(StatusCodes.Status400BadRequest, "malformed_form", "The form fields could not be read.");
        }

        // An absent field has Count 0 and a repeated one Count 2 or more; both are refused, so
        // index 0 below is the only value.
        var studioId = form["studio_id"];
        if (studioId.Count != 1 || string.IsNullOrEmpty(studioId[0]))
            return ApiError.InvalidField("studio_id", "is required.");
        var appId = form["app_id"];
        if (appId.Count != 1 || string.IsNullOrEmpty(appId[0]))
            return ApiError.InvalidField("app_id", "is required.");

        var gate = settings.AgeGate;
        // Both ids must match exactly, case included. A mismatch in either gives the same 404,
        // which does not tell which one was wrong.
        if (!string.Equals(studioId[0], gate.StudioId, StringComparison.Ordinal) || !string.Equals(appId[0], gate.AppId, StringComparison.Ordinal))
            return new ApiError(StatusCodes.Status404NotFound, "unknown_app", "No app with this studio id and app id.");

        return Json.Answer(new AgeGateAnswer
        {
            Id = gate.Id,
            AppName = gate.AppName,
            PopupOnAndroid = gate.PopupOnAndroid,
            PopupOnIos = gate.PopupOnIos,
        });
    }
}
