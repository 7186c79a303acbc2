/*
 * Maps the four game routes and answers each with JSON or an ApiError. Sign-in creates a token,
 * gives the store its hash and the client its text; later requests hash the token they present so
 * that the store can find its owner. Ad tracking authorizes before it reads the body, while an
 * update reads the body first and lets the store check token, owner and version along with the
 * write. The ReadSignIn, ReadUserChanges and ReadAdTracking callbacks turn a JSON body into a
 * typed value or the first refusal they meet. No state is kept here between requests.
 */
using System.Globalization;
using System.Text.Json;
using Convoy.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Convoy.Server;

/// <summary>The game server: version check, sign-in, user updates and ad-tracking reports.</summary>
internal static partial class GameEndpoints
{
    /// <summary>
    /// Passed to the store with each sign-in; nothing in this class counts tokens itself.
    /// </summary>
    const int MaxTokensPerUser = 5;
    const int MaxAuthIdLength = 256;
    const int MaxNameLength = 256;
    /// <summary>
    /// Limit for the record's texts other than the name, and for an ad report's event_value.
    /// </summary>
    const int MaxTextLength = 65536;
    const int MaxEventNameLength = 256;
    /// <summary>
    /// A static class cannot be the type argument of ILogger&lt;T&gt;, so the category is given as
    /// a string to ILoggerFactory.
    /// </summary>
    const string LogCategory = "Convoy.Server.Game";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Inside this method the constant hides the Json class that the handlers use to write
        // answers.
        const string Json = "application/json";
        app.MapGet("version", Version)
            .WithTags("game").WithSummary("Version check: the game data version and this client version's update state.")
            .WithQuery(("device", "the platform, for example \"android\""), ("version", "the client's version code in decimal"))
            .Produces<VersionAnswer>().Refuses(400);
        app.MapPost("auth/login", LoginAsync)
            .WithTags("game").WithSummary("Sign-in: finds or creates the account and hands out a token.")
            .Takes<SignInBody>(Json).Produces<AuthAnswer>().Refuses(400, 403, 415);
        app.MapPut("users/set_ad_tracking/{uid:int}", AdTrackingAsync)
            .WithTags("game").WithSummary("Records an ad-tracking report of the signed-in user.").RequiresToken()
            .Takes<AdTrackingBody>(Json).Produces<AdTrackingAnswer>().Refuses(400, 401, 403, 415);
        // The int constraint means that a uid which is not a 32-bit integer matches no route, so
        // the handler does not run for it.
        app.MapPut("users/{uid:int}", UpdateUserAsync)
            .WithTags("game").WithSummary("Changes the members sent of the signed-in user's record; with If-Match only from that version.").RequiresToken()
            .WithHeader("If-Match", "the record version the change was made from (decimal, quoted or not); absent: last write wins")
            .Takes<UserChangesBody>(Json).Produces<UserUpdateAnswer>().Produces<VersionConflict.ConflictEnvelope>(StatusCodes.Status409Conflict)
            .Refuses(400, 401, 403, 415);
    }

    static IResult Version(HttpRequest request, ServerSettings settings)
    {
        var device = request.Query["device"];
        if (device.Count != 1 || string.IsNullOrEmpty(device[0]))
            return new ApiError(StatusCodes.Status400BadRequest, "invalid_query", "\"device\" is required.");
        var version = request.Query["version"];
        // NumberStyles.None admits digits only: "12" passes, while "+12", "-1", " 12" and a number
        // above 2147483647 are refused. The parsed value is dropped, because the answer is the
        // same for each client version.
        if (version.Count != 1 || !int.TryParse(version[0], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return new ApiError(StatusCodes.Status400BadRequest, "invalid_query", "\"version\" must be a version code.");
        return Json.Answer(new VersionAnswer
        {
            SpecVersion = settings.SpecVersion,
            Status = settings.Status,
            MaxVersion = settings.MaxVersion,
        });
    }

    static async Task<IResult> LoginAsync(
        HttpRequest request, ServerSettings settings, IUserStore store, ServerClock time, ILoggerFactory loggers, CancellationToken ct)
    {
        // ReadSignIn has already checked the kind against the known ones and the id for being
        // present; what follows decides only whether this server accepts that kind.
        var ((authType, authId, name), error) = await JsonBody.ReadAsync<(string, string, string)>(request, ReadSignIn, ct).ConfigureAwait(false);
        if (error is not null)
            return error;

        // The client sends the provider's user id without a proof from the provider, so only the
        // kinds the operator accepts that way may sign in (a guest's id is its own credential).
        if (!settings.AcceptedAuthTypes.Contains(authType))
            return new ApiError(StatusCodes.Status403Forbidden, "auth_type_not_accepted",
                $"Sign-in of kind \"{authType}\" is not accepted by this server.");

        var token = Tokens.Create();
        // Read once, so that the token's start, its expiry and the server_time sent to the client
        // all refer to the same instant.
        var now = time.Now;
        // The store receives a key derived from the auth id and a hash of the token; the plain
        // token leaves only in the answer below, so it cannot be read back from the store later.
        var result = await store.SignInAsync(new SignIn(
            authType, Tokens.AuthKey(authId), name, Tokens.Hash(token), now, now + settings.TokenLifetime, MaxTokensPerUser), ct).ConfigureAwait(false);

        var log = loggers.CreateLogger(LogCategory);
        if (result.IsNew)
            AccountCreated(log, result.User.Uid, authType);
        else
            SignedIn(log, result.User.Uid, authType);

        return Json.Answer(new AuthAnswer
        {
            Uid = result.User.Uid,
            IsNew = result.IsNew ? 1 : 0,
            Token = token,
            ServerTime = now.ToUnixTimeMilliseconds(),
            AdStatisticsLog = settings.AdStatisticsLog,
            User = UserAnswer.From(result.User),
            Banner = settings.Banner,
            Continuous = settings.Continuous,
            Interstitial = settings.Interstitial,
        });
    }

    static async Task<IResult> UpdateUserAsync(int uid, HttpRequest request, HttpResponse response, IUserStore store, ServerClock time, CancellationToken ct)
    {
        // A missing or malformed token is refused at once, without reading the body or asking the
        // store.
        if (ReadToken(request, out var token) is { } unusable)
            return unusable;

        // The body is read before the token is looked up, so that a well-formed write checks the
        // token and applies the change in one step. A refused request still answers the token's
        // fault first, as if the token had been checked up front.
        ApiError? refused = null;
        // A bad If-Match is only remembered here, and the body is then left unread. When the
        // header is absent, expected carries no version and the write is unconditional.
        if (!UserVersions.TryReadIfMatch(request, out var expected))
            refused = ApiError.InvalidIfMatch();
        // Used only once refused is known to be null, which means the read below has filled it.
        UserChanges changes = null!;
        if (refused is null)
        {
            try
            {
                (changes, refused) = await JsonBody.ReadAsync<UserChanges>(request, ReadUserChanges, ct).ConfigureAwait(false);
            }
            catch (BadHttpRequestException bad)
            {
                // Reading the body can throw, for example when it exceeds the size limit (413).
                // Catching it here keeps the token's fault first in this case too.
                refused = ApiError.ForStatus(bad.StatusCode);
            }
        }
        // No write happens on this path, so the token needs its own lookup. Its 401 or 403 wins;
        // only a valid token of this user gets to see what was wrong with the request.
        if (refused is not null)
            return await AuthorizeAsync(uid, token, store, time, ct).ConfigureAwait(false) ?? refused;

        // The hash, uid and expected version travel with the changes, so the outcome reports an
        // authorization failure as well as a version conflict.
        var update = await store.UpdateOwnUserAsync(Tokens.Hash(token), uid, changes, expected, time.Now, ct).ConfigureAwait(false);
        switch (update.Outcome)
        {
            case UpdateOutcome.InvalidToken:
                return ApiError.InvalidToken();
            case UpdateOutcome.NotOwner:
                return ApiError.Forbidden();
            case UpdateOutcome.UnknownUser:
                return ApiError.UnknownUser(uid);
            case UpdateOutcome.VersionConflict:
                // A conflict must carry the stored user, because the answer includes it for
                // merging.
                return new VersionConflict(uid, UserAnswer.From(update.User!), expected.GetValueOrDefault());
        }
        // An outcome not handled above counts as success and must carry the updated user. A new
        // outcome that means failure needs its own case, or it would be answered as a 200.
        var user = update.User!;
        response.Headers.ETag = UserVersions.ETag(user.Version);
        return Json.Answer(new UserUpdateAnswer { Uid = user.Uid, User = UserAnswer.From(user) });
    }

    static async Task<IResult> AdTrackingAsync(int uid, HttpRequest request, IUserStore store, ServerClock time, CancellationToken ct)
    {
        // Here the token is checked before the body is read, so a caller who is not authorized
        // never gets a complaint about the body.
        var (report, error) = await ReadAuthorizedAsync<AdTrackingReport>(uid, request, store, time, ReadAdTracking, ct).ConfigureAwait(false);
        if (error is not null)
            return error;

        var seq = await store.AddAdTrackingAsync(uid, report, time.Now, ct).ConfigureAwait(false);
        return Json.Answer(new AdTrackingAnswer { Uid = uid, Seq = seq });
    }

    /// <summary>
    /// Returns null on success with signIn filled, otherwise the first refusal, in the order
    /// auth_type, auth_id, name. The out value is set up front because each early return needs it
    /// assigned.
    /// </summary>
    static ApiError? ReadSignIn(JsonElement body, out (string AuthType, string AuthId, string Name) signIn)
    {
        signIn = default;
        ApiError? error;
        if ((error = JsonBody.Text(body, "auth_type", 32, out var type)) is not null)
            return error;
        if (type is null || !ServerSettings.KnownAuthTypes.Contains(type))
            return ApiError.InvalidField("auth_type", "must be one of guest, google, gamecenter, facebook.");
        if ((error = JsonBody.Text(body, "auth_id", MaxAuthIdLength, out var id)) is not null)
            return error;
        if (string.IsNullOrEmpty(id))
            return ApiError.InvalidField("auth_id", "is required.");
        if ((error = JsonBody.Text(body, UserFields.Name, MaxNameLength, out var given)) is not null)
            return error;
        // The name is optional; a missing one becomes an empty string, so the store is not handed
        // null.
        signIn = (type, id, given ?? "");
        return null;
    }

    static ApiError? ReadUserChanges(JsonElement body, out UserChanges changes)
    {
        changes = null!;
        ApiError? error;
        if ((error = JsonBody.Count(body, "coin", out var coin)) is not null)
            return error;
        if ((error = JsonBody.Count(body, "play_count", out var playCount)) is not null)
            return error;
        // Holds only the members that were sent, keyed by their wire names. A body with just
        // "name" gives one entry, which lets the store tell "leave as stored" from "change".
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in UserFields.Texts)
        {
            var limit = field == UserFields.Name ? MaxNameLength : MaxTextLength;
            if ((error = JsonBody.Text(body, field, limit, out var text)) is not null)
                return error;
            if (text is not null)
                texts[field] = text;
        }
        // Members the record does not have (such as the read-only "created") are ignored.
        changes = new UserChanges(coin, playCount, texts);
        return null;
    }

    /// <summary>
    /// Same contract as ReadSignIn. The type may be absent and becomes an empty string, but
    /// event_name and event_value are required.
    /// </summary>
    static ApiError? ReadAdTracking(JsonElement body, out AdTrackingReport report)
    {
        report = null!;
        ApiError? error;
        if ((error = JsonBody.Text(body, "type", 32, out var type)) is not null)
            return error;
        if ((error = JsonBody.Text(body, "event_name", MaxEventNameLength, out var eventName)) is not null)
            return error;
        if (string.IsNullOrEmpty(eventName))
            return ApiError.InvalidField("event_name", "is required.");
        if ((error = JsonBody.Text(body, "event_value", MaxTextLength, out var eventValue)) is not null)
            return error;
        // event_value is a string that itself contains JSON: {"a":1} passes, while [1], 5 and an
        // empty text are refused. The text is passed on as received, not reformatted.
        if (eventValue is null || !IsJsonObject(eventValue))
            return ApiError.InvalidField("event_value", "must be the text of a JSON object.");
        report = new AdTrackingReport(type ?? "", eventName, eventValue);
        return null;
    }

    /// <summary>The body of a request on <paramref name="uid"/>'s record, once the token is checked (before the body is read).</summary>
    static async Task<(T Value, ApiError? Error)> ReadAuthorizedAsync<T>(
        int uid, HttpRequest request, IUserStore store, ServerClock time, JsonBody.MemberReader<T> read, CancellationToken ct)
    {
        // On denial the value is default, so callers must test Error before they touch Value.
        var denied = await AuthorizeAsync(uid, request, store, time, ct).ConfigureAwait(false);
        if (denied is not null)
            return (default!, denied);
        return await JsonBody.ReadAsync(request, read, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// 401 without a valid token, 403 for a token of another user. Whether that other user exists
    /// is not told, so signed-in callers cannot probe which uids are taken.
    /// </summary>
    static async Task<ApiError?> AuthorizeAsync(int uid, HttpRequest request, IUserStore store, ServerClock time, CancellationToken ct) =>
        ReadToken(request, out var token) ?? await AuthorizeAsync(uid, token, store, time, ct).ConfigureAwait(false);

    /// <summary>The bearer token, or the answer for a request without a usable one (no database needed).</summary>
    static ApiError? ReadToken(HttpRequest request, out string token) => Tokens.Read(request, out token) switch
    {
        Tokens.Bearer.Missing => ApiError.MissingToken(),
        Tokens.Bearer.Malformed => ApiError.InvalidToken(),
        _ => null,
    };

    /// <summary>
    /// The lookup passes the current time along with the hash. No owner gives 401; an owner other
    /// than uid gives 403, so uid 8 with a token of user 7 is forbidden.
    /// </summary>
    static async Task<ApiError?> AuthorizeAsync(int uid, string token, IUserStore store, ServerClock time, CancellationToken ct)
    {
        var owner = await store.FindTokenOwnerAsync(Tokens.Hash(token), time.Now, ct).ConfigureAwait(false);
        if (owner is null)
            return ApiError.InvalidToken();
        return owner == uid ? null : ApiError.Forbidden();
    }

    /// <summary>
    /// Parses the whole text, so trailing garbage or a truncated object also counts as "not an
    /// object" rather than surfacing as an exception.
    /// </summary>
    static bool IsJsonObject(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The source generator supplies the body and fills the placeholders from the parameters, so
    /// their names must correspond. Neither the token nor the auth id is logged.
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "Account {Uid} created ({AuthType})")]
    static partial void AccountCreated(ILogger logger, int uid, string authType);

    [LoggerMessage(EventId = 11, Level = LogLevel.Information, Message = "Account {Uid} signed in ({AuthType})")]
    static partial void SignedIn(ILogger logger, int uid, string authType);
}
