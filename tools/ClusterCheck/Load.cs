/*
 * Sends requests on a fixed timetable, however slow the answers are, from HTTP clients bound to
 * different loopback addresses. RunAsync picks a sender and a score for each slot and starts
 * OneAsync without waiting for it. OneAsync files the outcome, the highest score the server
 * confirmed per name, and anything unexpected in concurrent collections. A 502 is accepted only
 * for requests started inside the span given to KillWindow. The results are complete once RunAsync
 * has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace ClusterCheck;

/// <summary>
/// Families at a steady rate through the balancer, each from one of a few loopback addresses (so the
/// balancer's forwarded address is what the rate limit counts), plus one family flooding from an address
/// of its own. Three in four requests report a higher total, the rest read the board (a total of 0).
/// </summary>
public sealed class Load
{
    private readonly int port;
    private readonly HttpClient[] clients;
    private readonly HttpClient flooder;
    /// <summary>
    /// The last total reported by each family, by family number. It only rises, so a later report
    /// is higher than the ones before it.
    /// </summary>
    private readonly long[] sent = new long[Program.Families];
    private readonly ConcurrentDictionary<string, long> acknowledged = new();
    private readonly ConcurrentBag<string> problems = [];
    private readonly ConcurrentDictionary<string, int> outcomes = new();
    private readonly Stopwatch clock = new();
    /// <summary>
    /// Request times start at zero, so (-1, -1) matches none until a kill is announced.
    /// </summary>
    private (double from, double to) killWindow = (-1, -1);

    public Load(int port)
    {
        this.port = port;
        clients = Enumerable.Range(0, Program.Addresses).Select(i => Client(IPAddress.Parse($"127.0.1.{i + 1}"))).ToArray();
        flooder = Client(IPAddress.Parse("127.0.2.1"));
    }

    public IReadOnlyDictionary<string, long> Acknowledged => acknowledged;
    public IEnumerable<string> Problems => problems.Distinct().Take(20);

    public void KillWindow(double from, double to) => killWindow = (from, to);

    private HttpClient Client(IPAddress from) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address that nginx sees and forwards;
                // port 0 leaves the port to the system.
                s.Bind(new IPEndPoint(from, 0));
                await s.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it; the catch covers only a
                // failed bind or connect.
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// The load and the final board check both build their requests here, so they send the same
    /// fields for a name.
    /// </summary>
    public static string Query(string name, long score) =>
        $"/api/scores?mobile=&name={Uri.EscapeDataString(name)}&age=5&city=karaj&score={score.ToString(CultureInfo.InvariantCulture)}&application_id=lumofruits";

    public async Task RunAsync(TimeSpan length)
    {
        clock.Start();
        // The fixed seed repeats the same sequence of senders and scores in each run; the timing
        // of answers still varies.
        var rnd = new Random(17);
        var pending = new List<Task>();
        var total = (int)(length.TotalSeconds * (Program.RatePerSecond + Program.FloodPerSecond));
        var perSecond = Program.RatePerSecond + Program.FloodPerSecond;
        for (var i = 0; i < total; i++)
        {
            // Due times come from the index, not from the previous send, so a delay does not add
            // up: at 340 a second, request 680 is due at 2 s. Late requests go out at once until
            // the timetable is caught up.
            var due = TimeSpan.FromSeconds((double)i / perSecond);
            if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
            // 40 of 340 draws go to the flooder, about 40 requests a second; the other 300 are
            // spread over the families.
            if (rnd.Next(perSecond) < Program.FloodPerSecond)
            {
                pending.Add(OneAsync(flooder, "flood", 1 + i));
                continue;
            }
            var f = rnd.Next(Program.Families);
            long score = 0;
            // Rises big enough that totals cross the thousands the server sums its counts by.
            if (rnd.Next(4) != 0) lock (sent) score = sent[f] += 1 + rnd.Next(60);
            // With 30 addresses, families 0, 30, 60 and so on share the first client, ten families
            // to an address.
            pending.Add(OneAsync(clients[f % Program.Addresses], "family" + f, score));
        }
        // Exceptions that OneAsync does not catch, such as an answer that is not valid JSON,
        // surface here.
        await Task.WhenAll(pending);
    }

    private async Task OneAsync(HttpClient http, string name, long score)
    {
        // The start time, not the time of the answer, is what the kill window is compared with.
        var at = clock.Elapsed.TotalSeconds;
        string outcome;
        try
        {
            using var r = await http.GetAsync(Query(name, score));
            var body = await r.Content.ReadAsStringAsync();
            outcome = ((int)r.StatusCode).ToString(CultureInfo.InvariantCulture);
            if (r.StatusCode == HttpStatusCode.OK)
            {
                using var json = JsonDocument.Parse(body);
                var kept = long.Parse(json.RootElement.GetProperty("user")[0].GetProperty("score").GetString()!, CultureInfo.InvariantCulture);
                // A higher kept score is fine: a later report of the same family may have been
                // stored first. A board read sends 0, so its check passes for any score that is
                // not negative.
                if (kept < score) problems.Add($"{name}: sent {score}, answered {kept}");
                // Answers can arrive out of order; 1015 followed by 970 must leave 1015 as the
                // score to look for in the database.
                acknowledged.AddOrUpdate(name, kept, (_, k) => Math.Max(k, kept));
            }
            else if (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                if (!r.Headers.Contains("Retry-After")) problems.Add("a 429 without Retry-After");
                if (name != "flood") problems.Add($"{name} was refused at a family's pace");
            }
            else if (r.StatusCode == HttpStatusCode.BadGateway && InKillWindow(at))
                outcome = "502 (the killed instance's)";
            else
                problems.Add($"{at:F1} s: {name}: HTTP {(int)r.StatusCode}: {body[..Math.Min(body.Length, 200)]}");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            // The client's 60 s timeout also lands here, as a TaskCanceledException.
            outcome = "connection error";
            problems.Add($"{at:F1} s: {name}: {e.GetType().Name}: {e.Message}");
        }
        outcomes.AddOrUpdate(outcome, 1, (_, n) => n + 1);
    }

    private bool InKillWindow(double at) => at >= killWindow.from && at <= killWindow.to;

    public string Summary() =>
        $"{outcomes.Values.Sum()} requests: " + string.Join(", ", outcomes.OrderBy(o => o.Key, StringComparer.Ordinal).Select(o => $"{o.Value} × {o.Key}"));
}
