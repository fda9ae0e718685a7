using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Lumo.Engine;

namespace LumoFruits.Tests.Online;

/// <summary>Answers the engine's web requests without a network, noting every address asked for.</summary>
internal sealed class StubWeb : HttpMessageHandler
{
    private readonly Func<Uri, HttpResponseMessage> answer;

    public StubWeb(Func<Uri, HttpResponseMessage> answer) => this.answer = answer;

    public StubWeb(string json, HttpStatusCode status = HttpStatusCode.OK)
        : this(_ => new HttpResponseMessage(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") }) { }

    public ConcurrentQueue<string> Asked { get; } = new();

    public static StubWeb On(Engine engine, StubWeb stub)
    {
        engine.Web.Client = new HttpClient(stub);
        return stub;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        Asked.Enqueue(request.RequestUri!.OriginalString);
        return Task.FromResult(answer(request.RequestUri!));
    }

    /// <summary>
    /// Waits in real time until the condition holds, with frames that do not move game time on: the answers
    /// come in, and no timer of the game runs out while a loaded machine is slow to deliver them.
    /// </summary>
    public static bool WaitStill(HeadlessHost host, Func<bool> condition, double realSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed.TotalSeconds < realSeconds)
        {
            Thread.Sleep(1);
            host.Engine.Tick(0);
        }
        return condition();
    }

    /// <summary>Runs frames, a millisecond apart, until the condition holds or real time runs out.</summary>
    public static bool RunPaced(HeadlessHost host, Func<bool> condition, double realSeconds = 10)
        => host.RunPaced(condition, realSeconds);
}
