/*
 * Builds a request for the common HTTP methods, sends it through the current engine's client and
 * hands the same request back at once, before any answer exists. The outcome reaches the
 * completion later on the main thread, with status 0 when the address is invalid.
 */
namespace Convoy.Platform;

/// <summary>Game code's way to the current engine's <see cref="NetClient"/>.</summary>
public static class Http
{
    /// <summary>
    /// Looked up on each access, so a call goes to whichever engine is current at that moment.
    /// </summary>
    public static NetClient Client => Engine.Current.GetSystem<NetClient>();

    public static void Send(NetRequest request, Action<NetResponse>? completion) => Client.Send(request, completion);

    public static NetRequest Get(string url, Action<NetResponse>? completion, object? tag = null) =>
        Send(NetRequest.Get(url), tag, completion);

    /// <summary>A POST with a JSON body.</summary>
    public static NetRequest Post(string url, string json, Action<NetResponse>? completion, object? tag = null) =>
        Send(NetRequest.Post(url).SetJsonBody(json), tag, completion);

    /// <summary>A PUT with a JSON body.</summary>
    public static NetRequest Put(string url, string json, Action<NetResponse>? completion, object? tag = null) =>
        Send(NetRequest.Put(url).SetJsonBody(json), tag, completion);

    public static NetRequest Delete(string url, Action<NetResponse>? completion, object? tag = null) =>
        Send(NetRequest.Delete(url), tag, completion);

    /// <summary>A POST of form fields (<c>application/x-www-form-urlencoded</c>).</summary>
    public static NetRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<NetResponse>? completion, object? tag = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var request = NetRequest.Post(url);
        // Repeated names are all kept, in order; an empty sequence leaves the form null, so the
        // POST goes out without a body.
        foreach (var (name, value) in fields)
        {
            request.AddField(name, value);
        }

        return Send(request, tag, completion);
    }

    private static NetRequest Send(NetRequest request, object? tag, Action<NetResponse>? completion)
    {
        // Set before sending, because the response reads its tag from this request.
        request.Tag = tag;
        Client.Send(request, completion);
        return request;
    }
}
