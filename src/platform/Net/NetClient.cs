using System.Globalization;
using System.Text;

namespace Convoy.Platform;

/// <summary>
/// The HTTP client of the engine. Completions run on the main thread (through the engine's
/// main-thread queue), never on the caller's stack. Requests to one server (scheme, host and port)
/// go out one at a time in the order they were made, so a later save can never overtake an earlier
/// one; different servers proceed independently. A request that gets no answer within
/// <see cref="Timeout"/> completes with status 0 and an error.
/// </summary>
/// <remarks>
/// Get it with <c>engine.GetSystem&lt;NetClient&gt;()</c> (or the <see cref="Http"/> facade);
/// it is disposed with its engine, and answers still in flight then are dropped.
/// </remarks>
public sealed class NetClient : EngineSystem, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly IMainThreadDispatcher? _dispatcher;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, Task> _tails = new(StringComparer.Ordinal);
    private int _pending;
    private volatile bool _disposed;

    /// <summary>The engine's client; completions go to the engine it is attached to.</summary>
    public NetClient()
        : this(null, null)
    {
    }

    /// <summary>A client outside an engine (hosts, tools); completions go to <paramref name="dispatcher"/>.</summary>
    public NetClient(IMainThreadDispatcher? dispatcher, HttpMessageHandler? handler = null)
    {
        _dispatcher = dispatcher;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    private const string ShutDownError = "The HTTP client was shut down.";

    /// <summary>How long a request may take from leaving until its body has arrived.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Requests sent and not yet completed (queued behind others included).</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    /// <summary>
    /// Sends <paramref name="request"/>; <paramref name="completion"/> runs on the main thread with the
    /// outcome, whether an answer came or not. Call from the main thread.
    /// </summary>
    public void Send(NetRequest request, Action<NetResponse>? completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var dispatcher = _dispatcher ?? Engine?.MainThread
            ?? throw new InvalidOperationException("This client has no main thread to deliver to: create it with a dispatcher or get it from an engine.");

        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var error = $"Invalid address for an HTTP request: {request}";
            Log.Error(error);
            Deliver(dispatcher, completion, NetResponse.Failure(request, error));
            return;
        }

        var origin = string.Create(CultureInfo.InvariantCulture, $"{uri.Scheme}://{uri.IdnHost}:{uri.Port}");
        Interlocked.Increment(ref _pending);
        Task current;
        lock (_gate)
        {
            var previous = _tails.GetValueOrDefault(origin) ?? Task.CompletedTask;
            current = Task.Run(() => RunAfterAsync(previous, request, uri, dispatcher, completion));
            _tails[origin] = current;
        }

        _ = current.ContinueWith(
            done =>
            {
                lock (_gate)
                {
                    if (_tails.TryGetValue(origin, out var tail) && tail == done)
                    {
                        _tails.Remove(origin);
                    }
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Completes when every request sent so far has finished (hosts wait on it before quitting).</summary>
    public Task WhenIdle()
    {
        lock (_gate)
        {
            return Task.WhenAll(_tails.Values.ToArray());
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _shutdown.Cancel();
        _http.Dispose();
        _shutdown.Dispose();
    }

    private async Task RunAfterAsync(Task previous, NetRequest request, Uri uri, IMainThreadDispatcher dispatcher, Action<NetResponse>? completion)
    {
        // The previous request of this server never faults (it turns every failure into a response).
        await previous.ConfigureAwait(false);
        try
        {
            var response = await ExecuteAsync(request, uri).ConfigureAwait(false);
            if (!_disposed)
            {
                Deliver(dispatcher, completion, response);
            }
        }
        finally
        {
            // Only once the answer is handed to the main thread: a host that sees nothing pending then
            // finds every completion in its queue, never one still on its way from this thread.
            Interlocked.Decrement(ref _pending);
        }
    }

    private async Task<NetResponse> ExecuteAsync(NetRequest request, Uri uri)
    {
        if (_disposed)
        {
            return NetResponse.Failure(request, ShutDownError);
        }

        var timeout = request.Timeout ?? Timeout;
        CancellationTokenSource cts;
        try
        {
            cts = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        }
        catch (ObjectDisposedException)
        {
            return NetResponse.Failure(request, ShutDownError);
        }

        using (cts)
        {
            if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
            {
                cts.CancelAfter(timeout);
            }

            try
            {
                using var message = BuildMessage(request, uri);
                using var answer = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var data = await answer.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                var status = (int)answer.StatusCode;
                var reason = answer.ReasonPhrase ?? string.Empty;
                var ok = status is >= 200 and <= 299;
                return new NetResponse(request, status, reason, data, Decode(data, answer.Content.Headers.ContentType?.CharSet),
                    CollectHeaders(answer), ok ? null : $"HTTP {status} {reason}".TrimEnd(), timedOut: false);
            }
            catch (OperationCanceledException) when (_disposed || _shutdown.IsCancellationRequested)
            {
                return NetResponse.Failure(request, ShutDownError);
            }
            catch (OperationCanceledException)
            {
                var error = $"HTTP request timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s: {request}";
                Log.Error(error);
                return NetResponse.Failure(request, error, timedOut: true);
            }
            catch (ObjectDisposedException)
            {
                return NetResponse.Failure(request, ShutDownError);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or FormatException or ArgumentException or NotSupportedException)
            {
                var error = $"HTTP request failed: {request}: {ex.Message}";
                Log.Error(error);
                return NetResponse.Failure(request, error);
            }
        }
    }

    private static HttpRequestMessage BuildMessage(NetRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        HttpContent? content = request.Form != null ? new FormUrlEncodedContent(request.Form)
            : request.Body != null ? new ByteArrayContent(request.Body)
            : null;

        foreach (var (name, value) in request.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content headers (Content-Type, ...) belong to the body; a body-less request gets an empty one to carry them.
            content ??= new ByteArrayContent([]);
            content.Headers.Remove(name);
            if (!content.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException($"Header '{name}' cannot be sent.");
            }
        }

        message.Content = content;
        return message;
    }

    private static string Decode(byte[] data, string? charset)
    {
        if (data.Length == 0)
        {
            return string.Empty;
        }

        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // Unknown charset: UTF-8 is the best guess.
            }
        }

        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static void Deliver(IMainThreadDispatcher dispatcher, Action<NetResponse>? completion, NetResponse response)
    {
        if (completion != null)
        {
            dispatcher.Post(() => completion(response));
        }
    }
}
