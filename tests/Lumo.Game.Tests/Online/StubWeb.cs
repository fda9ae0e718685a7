using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Lumo.Engine;

namespace LumoFruits.Tests.Online;

/// <summary>
/// Answers the engine's web requests without a network, in the frame after they were sent (the engine's
/// <see cref="FakeWeb"/>), noting every address asked for. The answers are written as HTTP responses.
/// </summary>
internal sealed class StubWeb
{
    private readonly Func<Uri, HttpResponseMessage> answer;

    public StubWeb(Func<Uri, HttpResponseMessage> answer) => this.answer = answer;

    public StubWeb(string json, HttpStatusCode status = HttpStatusCode.OK)
        : this(_ => new HttpResponseMessage(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") }) { }

    public ConcurrentQueue<string> Asked { get; } = new();

    /// <summary>Frames from a request to its answer.</summary>
    public int Frames { get; init; } = 1;

    /// <summary>Answers wait for <see cref="Release"/> (the frame a test chooses).</summary>
    public bool Held { get; init; }

    private FakeWeb? fake;

    public static StubWeb On(Engine engine, StubWeb stub)
    {
        stub.fake = FakeWeb.On(engine, stub.Answer);
        stub.fake.Frames = stub.Frames;
        stub.fake.Held = stub.Held;
        return stub;
    }

    public void Release() => fake!.Release();

    private WebAnswer Answer(Uri uri)
    {
        Asked.Enqueue(uri.OriginalString);
        using var r = answer(uri);
        var status = (int)r.StatusCode;
        var body = r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return new WebAnswer(status, r.IsSuccessStatusCode ? "" : $"HTTP/1.1 {status} {SafeText.Excerpt(r.ReasonPhrase, 60)}", body);
    }

    /// <summary>
    /// Runs frames that do not move game time on until the condition holds (at most a few hundred): the
    /// answers come in, and no timer of the game runs out meanwhile.
    /// </summary>
    public static bool WaitStill(HeadlessHost host, Func<bool> condition, int frames = 300)
    {
        for (var i = 0; i < frames && !condition(); i++) host.Engine.Tick(0);
        return condition();
    }
}
