/*
 * Turns refusals into HTTP answers that share one JSON error shape. Handlers return an ApiError,
 * mostly from the named factories, and the framework calls ExecuteAsync to write it; ForStatus
 * does the same for code that has only a status number. VersionConflict is a separate result
 * because it adds the stored record, but it reuses ErrorDetail so that clients read "error" the
 * same way in both.
 */
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Convoy.Server;

/// <summary>
/// A refusal in the envelope {"error":{"code":…,"name":…,"message":…}}; <c>code</c> is the HTTP
/// status, which the client treats as "not 0, so failed".
/// </summary>
internal sealed class ApiError : IResult
{
    public int Status { get; }
    public string Name { get; }
    public string Message { get; }

    /// <summary>
    /// The status is used twice, as the HTTP status line and as "code" in the body, so the two
    /// cannot disagree.
    /// </summary>
    public ApiError(int status, string name, string message)
    {
        Status = status;
        Name = name;
        Message = message;
    }

    public static ApiError MalformedJson(string message) => new(StatusCodes.Status400BadRequest, "malformed_json", message);
    /// <summary>
    /// The message continues a sentence that starts with the quoted field name: "auth_id" with "is
    /// required." reads "auth_id" is required.
    /// </summary>
    public static ApiError InvalidField(string field, string message) =>
        new(StatusCodes.Status400BadRequest, "invalid_field", $"\"{field}\" {message}");
    public static ApiError MissingToken() =>
        new(StatusCodes.Status401Unauthorized, "missing_token", "A bearer token is required.");
    public static ApiError InvalidToken() =>
        new(StatusCodes.Status401Unauthorized, "invalid_token", "The bearer token is not valid.");
    public static ApiError Forbidden() =>
        new(StatusCodes.Status403Forbidden, "forbidden", "The token does not belong to this user.");
    public static ApiError UnknownUser(int uid) =>
        new(StatusCodes.Status404NotFound, "unknown_user", $"No user {uid}.");
    public static ApiError InvalidIfMatch() =>
        new(StatusCodes.Status400BadRequest, "invalid_if_match", "\"If-Match\" must be one record version (a whole number).");
    public static ApiError DatabaseUnavailable() =>
        new(StatusCodes.Status503ServiceUnavailable, "database_unavailable", "The database is not available; try again later.");
    public static ApiError UnsupportedMediaType() =>
        new(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "The body must be JSON (Content-Type: application/json).");
    public static ApiError NotFound() => new(StatusCodes.Status404NotFound, "not_found", "Not found.");

    /// <summary>The envelope for a bare status (no route, wrong method, body too large, failure).</summary>
    public static ApiError ForStatus(int status) => status switch
    {
        StatusCodes.Status400BadRequest => new(status, "bad_request", "The request is malformed."),
        StatusCodes.Status401Unauthorized => MissingToken(),
        StatusCodes.Status404NotFound => NotFound(),
        StatusCodes.Status405MethodNotAllowed => new(status, "method_not_allowed", "Method not allowed."),
        StatusCodes.Status413PayloadTooLarge => new(status, "payload_too_large", "The request body is too large."),
        StatusCodes.Status415UnsupportedMediaType => UnsupportedMediaType(),
        >= 500 => new(status, "internal_error", "The server failed to handle the request."),
        _ => new(status, "error", "The request failed."),
    };

    /// <summary>
    /// Status and headers are set before the body is written, because they can no longer change
    /// once the response has started.
    /// </summary>
    public Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        var response = httpContext.Response;
        response.StatusCode = Status;
        // HTTP requires a 401 to name the scheme the client should authenticate with.
        if (Status == StatusCodes.Status401Unauthorized)
            response.Headers.WWWAuthenticate = "Bearer";
        return Json.WriteAsync(response, new ErrorEnvelope(new ErrorDetail(Status, Name, Message)));
    }

    internal sealed record ErrorEnvelope([property: JsonPropertyName("error")] ErrorDetail Error);

    /// <summary>
    /// The JSON names here are the wire contract of every refusal, including the 409 below;
    /// renaming one breaks clients that read it.
    /// </summary>
    internal sealed record ErrorDetail(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("message")] string Message);
}

/// <summary>
/// 409 for a write made from a stale version: the error envelope plus the record as stored, so
/// the writer can merge and send again without another round trip.
/// </summary>
internal sealed class VersionConflict(int uid, UserAnswer current, long expected) : IResult
{
    /// <summary>
    /// With the record at version 7 and a write made from version 5, the client gets 409, an ETag
    /// for version 7 and the message "The record is at version 7, not 5."
    /// </summary>
    public Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status409Conflict;
        // The ETag carries the current version, not the expected one, so it matches the record in
        // the body.
        response.Headers.ETag = UserVersions.ETag(current.Version);
        var detail = new ApiError.ErrorDetail(StatusCodes.Status409Conflict, "version_conflict",
            $"The record is at version {current.Version}, not {expected}.");
        return Json.WriteAsync(response, new ConflictEnvelope(detail, uid, current));
    }

    /// <summary>
    /// "error" has the same shape as in ErrorEnvelope, so a client that knows only that envelope
    /// can still read the refusal and ignore "uid" and "user".
    /// </summary>
    internal sealed record ConflictEnvelope(
        [property: JsonPropertyName("error")] ApiError.ErrorDetail Error,
        [property: JsonPropertyName("uid")] int Uid,
        [property: JsonPropertyName("user")] UserAnswer User);
}
