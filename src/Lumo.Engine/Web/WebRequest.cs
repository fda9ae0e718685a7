using System.Net.Http;
using System.Text;

namespace Lumo.Engine;

/// <summary>
/// A GET request. It runs off the main thread and is finished on the main thread at the start of a later
/// frame, so game code only ever sees it done or not done within a frame.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    // The time limit is each request's own (below), so the shared client sets none. Redirects are
    // followed here, not by the handler, which would carry the query (a child's profile) to any host.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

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

    internal async Task RunAsync(HttpClient? client, WebLimits limits, Action<Action> toMainThread)
    {
        int status = 0;
        string error = "", text = "";
        byte[] bytes = Array.Empty<byte>();
        var cap = AsBytes ? limits.MaxPictureBytes : limits.MaxTextBytes;
        using var deadline = new CancellationTokenSource(limits.Timeout);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new HttpRequestException($"Not a web address: {Url}");
            for (var redirects = 0; ; redirects++)
            {
                // Headers first, so a body over the limit is refused before it is held in memory.
                using var resp = await (client ?? SharedClient).GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                status = (int)resp.StatusCode;
                if (status is >= 300 and <= 308 && resp.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    // The error names the host only: the address may carry the profile.
                    if (!SameServer(uri, next)) { error = $"Redirect to another server refused ({next.Scheme}://{next.Authority})"; break; }
                    if (redirects >= limits.MaxRedirects) { error = $"More than {limits.MaxRedirects} redirects refused"; break; }
                    uri = next;
                    continue;
                }
                bytes = await ReadCapped(resp.Content, cap, deadline.Token).ConfigureAwait(false);
                if (!AsBytes) text = Encoding.UTF8.GetString(bytes);
                if (!resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {SafeText.Excerpt(resp.ReasonPhrase, 60)}";
                break;
            }
        }
        catch (AnswerTooLargeException)
        {
            error = $"Answer larger than {cap} bytes refused";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or IOException)
        {
            error = ex is OperationCanceledException ? "Request timeout" : SafeText.Excerpt(ex.Message, 200);
        }
        toMainThread(() =>
        {
            StatusCode = status;
            Error = error;
            Text = text;
            Bytes = bytes;
            IsDone = true;
        });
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
    /// <summary>Redirects followed on the same server (scheme, host and port); one elsewhere is never followed.</summary>
    public int MaxRedirects { get; init; } = 3;
}

public sealed class WebClient
{
    private readonly Engine engine;
    private int inFlight;

    internal WebClient(Engine engine) => this.engine = engine;

    /// <summary>A client of the test's choosing (a handler that answers without a network).</summary>
    public HttpClient? Client { get; set; }

    public int InFlight => Volatile.Read(ref inFlight);

    public WebLimits Limits { get; set; } = new();

    /// <summary>GET returning text (UTF-8).</summary>
    public WebRequest Get(string url) => Send(new WebRequest(url, asBytes: false));

    /// <summary>GET returning picture bytes (PNG/JPEG).</summary>
    public WebRequest GetPicture(string url) => Send(new WebRequest(url, asBytes: true));

    private WebRequest Send(WebRequest r)
    {
        Interlocked.Increment(ref inFlight);
        var limits = Limits;
        _ = Task.Run(() => r.RunAsync(Client, limits, a => engine.Post(() =>
        {
            Interlocked.Decrement(ref inFlight);
            a();
        })));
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
