using System.Text;

namespace Convoy.Platform;

/// <summary>
/// One HTTP request: method, address, headers, an optional body (raw, text or form fields) and a
/// tag the caller gets back with the answer.
/// </summary>
public sealed class NetRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private List<KeyValuePair<string, string>>? _form;

    public NetRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        Method = method.ToUpperInvariant();
        Url = url ?? string.Empty;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>Headers in the order they were set; a second set of the same name replaces the first.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>The raw body, or null. Form fields, when given, take its place.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>Form fields sent as <c>application/x-www-form-urlencoded</c>, or null.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form => _form;

    /// <summary>Whatever the caller wants back with the answer.</summary>
    public object? Tag { get; set; }

    /// <summary>Overrides the client's time limit for this request.</summary>
    public TimeSpan? Timeout { get; set; }

    public static NetRequest Get(string url) => new("GET", url);

    public static NetRequest Post(string url) => new("POST", url);

    public static NetRequest Put(string url) => new("PUT", url);

    public static NetRequest Delete(string url) => new("DELETE", url);

    public NetRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var index = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        var header = new KeyValuePair<string, string>(name, value ?? string.Empty);
        if (index >= 0)
        {
            _headers[index] = header;
        }
        else
        {
            _headers.Add(header);
        }

        return this;
    }

    public string? GetHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The body as raw bytes; the content type comes from the "Content-Type" header when set.</summary>
    public NetRequest SetBody(byte[]? body)
    {
        Body = body;
        return this;
    }

    /// <summary>A UTF-8 text body; sets "Content-Type" unless it is already set.</summary>
    public NetRequest SetTextBody(string text, string contentType = "text/plain; charset=utf-8")
    {
        Body = Encoding.UTF8.GetBytes(text ?? string.Empty);
        if (GetHeader("Content-Type") == null)
        {
            SetHeader("Content-Type", contentType);
        }

        return this;
    }

    public NetRequest SetJsonBody(string json) => SetTextBody(json, "application/json");

    public NetRequest AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (_form ??= []).Add(new(name, value ?? string.Empty));
        return this;
    }

    /// <summary>"METHOD address", for log lines.</summary>
    public override string ToString() => $"{Method} {Url}";
}
