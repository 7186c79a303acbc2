using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;

namespace Convoy.Server;

/// <summary>
/// The machine-readable description of the server's endpoints, served at /openapi.json. It is
/// made from the endpoints' own metadata, so a route cannot be added without appearing in it.
/// </summary>
internal static class ApiDocument
{
    public const string Name = "openapi";
    public const string Path = Name + ".json";
    public const string BearerScheme = "bearer";

    public static void Add(IServiceCollection services) =>
        services.AddOpenApi(Name, options =>
        {
            options.OpenApiVersion = OpenApiSpecVersion.OpenApi3_1;
            options.AddDocumentTransformer((document, _, _) =>
            {
                document.Info = new OpenApiInfo
                {
                    Title = "Convoy game server",
                    Version = "1",
                    Description = "Game server (version check, sign-in, user records, ad-tracking reports), content server and age gate. " +
                        "Every refusal answers {\"error\":{\"code\":<HTTP status>,\"name\":…,\"message\":…}}.",
                };
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                document.Components.SecuritySchemes[BearerScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "The token of the last sign-in.",
                };
                return Task.CompletedTask;
            });
        });

    /// <summary>Serves the document; only its own name matches, so other ".json" paths stay 404.</summary>
    public static void Map(IEndpointRouteBuilder app) => app.MapOpenApi("/{documentName:regex(^" + Name + "$)}.json");

    /// <summary>Marks an operation as needing the bearer token of its user.</summary>
    public static RouteHandlerBuilder RequiresToken(this RouteHandlerBuilder builder) =>
        builder.AddOpenApiOperationTransformer((operation, context, _) =>
        {
            operation.Security ??= [];
            operation.Security.Add(new OpenApiSecurityRequirement
            {
                [new OpenApiSecuritySchemeReference(BearerScheme, context.Document)] = [],
            });
            return Task.CompletedTask;
        });

    /// <summary>
    /// Documents the request body. Not through <c>Accepts</c>: that also makes routing refuse other
    /// media types with a bare 415 before the handler runs, ahead of the token check and of the
    /// handler's own answers.
    /// </summary>
    public static RouteHandlerBuilder Takes<T>(this RouteHandlerBuilder builder, params string[] contentTypes) =>
        builder.AddOpenApiOperationTransformer(async (operation, context, ct) =>
        {
            var schema = await context.GetOrCreateSchemaAsync(typeof(T), null, ct).ConfigureAwait(false);
            var body = new OpenApiRequestBody { Required = true, Content = new Dictionary<string, OpenApiMediaType>() };
            foreach (var contentType in contentTypes)
                body.Content[contentType] = new OpenApiMediaType { Schema = schema };
            operation.RequestBody = body;
        });

    /// <summary>Documents required query members the handler reads itself.</summary>
    public static RouteHandlerBuilder WithQuery(this RouteHandlerBuilder builder, params (string Name, string Description)[] members) =>
        builder.WithParameters(ParameterLocation.Query, required: true, members);

    /// <summary>Documents an optional request header the handler reads itself.</summary>
    public static RouteHandlerBuilder WithHeader(this RouteHandlerBuilder builder, string name, string description) =>
        builder.WithParameters(ParameterLocation.Header, required: false, (name, description));

    static RouteHandlerBuilder WithParameters(this RouteHandlerBuilder builder, ParameterLocation location, bool required,
        params (string Name, string Description)[] members) =>
        builder.AddOpenApiOperationTransformer((operation, _, _) =>
        {
            operation.Parameters ??= [];
            foreach (var (name, description) in members)
            {
                operation.Parameters.Add(new OpenApiParameter
                {
                    Name = name,
                    In = location,
                    Required = required,
                    Description = description,
                    Schema = new OpenApiSchema { Type = JsonSchemaType.String },
                });
            }
            return Task.CompletedTask;
        });

    /// <summary>The refusals an operation can answer, all in the error envelope.</summary>
    public static RouteHandlerBuilder Refuses(this RouteHandlerBuilder builder, params int[] statuses)
    {
        foreach (var status in statuses)
            builder.Produces<ApiError.ErrorEnvelope>(status);
        return builder;
    }
}

// Request shapes, for the document only: the handlers read bodies member by member (JsonBody),
// so that a wrong type is a clear 400 instead of a binding failure.

internal sealed class SignInBody
{
    [JsonPropertyName("auth_id")] public string AuthId { get; init; } = "";
    [JsonPropertyName("auth_type")] public string AuthType { get; init; } = "guest";
    [JsonPropertyName("device")] public string? Device { get; init; }
    [JsonPropertyName("device_id")] public string? DeviceId { get; init; }
    [JsonPropertyName("version")] public string? Version { get; init; }
    [JsonPropertyName("email")] public string? Email { get; init; }
    [JsonPropertyName("name")] public string? Name { get; init; }
    [JsonPropertyName("adid")] public string? Adid { get; init; }
}

/// <summary>Members to change; absent ones stay as stored, a text sent as null is emptied.</summary>
internal sealed class UserChangesBody
{
    [JsonPropertyName("coin")] public int? Coin { get; init; }
    [JsonPropertyName("play_count")] public int? PlayCount { get; init; }
    [JsonPropertyName("name")] public string? Name { get; init; }
    [JsonPropertyName("item1")] public string? Item1 { get; init; }
    [JsonPropertyName("item2")] public string? Item2 { get; init; }
    [JsonPropertyName("item3")] public string? Item3 { get; init; }
    [JsonPropertyName("item4")] public string? Item4 { get; init; }
    [JsonPropertyName("item5")] public string? Item5 { get; init; }
    [JsonPropertyName("record1")] public string? Record1 { get; init; }
    [JsonPropertyName("record2")] public string? Record2 { get; init; }
    [JsonPropertyName("record3")] public string? Record3 { get; init; }
    [JsonPropertyName("idle1")] public string? Idle1 { get; init; }
    [JsonPropertyName("idle2")] public string? Idle2 { get; init; }
    [JsonPropertyName("idle3")] public string? Idle3 { get; init; }
    [JsonPropertyName("ad_banner")] public string? AdBanner { get; init; }
    [JsonPropertyName("ad_interstitial")] public string? AdInterstitial { get; init; }
    [JsonPropertyName("ad_continuous")] public string? AdContinuous { get; init; }
    [JsonPropertyName("ad_reward")] public string? AdReward { get; init; }
}

internal sealed class AdTrackingBody
{
    [JsonPropertyName("type")] public string? Type { get; init; }
    [JsonPropertyName("event_name")] public string EventName { get; init; } = "";
    /// <summary>The text of a JSON object.</summary>
    [JsonPropertyName("event_value")] public string EventValue { get; init; } = "{}";
}

internal sealed class AgeGateForm
{
    [JsonPropertyName("studio_id")] public string StudioId { get; init; } = "";
    [JsonPropertyName("app_id")] public string AppId { get; init; } = "";
}
