using System.Net;
using System.Net.Sockets;

namespace Convoy.Platform.Tests.Net;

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
        Assert.Null(response);

        Assert.True(host.RunUntil(() => response != null, Limit));
        Assert.Equal(mainThread, completionThread);
        Assert.Same(tag, response!.Tag);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(status < 300, response.IsSuccess);
        Assert.Equal(status < 300 ? null : "HTTP 404 Not Found", response.Error);
        Assert.Equal("yes", response.Headers["x-served"]);
        var echo = JsonUtility.FromJson<Echo>(response.Text);
        Assert.Equal(method, echo.method);
        Assert.Equal("hello", echo.header);
        Assert.Equal("application/json", echo.contentType);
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
        Assert.Equal("studio_id=a b&c&app_id=7", echo.form);
    }

    [Fact]
    public void Requests_to_one_server_go_one_at_a_time_in_order_while_other_servers_proceed()
    {
        using var host = new HeadlessHost();
        var done = new List<string>();

        Http.Get($"{_server.UrlA}/slow?id=first", r => done.Add(r.Text));
        Http.Get($"{_server.UrlA}/fast?id=second", r => done.Add("second " + r.Text));
        Http.Get($"{_server.UrlB}/fast?id=other", r => done.Add("other " + r.Text));

        Assert.True(host.RunUntil(() => done.Count == 3, Limit));
        Assert.Equal(["other fast", "slow first", "second fast"], done);
        var events = _server.Events.ToList();
        Assert.True(events.IndexOf("end first") < events.IndexOf("hit second"), string.Join(", ", events));
        Assert.True(events.IndexOf("hit other") < events.IndexOf("end first"), string.Join(", ", events));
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

        Assert.Equal(sentInFrame + 2, answeredInFrame);
    }

    public static TheoryData<string, bool> Failures()
    {
        // A port that was just free: nothing listens there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new()
        {
            { "/hang", true },
            { $"http://127.0.0.1:{closedPort}/refused", false },
            { "not an address", false },
        };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_request_without_an_answer_fails_with_a_log_line_and_the_server_queue_goes_on(string url, bool timesOut)
    {
        using var host = new HeadlessHost();
        Http.Client.Timeout = TimeSpan.FromMilliseconds(300);
        using var log = Log.Capture();
        var address = url.StartsWith('/') ? _server.UrlA + url : url;
        NetResponse? failed = null;
        NetResponse? next = null;

        Http.Get(address, r => failed = r);
        Http.Get($"{_server.UrlA}/fast?id=after", r => next = r);

        Assert.True(host.RunUntil(() => failed != null && next != null, Limit));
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
}
