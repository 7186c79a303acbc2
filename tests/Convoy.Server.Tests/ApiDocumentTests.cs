using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;

namespace Convoy.Server.Tests;

/// <summary>The API document against the real endpoints.</summary>
public sealed partial class ApiDocumentTests
{
    [Fact]
    public async Task The_document_lists_exactly_the_routes_the_server_answers_and_each_answers_as_described()
    {
        await using var rig = await ServerRig.StartAsync();
        Directory.CreateDirectory(Path.Combine(rig.ContentFolder, "convoy"));
        await File.WriteAllTextAsync(Path.Combine(rig.ContentFolder, "convoy", "convoy-spec-1.json"), """{"Level_design":[],"Shop":[]}""");
        var who = await rig.LoginAsync("device-document");

        using var served = await rig.Http.GetAsync("openapi.json");
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        var document = JsonDocument.Parse(await served.Content.ReadAsStringAsync()).RootElement;
        Assert.StartsWith("3.", document.GetProperty("openapi").GetString(), StringComparison.Ordinal);

        var documented = document.GetProperty("paths").EnumerateObject()
            .SelectMany(path => path.Value.EnumerateObject().Select(op => (Method: op.Name.ToUpperInvariant(), Path: path.Name, Operation: op.Value)))
            .ToList();
        var answered = rig.Server.Routes
            .Where(route => !route.RoutePattern.Parameters.Any(p => p.Name == "documentName"))
            .SelectMany(route => (route.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["*"])
                .Select(method => (Method: method, Path: "/" + Constraint().Replace(route.RoutePattern.RawText!.TrimStart('/'), "{$1}"))))
            .ToList();

        // Every route answered is in the document, and the document names no route that is not answered.
        Assert.Equal(answered.Order().ToList(), documented.Select(d => (d.Method, d.Path)).Order().ToList());

        // A well-formed request for each documented route, as a client makes it.
        var samples = new Dictionary<(string, string), Func<HttpRequestMessage>>
        {
            [("GET", "/version")] = () => new(HttpMethod.Get, "version?device=android&version=3"),
            [("POST", "/auth/login")] = () => Json(HttpMethod.Post, "auth/login", """{"auth_id":"device-document-2","auth_type":"guest","name":"unknown"}"""),
            [("PUT", "/users/{uid}")] = () => Json(HttpMethod.Put, $"users/{who.Uid}", """{"coin":4,"play_count":1}""", who.Token),
            [("PUT", "/users/set_ad_tracking/{uid}")] = () =>
                Json(HttpMethod.Put, $"users/set_ad_tracking/{who.Uid}", """{"type":"banner","event_name":"BANNER_CLICK","event_value":"{}"}""", who.Token),
            [("GET", "/content/{project}/{file}")] = () => new(HttpMethod.Get, "content/convoy/convoy-spec-1.json"),
            [("POST", "/age-gate")] = () => new(HttpMethod.Post, "age-gate")
            {
                Content = new FormUrlEncodedContent([new("studio_id", "convoy-studio"), new("app_id", "convoy")]),
            },
            [("GET", "/healthz")] = () => new(HttpMethod.Get, "healthz"),
            [("GET", "/readyz")] = () => new(HttpMethod.Get, "readyz"),
        };
        foreach (var (method, path, operation) in documented)
        {
            Assert.True(samples.TryGetValue((method, path), out var sample), $"No sample request for {method} {path}.");
            using var request = sample();
            // A body of the media type the client sends is a described one.
            if (request.Content?.Headers.ContentType?.MediaType is { } sent)
                Assert.True(operation.GetProperty("requestBody").GetProperty("content").TryGetProperty(sent, out _), $"{method} {path} does not describe a {sent} body.");
            using var response = await rig.Http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{method} {path}: {(int)response.StatusCode} {body}");
            var ok = operation.GetProperty("responses").GetProperty("200");
            var media = response.Content.Headers.ContentType!.MediaType!;
            Assert.True(ok.GetProperty("content").TryGetProperty(media, out var described), $"{method} {path} answers {media}, not described.");
            // Where the answer has a described shape, its members are exactly the described ones.
            if (described.TryGetProperty("schema", out var schema) && Properties(document, schema) is { } members)
                Assert.Equal(members.Order(), JsonDocument.Parse(body).RootElement.EnumerateObject().Select(m => m.Name).Order());

            // An operation that needs a token says so, and without one it answers a documented 401.
            if (operation.TryGetProperty("security", out _))
            {
                using var anonymous = sample();
                anonymous.Headers.Authorization = null;
                using var refused = await rig.Http.SendAsync(anonymous);
                Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
                Assert.True(operation.GetProperty("responses").TryGetProperty("401", out _), $"{method} {path} does not describe its 401.");
            }
        }
    }

    static HttpRequestMessage Json(HttpMethod method, string path, string body, string? token = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>The property names of a schema, following a reference into the components.</summary>
    static IEnumerable<string>? Properties(JsonElement document, JsonElement schema)
    {
        if (schema.TryGetProperty("$ref", out var reference))
        {
            var name = reference.GetString()!.Split('/')[^1];
            schema = document.GetProperty("components").GetProperty("schemas").GetProperty(name);
        }
        return schema.TryGetProperty("properties", out var properties) ? properties.EnumerateObject().Select(p => p.Name).ToList() : null;
    }

    [GeneratedRegex(@"\{(\w+):[^}]*\}")]
    private static partial Regex Constraint();
}
