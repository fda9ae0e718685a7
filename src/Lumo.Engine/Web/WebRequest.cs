using System.Net.Http;
using System.Text;

namespace Lumo.Engine;

/// <summary>
/// A GET request. It runs off the main thread and is finished on the main thread at the start of a later
/// frame, so game code only ever sees it done or not done within a frame.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    internal WebRequest(string url, bool asBytes)
    {
        Url = url;
        AsBytes = asBytes;
    }

    public string Url { get; }
    public bool AsBytes { get; }
    public bool IsDone { get; private set; }

    /// <summary>Empty when the request succeeded with a 2xx status.</summary>
    public string Error { get; private set; } = "";
    public bool Succeeded => IsDone && Error.Length == 0;
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    internal void Finish(WebAnswer answer)
    {
        StatusCode = answer.Status;
        Error = answer.Error;
        Bytes = answer.Bytes;
        Text = AsBytes ? "" : Encoding.UTF8.GetString(answer.Bytes);
        IsDone = true;
    }
}

/// <summary>What came back for a request: the HTTP status (0 when none came), an error (empty on a 2xx status) and the body.</summary>
public sealed record WebAnswer(int Status, string Error, byte[] Bytes)
{
    public static WebAnswer Failed(string error) => new(0, error, Array.Empty<byte>());
}

/// <summary>
/// What carries the engine's requests: the network (<see cref="HttpTransport"/>), or a test's answers
/// (<see cref="FakeWeb"/>). The answer is finished on the main thread at the start of a later frame either way.
/// </summary>
public interface IWebTransport
{
    /// <summary>Starts a GET of an http(s) address; <paramref name="done"/> takes the answer once, from any thread.</summary>
    void Send(Uri uri, bool asBytes, WebLimits limits, Action<WebAnswer> done);
}

/// <summary>GETs over HttpClient, off the main thread, within the request's limits.</summary>
public sealed class HttpTransport : IWebTransport
{
    // The time limit is each request's own (below), so the shared client sets none. Redirects are
    // followed here, not by the handler, which would carry the query (a child's profile) to any host.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A client of the caller's choosing (a handler in front of a real server); the shared one when null.</summary>
    public HttpClient? Client { get; init; }

    public void Send(Uri uri, bool asBytes, WebLimits limits, Action<WebAnswer> done) =>
        _ = Task.Run(async () => done(await GetAsync(uri, asBytes, limits).ConfigureAwait(false)));

    private async Task<WebAnswer> GetAsync(Uri uri, bool asBytes, WebLimits limits)
    {
        var cap = asBytes ? limits.MaxPictureBytes : limits.MaxTextBytes;
        using var deadline = new CancellationTokenSource(limits.Timeout);
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                // Headers first, so a body over the limit is refused before it is held in memory.
                using var resp = await (Client ?? SharedClient).GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                var status = (int)resp.StatusCode;
                if (status is >= 300 and <= 308 && resp.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    // The error names the host only: the address may carry the profile.
                    if (!SameServer(uri, next)) return new WebAnswer(status, $"Redirect to another server refused ({next.Scheme}://{next.Authority})", Array.Empty<byte>());
                    if (redirects >= limits.MaxRedirects) return new WebAnswer(status, $"More than {limits.MaxRedirects} redirects refused", Array.Empty<byte>());
                    uri = next;
                    continue;
                }
                var bytes = await ReadCapped(resp.Content, cap, deadline.Token).ConfigureAwait(false);
                return new WebAnswer(status, resp.IsSuccessStatusCode ? "" : $"HTTP/1.1 {status} {SafeText.Excerpt(resp.ReasonPhrase, 60)}", bytes);
            }
        }
        catch (AnswerTooLargeException)
        {
            return WebAnswer.Failed(WebLimits.TooLarge(cap));
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return WebAnswer.Failed(ex is OperationCanceledException ? "Request timeout" : SafeText.Excerpt(ex.Message, 200));
        }
    }

    private sealed class AnswerTooLargeException : Exception;

    private static bool SameServer(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    private static async Task<byte[]> ReadCapped(HttpContent content, int cap, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > cap) throw new AnswerTooLargeException();
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > cap) throw new AnswerTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

/// <summary>
/// Limits every request keeps: a stalled server must not hold a request for ever, and an answer is never
/// held in memory past a size that no real answer of the game's services reaches.
/// </summary>
public sealed record WebLimits
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);
    public int MaxTextBytes { get; init; } = 1024 * 1024;
    public int MaxPictureBytes { get; init; } = 8 * 1024 * 1024;

    internal static string TooLarge(int cap) => $"Answer larger than {cap} bytes refused";
    /// <summary>Redirects followed on the same server (scheme, host and port); one elsewhere is never followed.</summary>
    public int MaxRedirects { get; init; } = 3;
}

public sealed class WebClient
{
    private readonly Engine engine;
    private int inFlight;

    internal WebClient(Engine engine) => this.engine = engine;

    /// <summary>What carries the requests: the network unless a host or test chose otherwise.</summary>
    public IWebTransport Transport { get; set; } = new HttpTransport();

    /// <summary>Requests over HttpClient through a client of the caller's choosing (a handler in front of a real server).</summary>
    public HttpClient? Client
    {
        get => (Transport as HttpTransport)?.Client;
        set => Transport = new HttpTransport { Client = value };
    }

    public int InFlight => Volatile.Read(ref inFlight);

    public WebLimits Limits { get; set; } = new();

    /// <summary>GET returning text (UTF-8).</summary>
    public WebRequest Get(string url) => Send(new WebRequest(url, asBytes: false));

    /// <summary>GET returning picture bytes (PNG/JPEG).</summary>
    public WebRequest GetPicture(string url) => Send(new WebRequest(url, asBytes: true));

    private WebRequest Send(WebRequest r)
    {
        Interlocked.Increment(ref inFlight);
        void Done(WebAnswer a) => engine.Post(() =>
        {
            Interlocked.Decrement(ref inFlight);
            r.Finish(a);
        });
        if (!Uri.TryCreate(r.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            Done(WebAnswer.Failed($"Not a web address: {r.Url}"));
        else
            Transport.Send(uri, r.AsBytes, Limits, Done);
        return r;
    }
}

/// <summary>Builds query strings with values percent-encoded as UTF-8.</summary>
public static class WebQuery
{
    public static string Build(string baseUrl, params (string key, string? value)[] query)
    {
        if (query.Length == 0) return baseUrl;
        var sb = new StringBuilder(baseUrl);
        sb.Append(baseUrl.Contains('?') ? '&' : '?');
        for (var i = 0; i < query.Length; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(query[i].key)).Append('=').Append(Uri.EscapeDataString(query[i].value ?? ""));
        }
        return sb.ToString();
    }
}
