using System.Collections.Concurrent;

namespace Lumo.Engine;

/// <summary>
/// Answers an engine's requests with no thread and no network, inside the frame of the test's choosing:
/// an answer given while frame N runs is finished at the start of frame N + <see cref="Frames"/>. So a test
/// of the game's online parts runs in game time only, the same on a loaded machine as on an idle one.
/// </summary>
public sealed class FakeWeb : IWebTransport
{
    private readonly Engine engine;
    private readonly Func<Uri, WebAnswer> answer;
    private readonly List<Action> held = new();

    /// <param name="answer">The answer to an address; throwing <see cref="HttpRequestException"/> is a network failure.</param>
    public FakeWeb(Engine engine, Func<Uri, WebAnswer> answer)
    {
        this.engine = engine;
        this.answer = answer;
    }

    /// <summary>Makes one and puts it under the engine's requests.</summary>
    public static FakeWeb On(Engine engine, Func<Uri, WebAnswer> answer)
    {
        var web = new FakeWeb(engine, answer);
        engine.Web.Transport = web;
        return web;
    }

    /// <summary>Frames from the request to its answer (at least 1: a request is never done in the frame that sent it).</summary>
    public int Frames { get; set; } = 1;

    /// <summary>While set, answers wait for <see cref="Release"/>: a test picks the very frame they come in.</summary>
    public bool Held { get; set; }

    /// <summary>Lets the held answers go: they are finished at the start of the next frame.</summary>
    public void Release()
    {
        Action[] go;
        lock (held)
        {
            go = held.ToArray();
            held.Clear();
        }
        foreach (var g in go) g();
    }

    /// <summary>Every address asked for, in order.</summary>
    public ConcurrentQueue<string> Asked { get; } = new();

    /// <summary>A plain text answer with a status.</summary>
    public static WebAnswer Text(string body, int status = 200) =>
        new(status, status is >= 200 and < 300 ? "" : $"HTTP/1.1 {status} {ReasonOf(status)}", System.Text.Encoding.UTF8.GetBytes(body));

    public void Send(Uri uri, bool asBytes, WebLimits limits, Action<WebAnswer> done)
    {
        Asked.Enqueue(uri.OriginalString);
        WebAnswer a;
        try
        {
            a = answer(uri);
        }
        catch (HttpRequestException ex)
        {
            a = WebAnswer.Failed(ex.Message);
        }
        var cap = asBytes ? limits.MaxPictureBytes : limits.MaxTextBytes;
        if (a.Bytes.Length > cap) a = WebAnswer.Failed(WebLimits.TooLarge(cap));
        // done posts to the next frame; each further frame is one more post from inside a frame.
        void Deliver(int left)
        {
            if (left <= 1) done(a);
            else engine.Post(() => Deliver(left - 1));
        }
        lock (held)
        {
            if (Held)
            {
                held.Add(() => done(a));
                return;
            }
        }
        Deliver(Frames);
    }

    private static string ReasonOf(int status) =>
        System.Net.HttpStatusCode.IsDefined(typeof(System.Net.HttpStatusCode), status)
            ? System.Text.RegularExpressions.Regex.Replace(((System.Net.HttpStatusCode)status).ToString(), "(?<=[a-z])(?=[A-Z])", " ")
            : "";
}
