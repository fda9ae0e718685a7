using System.Net.Http;
using System.Text;

namespace Lumo.Engine;

/// <summary>
/// A GET request. It runs off the main thread and is finished on the main thread at the start of a later
/// frame, so game code only ever sees it done or not done within a frame.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    private static readonly HttpClient SharedClient = new() { Timeout = TimeSpan.FromSeconds(20) };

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

    /// <summary>GET returning text (UTF-8).</summary>
    public static WebRequest Get(string url) => Engine.Current.Web.Send(new WebRequest(url, asBytes: false));

    /// <summary>GET returning picture bytes (PNG/JPEG).</summary>
    public static WebRequest GetPicture(string url) => Engine.Current.Web.Send(new WebRequest(url, asBytes: true));

    internal async Task RunAsync(HttpClient? client, Action<Action> toMainThread)
    {
        int status = 0;
        string error = "", text = "";
        byte[] bytes = Array.Empty<byte>();
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new HttpRequestException($"Not a web address: {Url}");
            using var resp = await (client ?? SharedClient).GetAsync(uri).ConfigureAwait(false);
            status = (int)resp.StatusCode;
            bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (!AsBytes) text = Encoding.UTF8.GetString(bytes);
            if (!resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {resp.ReasonPhrase}";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            error = ex is TaskCanceledException ? "Request timeout" : ex.Message;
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
}

public sealed class WebClient
{
    private readonly Engine engine;
    private int inFlight;

    internal WebClient(Engine engine) => this.engine = engine;

    /// <summary>A client of the test's choosing (a handler that answers without a network).</summary>
    public HttpClient? Client { get; set; }

    public int InFlight => Volatile.Read(ref inFlight);

    internal WebRequest Send(WebRequest r)
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => r.RunAsync(Client, a => engine.Post(() =>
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
