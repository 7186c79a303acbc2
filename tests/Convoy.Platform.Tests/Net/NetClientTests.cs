/*
 * Drives the HTTP client against a LoopbackServer to check how completions reach the main thread,
 * how requests to one origin queue, and how failures are reported. xUnit makes a new instance of
 * the class for each test case, so each gets its own server from InitializeAsync and stops it in
 * DisposeAsync. Most tests send through Http and pump a HeadlessHost with RunUntil until the
 * callback has run; one builds NetClient directly on a HoldingDispatcher to stop the handover half
 * way.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Convoy.Platform.Tests.Net;

/// <summary>
/// The field names match the keys that /echo writes, lower case included, so that the JSON reader
/// can fill them by name.
/// </summary>
public sealed class Echo
{
    public string method = "";
    public string contentType = "";
    public string header = "";
    public string body = "";
    public string form = "";
}

public sealed class NetClientTests : IAsyncLifetime
{
    /// <summary>
    /// An upper bound for the waits, not an expected duration; running past it fails the assertion
    /// around the wait.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("GET", 200)]
    [InlineData("POST", 200)]
    [InlineData("PUT", 201)]
    [InlineData("DELETE", 404)]
    public void A_request_completes_on_the_main_thread_with_status_body_headers_and_tag(string method, int status)
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var tag = new object();
        var request = new NetRequest(method, $"{_server.UrlA}/echo?status={status}")
            .SetHeader("X-Test", "hello")
            .SetJsonBody("{\"a\":\"ü\"}");
        request.Tag = tag;
        NetResponse? response = null;
        var completionThread = 0;

        Http.Send(request, r =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            response = r;
        });
        // The callback must not run inside Send: it has to wait until the host is pumped, however
        // fast the server answers.
        Assert.Null(response);

        Assert.True(host.RunUntil(() => response != null, Limit));
        Assert.Equal(mainThread, completionThread);
        Assert.Same(tag, response!.Tag);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(status < 300, response.IsSuccess);
        // An answer with a failure status still carries an error text; only the 404 case reaches
        // that branch, 200 and 201 expect null.
        Assert.Equal(status < 300 ? null : "HTTP 404 Not Found", response.Error);
        // The server sends X-Served, so this also checks that the header lookup ignores case.
        Assert.Equal("yes", response.Headers["x-served"]);
        var echo = JsonUtility.FromJson<Echo>(response.Text);
        Assert.Equal(method, echo.method);
        Assert.Equal("hello", echo.header);
        Assert.Equal("application/json", echo.contentType);
        // The server reads the body as UTF-8, so the ü comes back intact only if the client sent
        // it in that encoding.
        Assert.Equal("{\"a\":\"ü\"}", echo.body);
    }

    [Fact]
    public void Form_fields_are_posted_url_encoded()
    {
        using var host = new HeadlessHost();
        NetResponse? response = null;

        Http.PostForm($"{_server.UrlA}/echo", [new("studio_id", "a b&c"), new("app_id", "7")], r => response = r);

        Assert.True(host.RunUntil(() => response != null, Limit));
        var echo = JsonUtility.FromJson<Echo>(response!.Text);
        Assert.Equal("POST", echo.method);
        Assert.StartsWith("application/x-www-form-urlencoded", echo.contentType, StringComparison.Ordinal);
        // The echo joins decoded fields with &, so the first & belongs to the value and the second
        // is the separator. Had the client not escaped the value, the server would have split it
        // there.
        Assert.Equal("studio_id=a b&c&app_id=7", echo.form);
    }

    [Fact]
    public void Requests_to_one_server_go_one_at_a_time_in_order_while_other_servers_proceed()
    {
        using var host = new HeadlessHost();
        var done = new List<string>();

        Http.Get($"{_server.UrlA}/held?id=first", r => done.Add(r.Text));
        Http.Get($"{_server.UrlA}/fast?id=second", r => done.Add("second " + r.Text));
        Http.Get($"{_server.UrlB}/fast?id=other", r => done.Add("other " + r.Text));

        // The other server answers while the first request here is still held; the second waits behind it.
        Assert.True(host.RunUntil(() => done.Count == 1 && _server.Events.Contains("start first"), Limit));
        Assert.Equal(["other fast"], done);
        Assert.DoesNotContain("hit second", _server.Events);

        _server.Release();
        Assert.True(host.RunUntil(() => done.Count == 3, Limit));
        Assert.Equal(["other fast", "held first", "second fast"], done);
        var events = _server.Events.ToList();
        // Compares the order on the server, not just that of the callbacks: the second request may
        // arrive only after the first handler was let go.
        Assert.True(events.IndexOf("end first") < events.IndexOf("hit second"), string.Join(", ", events));
    }

    [Fact]
    public void A_settling_host_handles_a_slow_answer_in_the_frame_after_the_request()
    {
        using var host = new HeadlessHost { SettleNetwork = true };
        var answeredInFrame = -1;
        Http.Get($"{_server.UrlA}/slow?id=settle", _ => answeredInFrame = host.Engine.Time.FrameCount);
        var sentInFrame = host.Engine.Time.FrameCount;

        host.Frame();
        host.Frame();

        // The server takes 400 ms, yet the second Frame call must deliver the answer, so the frame
        // has to wait for the network when SettleNetwork is set.
        Assert.Equal(sentInFrame + 2, answeredInFrame);
    }

    [Fact]
    public void A_request_counts_as_pending_until_its_answer_is_handed_to_the_main_thread()
    {
        using var dispatcher = new HoldingDispatcher();
        using var client = new NetClient(dispatcher);
        NetResponse? response = null;

        client.Send(NetRequest.Get($"{_server.UrlA}/fast?id=pending"), r => response = r);

        // The answer is in and being handed over, but the main thread does not hold it yet.
        Assert.True(dispatcher.Posting.Wait(Limit));
        Assert.Equal(1, client.PendingCount);
        dispatcher.Release.Set();
        // The count drops once Post has returned, although the callback has not run yet; the test
        // then plays the main thread by invoking the queued action itself.
        Assert.True(SpinWait.SpinUntil(() => client.PendingCount == 0, Limit));
        Assert.Single(dispatcher.Posted).Invoke();
        Assert.Equal(200, response!.StatusCode);
    }

    // A loopback port held bound but never listening: a connection there is refused at once, and no
    // other server of this machine can take the port while the tests run.
    private static readonly Socket Unlistened = BindWithoutListening();
    /// <summary>
    /// The port is filled in when the test runs, since the system picks it at bind time.
    /// </summary>
    private const string RefusedUrl = "http://127.0.0.1:{unlistened}/refused";

    /// <summary>
    /// The flag tells whether the case ends by the client's time-out: true only for /hang, which
    /// takes the request but never answers.
    /// </summary>
    public static TheoryData<string, bool> Failures() => new()
    {
        { "/hang", true },
        { RefusedUrl, false },
        { "not an address", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_request_without_an_answer_fails_with_a_log_line_and_the_server_queue_goes_on(string url, bool timesOut)
    {
        using var host = new HeadlessHost();
        // Only the hanging request waits for the client's time-out; a refusal or a bad address must fail
        // on its own, long before the (generous) time-out could pass on a loaded machine.
        Http.Client.Timeout = timesOut ? TimeSpan.FromMilliseconds(300) : Limit;
        using var log = Log.Capture();
        // A leading slash means a path on this test's server; otherwise the port is filled in,
        // which leaves "not an address" unchanged.
        var address = url.StartsWith('/') ? _server.UrlA + url
            : url.Replace("{unlistened}", ((IPEndPoint)Unlistened.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        NetResponse? failed = null;
        NetResponse? next = null;

        Http.Get(address, r => failed = r);
        // The request behind it has its own time-out: it opens a fresh connection, which can take a while under load.
        Http.Send(new NetRequest("GET", $"{_server.UrlA}/fast?id=after") { Timeout = Limit }, r => next = r);

        // Twice the limit, because the two requests may run one after the other and each may use
        // up to its own time-out.
        Assert.True(host.RunUntil(() => failed != null && next != null, Limit * 2));
        // Status 0 stands for no answer at all, unlike a 404, which is an answer.
        Assert.Equal(0, failed!.StatusCode);
        Assert.False(failed.HasResponse);
        Assert.Equal(timesOut, failed.TimedOut);
        Assert.Contains(address, failed.Error, StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == failed.Error);
        if (timesOut)
        {
            Assert.Contains("timed out after 0.3 s", failed.Error, StringComparison.Ordinal);
        }

        Assert.Equal(200, next!.StatusCode);
    }

    private static Socket BindWithoutListening()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>A main thread that takes each posted completion only when the test lets it.</summary>
    private sealed class HoldingDispatcher : IMainThreadDispatcher, IDisposable
    {
        public ManualResetEventSlim Posting { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public ConcurrentQueue<Action> Posted { get; } = new();

        public void Post(Action action)
        {
            Posting.Set();
            // The action is queued only after the gate opens, so Posted stays empty while the test
            // checks the pending count. The bound ends the wait even if the gate is never opened.
            Release.Wait(TimeSpan.FromSeconds(30));
            Posted.Enqueue(action);
        }

        // A test that failed early must not leave the client's thread waiting.
        public void Dispose() => Release.Set();
    }
}
