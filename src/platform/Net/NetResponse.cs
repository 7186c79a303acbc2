namespace Convoy.Platform;

/// <summary>
/// The outcome of a <see cref="NetRequest"/>. <see cref="StatusCode"/> 0 means no answer arrived
/// (bad address, connection failure, time-out); <see cref="Error"/> then says why.
/// </summary>
public sealed class NetResponse
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    internal NetResponse(NetRequest request, int statusCode, string statusMessage, byte[] data, string text,
        IReadOnlyDictionary<string, string>? headers, string? error, bool timedOut)
    {
        Request = request;
        StatusCode = statusCode;
        StatusMessage = statusMessage;
        Data = data;
        Text = text;
        Headers = headers ?? NoHeaders;
        Error = error;
        TimedOut = timedOut;
    }

    public NetRequest Request { get; }

    public object? Tag => Request.Tag;

    /// <summary>The HTTP status code, or 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The reason phrase that came with the status ("Not Found"); empty without an answer.</summary>
    public string StatusMessage { get; }

    public byte[] Data { get; }

    /// <summary>The body decoded by its charset (UTF-8 when none is named); empty without an answer.</summary>
    public string Text { get; }

    /// <summary>Response and content headers, names compared without case; repeated values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Null exactly when <see cref="IsSuccess"/>; otherwise the failure ("HTTP 404 Not Found", a time-out, a connection error).</summary>
    public string? Error { get; }

    /// <summary>True when an HTTP answer arrived, whatever its status.</summary>
    public bool HasResponse => StatusCode != 0;

    /// <summary>True for a 2xx status.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    public bool TimedOut { get; }

    internal static NetResponse Failure(NetRequest request, string error, bool timedOut = false) =>
        new(request, 0, string.Empty, [], string.Empty, null, error, timedOut);

    public override string ToString() => HasResponse ? $"{StatusCode} {StatusMessage} for {Request}" : $"no answer for {Request}: {Error}";
}
