/*
 * Tests the engine's web requests, both against FakeWeb, which answers without a network, and
 * against LoopbackServer, a real HTTP listener on this machine. Requests are started through
 * Engine.Web, and the host then runs frames until they are done, since a request is finished by
 * the engine's frames and not by the call that sends it. RequestProbe watches from inside a frame
 * to show exactly when that happens. Server handlers run on other threads than the test, so what
 * they record goes into concurrent queues, and servers are disposed at the end of each test to
 * stop their loops.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumo.Engine.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 at a free port, answering every request with one handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<HttpListenerContext, Task> handler;
    /// <summary>
    /// Kept so that Dispose can wait for the serving loop to end.
    /// </summary>
    private readonly Task loop;

    /// <param name="address">Another loopback address (127.0.0.2) stands for another host.</param>
    public LoopbackServer(Func<HttpListenerContext, Task> handler, string address = "127.0.0.1")
    {
        this.handler = handler;
        // Failed starts are retried for attempts 0 to 4; the sixth failure no longer matches the
        // filter below and leaves the constructor as an exception.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://{address}:{port}/");
            try
            {
                listener.Start();
                BaseUrl = $"http://{address}:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another process took the port between the probe and the start.
                listener.Close();
            }
        }
        // Started only after the listener is, because Serve ends at once when IsListening is
        // false.
        loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>Set once a handler has finished its answer.</summary>
    public ManualResetEventSlim Answered { get; } = new();

    /// <summary>A port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again before returning, so
        // another process can take it, which is why the constructor retries.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerContext ctx, int status, string contentType, byte[] body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // The length has to be set before the first body byte is written, since the headers go out
        // with it.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    /// <summary>
    /// Answers one request at a time: the next one is taken only after the handler's task has
    /// ended. A handler that waits therefore holds up the requests behind it.
    /// </summary>
    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // A client that gives up midway makes the write fail; that ends this answer only, and
            // the server goes on with the next request.
            try { await handler(ctx); }
            catch (Exception e) when (e is HttpListenerException or IOException) { }
            Answered.Set();
        }
    }

    public void Dispose()
    {
        // The listener is closed first, because that is what wakes the loop. The wait is bounded,
        // so a handler that is still busy delays the end of a test by two seconds at most.
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

/// <summary>
/// Sends a request in its first Update; then notes the frame in which its Update first sees the request
/// done, and what the request held then.
/// </summary>
internal sealed class RequestProbe : Component
{
    public string Url = "";
    public WebRequest? Request;
    /// <summary>
    /// -1 stands for "not yet", here and in DoneFrame, so neither matches a real frame before it is
    /// set.
    /// </summary>
    public long SentFrame = -1;
    public bool DoneInSendingFrame;
    public long DoneFrame = -1;
    public (bool done, int status, string text) Seen;

    protected internal override void Update()
    {
        if (Request is null)
        {
            SentFrame = Engine.Clock.FrameCount;
            Request = Engine.Web.Get(Url);
            // Leaves at once, so the first look at IsDone from Update comes a frame later; the
            // sending frame is checked by LateUpdate.
            return;
        }
        // The DoneFrame test keeps the first sighting from being overwritten by later frames.
        if (Request.IsDone && DoneFrame < 0)
        {
            DoneFrame = Engine.Clock.FrameCount;
            Seen = (Request.IsDone, Request.StatusCode, Request.Text);
        }
    }

    protected internal override void LateUpdate()
    {
        // LateUpdate comes after Update in the same frame, so a request finished too early would
        // be caught here. Request can't be null when the frames match, as Update sets both
        // together.
        if (Engine.Clock.FrameCount == SentFrame) DoneInSendingFrame = Request!.IsDone;
    }
}

public class WebRequestTests
{
    private static bool RunPaced(HeadlessHost host, Func<bool> condition) => host.RunPaced(condition);

    private static bool RunUntilDone(HeadlessHost host, WebRequest r) => RunPaced(host, () => r.IsDone);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(30)]
    public void An_answer_is_finished_on_the_main_thread_at_the_start_of_its_frame_never_in_the_sending_one(int frames)
    {
        using var host = new HeadlessHost();
        // The fake answers inside the send itself: the answer is there before the sending frame goes on.
        var web = FakeWeb.On(host.Engine, _ => FakeWeb.Text("سلام lumo"));
        // Sets how many frames after the sending one the answer is delivered: sent in frame N with
        // 30 here, the request is still in flight after N and is done in N + 30.
        web.Frames = frames;
        // The address is set in the callback, before a frame runs, because the probe sends in its
        // first Update.
        var probe = new GameObject(host.Engine, "probe").AddComponent<RequestProbe>(p => p.Url = "http://127.0.0.1/hello");

        host.RunFrames(1);
        Assert.False(probe.DoneInSendingFrame);
        Assert.Equal(1, host.Engine.Web.InFlight);
        host.RunFrames(frames);

        // Every Update of the answer's frame sees it done: it was finished before them, at the frame's start.
        Assert.Equal(probe.SentFrame + frames, probe.DoneFrame);
        Assert.Equal((true, 200, "سلام lumo"), probe.Seen);
        Assert.True(probe.Request!.Succeeded);
        Assert.Equal("", probe.Request.Error);
        Assert.Equal(0, host.Engine.Web.InFlight);
        Assert.Equal(new[] { "http://127.0.0.1/hello" }, web.Asked);
    }

    [Fact]
    public void A_held_answer_comes_in_the_frame_after_the_test_lets_it_go()
    {
        using var host = new HeadlessHost();
        var web = FakeWeb.On(host.Engine, _ => FakeWeb.Text("late", 503));
        web.Held = true;
        var request = host.Engine.Web.Get("https://scores.example/api");
        // However long the game runs, a held answer must not arrive by itself.
        host.RunSeconds(20);
        Assert.False(request.IsDone);

        web.Release();
        // Letting go only makes the answer available; the request changes in the next frame, not
        // inside this call.
        Assert.False(request.IsDone);
        host.RunFrames(1);
        Assert.True(request.IsDone);
        Assert.Equal(503, request.StatusCode);
        // A status such as 503 counts as an error, yet the body stays readable.
        Assert.Equal("HTTP/1.1 503 Service Unavailable", request.Error);
        Assert.Equal("late", request.Text);
    }

    [Fact]
    public void A_text_answer_comes_over_the_network()
    {
        using var server = new LoopbackServer(ctx =>
            LoopbackServer.Reply(ctx, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("سلام lumo")));
        using var host = new HeadlessHost();

        var request = host.Engine.Web.Get(server.BaseUrl + "/hello");

        Assert.True(RunUntilDone(host, request));
        Assert.Equal((200, "سلام lumo", ""), (request.StatusCode, request.Text, request.Error));
        Assert.Equal(0, host.Engine.Web.InFlight);
    }

    [Fact]
    public void A_missing_page_sets_its_status_and_an_error()
    {
        using var server = new LoopbackServer(ctx =>
            LoopbackServer.Reply(ctx, 404, "text/plain", Encoding.UTF8.GetBytes("no such fruit")));
        using var host = new HeadlessHost();

        var request = host.Engine.Web.Get(server.BaseUrl + "/missing");

        Assert.True(RunUntilDone(host, request));
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("404", request.Error);
        Assert.False(request.Succeeded);
    }

    [Theory]
    [InlineData("refused port")]
    [InlineData("not a web address")]
    public void A_request_that_cannot_be_made_ends_with_an_error(string what)
    {
        using var host = new HeadlessHost();
        // The first address is well formed but has no listener behind it; the second has a scheme
        // that isn't HTTP. Neither gets an HTTP answer, so the status stays 0 and only the error
        // tells what happened.
        var url = what == "refused port" ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/x" : "file:///etc/hostname";

        var request = host.Engine.Web.Get(url);

        Assert.True(RunUntilDone(host, request), what);
        Assert.NotEqual("", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void Picture_bytes_arrive_unchanged_and_a_routine_can_wait_for_them()
    {
        var picture = new byte[300_000];
        // The fixed seed gives the same bytes in each run, so a mismatch can be repeated.
        new Random(7).NextBytes(picture);
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(picture, 0);
        using var server = new LoopbackServer(ctx => LoopbackServer.Reply(ctx, 200, "image/png", picture));
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Engine, "owner").AddComponent<Owner>();
        byte[]? got = null;
        IEnumerator Fetch()
        {
            var r = host.Engine.Web.GetPicture(server.BaseUrl + "/pic.png");
            // The routine is resumed only when the request is done, so the bytes are complete when
            // they are read below.
            yield return r;
            got = r.Bytes;
        }

        owner.StartCoroutine(Fetch());
        Assert.True(RunPaced(host, () => got != null));
        Assert.Equal(picture, got);
    }

    public static TheoryData<string> Unruly => new() { "stalls", "10 MB declared", "10 MB chunked" };

    [Theory]
    [MemberData(nameof(Unruly))]
    public void A_stalled_or_oversized_answer_ends_the_request_with_an_error_and_nothing_held(string how)
    {
        // Declared before the server and so disposed after it: a handler may still be waiting on
        // this event while the server closes.
        using var release = new ManualResetEventSlim();
        var big = new byte[10 * 1024 * 1024];
        using var server = new LoopbackServer(async ctx =>
        {
            if (how == "stalls")
            {
                // The wait blocks, so it gets a thread of its own from the pool. The 20 seconds
                // only bound it in case the test never sets the event.
                await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20)));
                ctx.Response.Abort();
                return;
            }
            ctx.Response.StatusCode = 200;
            // With a declared length the size is known from the headers; a chunked answer carries
            // none, so it can be found too large only by counting what arrives.
            ctx.Response.SendChunked = how.EndsWith("chunked", StringComparison.Ordinal);
            if (!ctx.Response.SendChunked) ctx.Response.ContentLength64 = big.Length;
            // 10 MB is exactly 160 pieces of 64 KB, so the last slice stays within the array. When
            // the client drops the connection, the write throws and Serve swallows it.
            for (var at = 0; at < big.Length; at += 64 * 1024) await ctx.Response.OutputStream.WriteAsync(big.AsMemory(at, 64 * 1024));
            ctx.Response.Close();
        });
        using var host = new HeadlessHost();
        host.Engine.Web.Limits = new WebLimits { Timeout = TimeSpan.FromMilliseconds(400) };

        // The server stalls longer than the test waits: only the request's own limit can end it in time.
        var request = host.Engine.Web.Get(server.BaseUrl + "/answer");

        Assert.True(RunUntilDone(host, request), how);
        // Wakes the stalled handler, which would otherwise keep the server's Dispose waiting.
        release.Set();
        Assert.Contains(how == "stalls" ? "timeout" : "refused", request.Error);
        // Whatever arrived before the limit was hit must not be offered as a partial answer.
        Assert.Equal("", request.Text);
        Assert.False(request.Succeeded);
    }

    private static Task Redirect(HttpListenerContext ctx, int status, string location)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.RedirectLocation = location;
        ctx.Response.ContentLength64 = 0;
        ctx.Response.Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The status codes vary along with the targets, so the rule is shown for 301, 302, 307 and 308
    /// alike.
    /// </summary>
    public static TheoryData<string, int> Redirects => new()
    {
        { "same server, relative", 302 },
        { "same server, absolute", 307 },
        { "another port", 302 },
        { "another host", 301 },
        { "another scheme", 308 },
        { "a loop", 302 },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_followed_only_on_the_same_server_and_only_a_few_times(string how, int status)
    {
        var elsewhere = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var other = new LoopbackServer(ctx =>
        {
            elsewhere.Enqueue(ctx.Request.RawUrl ?? "");
            return LoopbackServer.Reply(ctx, 200, "text/plain", Encoding.UTF8.GetBytes("elsewhere"));
        }, how == "another host" ? "127.0.0.2" : "127.0.0.1");
        var asked = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The handler needs the server's own address, which is known only once the constructor has
        // picked a port. It is filled in before the first request is sent.
        string baseUrl = "";
        using var server = new LoopbackServer(ctx =>
        {
            var path = ctx.Request.RawUrl ?? "";
            asked.Enqueue(path);
            if (path.StartsWith("/landed", StringComparison.Ordinal))
                return LoopbackServer.Reply(ctx, 200, "text/plain", Encoding.UTF8.GetBytes("landed"));
            return Redirect(ctx, status, how switch
            {
                "same server, relative" => "/landed",
                "same server, absolute" => baseUrl + "/landed",
                "another port" or "another host" => other.BaseUrl + "/api/scores?name=Sara",
                "another scheme" => "https" + baseUrl[4..] + "/landed",
                _ => "/again" + asked.Count,
            });
        });
        baseUrl = server.BaseUrl;
        using var host = new HeadlessHost();

        var request = host.Engine.Web.Get(server.BaseUrl + "/api/scores?name=Sara&city=Karaj");

        Assert.True(RunUntilDone(host, request), how);
        // The other server must not even be contacted: the redirect carries a query that would
        // reach it.
        Assert.Empty(elsewhere);
        if (how.StartsWith("same server", StringComparison.Ordinal))
        {
            Assert.True(request.Succeeded, how + ": " + request.Error);
            Assert.Equal("landed", request.Text);
            // The first request and the one for /landed.
            Assert.Equal(2, asked.Count);
            return;
        }
        Assert.False(request.Succeeded, how);
        Assert.NotEqual("", request.Error);
        // The query's values must not turn up in an error text.
        Assert.DoesNotContain("Sara", request.Error);
        // Refused before it is sent: a redirect to https on a plain server's port would fail anyway, unrefused.
        if (how.StartsWith("another", StringComparison.Ordinal)) Assert.StartsWith("Redirect to another server refused", request.Error);
        Assert.Equal("", request.Text);
        // The first request and at most the limit's redirects on the same server.
        Assert.InRange(asked.Count, 1, 1 + host.Engine.Web.Limits.MaxRedirects);
        // The loop has to use up the whole allowance: a limit of 3 would give 4 requests. In the
        // other refused cases the server is asked once.
        if (how == "a loop") Assert.Equal(1 + host.Engine.Web.Limits.MaxRedirects, asked.Count);
        else Assert.Single(asked);
    }
}
