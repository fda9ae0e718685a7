using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Lumo.Engine;
using Lumo.Server;
using Lumo.Server.Scores;
using Lumo.Server.Storage;
using LumoFruits;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Benchmarks;

/// <summary>
/// The scores server on this machine beside the framework's own ceiling, measured the same way in the same
/// run: a bare ASP.NET Core endpoint and GET /api/scores with 100,000 stored players (every request records
/// a score) in alternating rounds, so that a machine busy with other work weighs on both alike; over real
/// HTTP on loopback, on SQLite and (given --pg or LUMO_TEST_PG, a maintenance connection string) on
/// PostgreSQL, with its /ping; on PostgreSQL also the latency at a steady 1,000 requests a second.
/// Then the game's main-thread worst frame in the main menu while scores requests are in flight.
/// With --client wrk the rounds are driven by wrk in its own process instead of the in-process HttpClient
/// (a check that the shares are the server's own and not the client's).
/// </summary>
internal static class ScoresBenchmark
{
    public static int Run(string[] args)
    {
        var players = Program.Option(args, "players", 100_000);
        var seconds = Program.Option(args, "seconds", 10);
        var clients = Program.Option(args, "clients", 16);
        var rate = Program.Option(args, "rate", 1000);
        var pgIndex = Array.IndexOf(args, "--pg");
        var pg = pgIndex >= 0 && pgIndex + 1 < args.Length ? args[pgIndex + 1] : Environment.GetEnvironmentVariable("LUMO_TEST_PG");
        var useWrk = (Array.IndexOf(args, "--client") is var ci and >= 0 && ci + 1 < args.Length ? args[ci + 1] : "in-process") switch
        {
            "wrk" => true,
            "in-process" => false,
            var other => throw new ArgumentException($"--client {other}: wrk or in-process"),
        };
        Console.WriteLine($"scores ({(useWrk ? $"wrk, {WrkThreads} threads" : "in-process client")}): {players} players stored, {clients} clients for {seconds} s each (every request records a score); "
            + $"{Environment.ProcessorCount} processors, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

        var bare = BareApp();
        using var bareHttp = Client(ServerHost.Addresses(bare).Single(), clients);
        var bareUrl = ServerHost.Addresses(bare).Single().TrimEnd('/') + "/";
        if (useWrk) Wrk(bareUrl, 2, clients, null); else Load(bareHttp, 2, clients, _ => "/"); // warm-up, as for the server below
        double Ceiling(int s) => useWrk ? Wrk(bareUrl, s, clients, null).Checked("bare").Rps : Load(bareHttp, s, clients, _ => "/").rps;
        string? baseUrl = null;
        var only = Array.IndexOf(args, "--only") is var o and >= 0 && o + 1 < args.Length ? args[o + 1] : null;
        foreach (var kind in (pg is { Length: > 0 } ? new[] { "SQLite", "PostgreSQL" } : ["SQLite"]).Where(k => only is null || k.StartsWith(only, StringComparison.OrdinalIgnoreCase)))
        {
            var dir = Directory.CreateTempSubdirectory("lumo-bench-").FullName;
            void Remove() { try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { } }
            // Also when the run is stopped (Ctrl+C, SIGTERM): the servers' hosts take those signals to stop
            // themselves and the run would go on without them; it ends here instead.
            using var stopped = new Registrations([.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT }
                .Select(s => PosixSignalRegistration.Create(s, _ => { Remove(); Environment.Exit(1); }))]);
            try
            {
                var url = Measure(kind, pg, dir, players, seconds, clients, rate, Ceiling, useWrk, keep: kind == "SQLite", out var app);
                if (app != null)
                {
                    baseUrl = url;
                    FrameWhileRequesting(baseUrl);
                    app.StopAsync().GetAwaiter().GetResult();
                    app.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
            finally
            {
                // The SQLite database of 100,000 players and its WAL: gigabytes a run.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Remove();
            }
        }
        if (pg is not { Length: > 0 }) Console.WriteLine("PostgreSQL: skipped (give --pg or LUMO_TEST_PG)");
        bare.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    private sealed class Registrations(PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }

    /// <summary>The ceiling: a bare endpoint answering "hello", loaded through the same client as the server.</summary>
    private static Microsoft.AspNetCore.Builder.WebApplication BareApp()
    {
        var builder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/", () => "hello");
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    /// <summary>This many rounds of the ceiling and the path measured in turn; the shares are their rounds' median.</summary>
    private const int Rounds = 5;

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2];
    }

    private static HttpClient Client(string url, int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = new Uri(url) };

    /// <summary>
    /// Each load (in-process or wrk) draws its own players and totals: a round that replayed the one before
    /// would send reports that no longer raise anything, which are cheaper than the first ones.
    /// </summary>
    private static int loads;

    /// <summary>As many requests as <paramref name="clients"/> callers can make one after another for the time given.</summary>
    private static (double rps, double[] sortedMs) Load(HttpClient http, int seconds, int clients, Func<Random, string> path)
    {
        var seed = Interlocked.Increment(ref loads) * 1000;
        var latencies = new List<double>[clients];
        var until = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>();
            var r = new Random(seed + c);
            while (until.Elapsed.TotalSeconds < seconds)
            {
                var t = Stopwatch.GetTimestamp();
                using var resp = await http.GetAsync(path(r));
                await resp.Content.ReadAsByteArrayAsync();
                if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)resp.StatusCode}");
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return (all.Length / until.Elapsed.TotalSeconds, all);
    }

    /// <summary>
    /// Requests sent on a fixed schedule whatever the answers do, each timed from when it was due, so a
    /// stall shows in the figures rather than slowing the sender.
    /// </summary>
    private static double[] Paced(HttpClient http, int seconds, int perSecond, Func<Random, string> path)
    {
        var total = seconds * perSecond;
        var times = new double[total];
        var start = Stopwatch.GetTimestamp();
        var r = new Random(9);
        var pending = new List<Task>(total);
        for (var i = 0; i < total; i++)
        {
            var due = start + (long)(i * (double)Stopwatch.Frequency / perSecond);
            while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(50);
            var n = i;
            var p = path(r);
            pending.Add(Task.Run(async () =>
            {
                using var resp = await http.GetAsync(p);
                await resp.Content.ReadAsByteArrayAsync();
                if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)resp.StatusCode}");
                times[n] = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
            }));
        }
        Task.WaitAll([.. pending]);
        return [.. times.Order()];
    }

    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static string Measure(string kind, string? pg, string dir, int players, int seconds, int clients, int rate, Func<int, double> ceiling, bool useWrk, bool keep,
        out Microsoft.AspNetCore.Builder.WebApplication? kept)
    {
        string? dbName = null;
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, RateLimitPerMinute = 0 };
        if (kind == "PostgreSQL")
        {
            dbName = "lumo_bench_" + Guid.NewGuid().ToString("N")[..12];
            using (var c = new NpgsqlConnection(pg)) { c.Open(); using var cmd = new NpgsqlCommand($"CREATE DATABASE {dbName}", c); cmd.ExecuteNonQuery(); }
            options = options with { Db = new NpgsqlConnectionStringBuilder(pg) { Database = dbName, MaxPoolSize = 64 }.ToString() };
        }
        var app = ServerHost.Build(options, l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
        app.StartAsync().GetAwaiter().GetResult();
        var url = ServerHost.Addresses(app).Single();
        var store = (IScoreStore)app.Services.GetService(typeof(IScoreStore))!;
        var seed = Stopwatch.StartNew();
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            store.RecordAsync(new PlayerReport("lumofruits", PlayerIdentity.KeyOf("lumofruits", "", "player" + i, "5", "city"), "player" + i, "5", "city", i * 7 % 5000), default).GetAwaiter().GetResult());
        if (kind == "PostgreSQL")
            using (var c = new NpgsqlConnection(options.Db)) { c.Open(); using var cmd = new NpgsqlCommand("VACUUM ANALYZE", c); cmd.ExecuteNonQuery(); }
        Console.WriteLine($"{kind,-11} {players} players stored in {seed.Elapsed.TotalSeconds:F1} s");

        using var http = Client(url, clients);
        string Query(Random r) => WebQuery.Build("/api/scores", ("mobile", ""), ("name", "player" + r.Next(players)), ("age", "5"), ("city", "city"),
            ("score", r.Next(6000).ToString()), ("application_id", "lumofruits"));
        var script = useWrk ? WrkScript(dir, players) : null;
        var target = url.TrimEnd('/') + "/";
        var above = AboveSeeded(store, players);
        if (useWrk) Wrk(target, 2, clients, script).Checked("scores warm-up"); else Load(http, 2, clients, Query); // warm-up

        var round = Math.Max(1, seconds / Rounds);
        var bares = new List<double>();
        var scores = new List<double>();
        var pings = new List<double>();
        var latencies = new List<double>();
        var wrkRuns = new List<WrkRun>();
        for (var i = 0; i < Rounds; i++)
        {
            bares.Add(ceiling(round));
            if (useWrk)
            {
                var w = Wrk(target, round, clients, script);
                wrkRuns.Add(w);
                scores.Add(w.Rps);
                pings.Add(Wrk(target + "ping", Math.Max(1, round / 2), clients, null).Checked("/ping").Rps);
                continue;
            }
            var (rps, ms) = Load(http, round, clients, Query);
            scores.Add(rps);
            latencies.AddRange(ms);
            pings.Add(Load(http, Math.Max(1, round / 2), clients, _ => "/ping").rps);
        }
        double[] all = [.. latencies.Order()];
        var share = Median(scores.Zip(bares, (a, b) => a / b));
        // wrk gives each round's percentiles, not its samples: the medians of the rounds' p50 and p99.
        var (p50, p99, max) = useWrk
            ? (Median(wrkRuns.Select(w => w.P50)), Median(wrkRuns.Select(w => w.P99)), wrkRuns.Max(w => w.Max))
            : (P(all, 0.5), P(all, 0.99), all[^1]);
        var label = useWrk ? kind + " wrk" : kind;
        Console.WriteLine($"{label,-11} {Median(scores),8:F0} requests/s   p50 {p50,6:F2} ms   p99 {p99,6:F2} ms   max {max,7:F2} ms   "
            + $"{share:F3} of the ceiling, goal {(kind == "PostgreSQL" ? 0.25 : 0.1):F2} ({Median(bares):F0} requests/s bare; medians of {Rounds} rounds in turn)");
        Console.WriteLine($"{label,-11} {Median(pings),8:F0} requests/s on /ping ({Median(pings.Zip(bares, (a, b) => a / b)):F3} of the ceiling)");
        if (!useWrk) Console.WriteLine($"{label,-11} players above the seeded best: {above} before, {AboveSeeded(store, players)} after");
        if (useWrk)
        {
            // The share means nothing if the answers were errors or the reports were dropped.
            var after = AboveSeeded(store, players);
            Console.WriteLine($"{label,-11} {wrkRuns.Sum(w => w.Requests)} scores requests, {wrkRuns.Sum(w => w.Non2xx)} non-2xx, socket errors: "
                + $"{string.Join("; ", wrkRuns.Select(w => w.SocketErrors).Where(e => e.Length > 0).DefaultIfEmpty("none"))}; "
                + $"players above the seeded best: {above} before, {after} after");
            if (wrkRuns.Any(w => w.Non2xx > 0) || after <= above) throw new InvalidOperationException("wrk's scores requests failed or did not land");
        }
        if (kind == "PostgreSQL")
        {
            // wrk cannot pace its requests: the steady rate stays on the in-process client.
            var paced = Paced(http, seconds, rate, Query);
            Console.WriteLine($"{kind,-11} at {rate} requests/s{(useWrk ? " (in-process client)" : "")}: p50 {P(paced, 0.5):F2} ms   p99 {P(paced, 0.99):F2} ms   max {paced[^1]:F2} ms   (goal: p99 under 20 ms)");
        }

        kept = keep ? app : null;
        if (!keep)
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            NpgsqlConnection.ClearAllPools();
            if (dbName != null)
            {
                using var c = new NpgsqlConnection(pg);
                c.Open();
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {dbName} WITH (FORCE)", c);
                drop.ExecuteNonQuery();
            }
        }
        return url.TrimEnd('/');
    }

    private const int WrkThreads = 4;

    /// <summary>The seeded totals stay below this; reports draw up to 6000, so rows above it are reports that landed.</summary>
    private const int SeededBest = 5000;

    private static long AboveSeeded(IScoreStore store, int players) =>
        store.SearchAsync("", players, default).GetAwaiter().GetResult().Count(r => r.Score >= SeededBest);

    private sealed record WrkRun(double Rps, long Requests, double P50, double P99, double Max, long Non2xx, string SocketErrors)
    {
        public WrkRun Checked(string what) =>
            Non2xx > 0 ? throw new InvalidOperationException($"wrk on {what}: {Non2xx} non-2xx answers") : this;
    }

    /// <summary>
    /// The same query as the in-process load (a random stored player, a random total), made per request by
    /// wrk's Lua; each run and each of its threads has its own seed.
    /// </summary>
    private static string WrkScript(string dir, int players)
    {
        var path = WebQuery.Build("/api/scores", ("mobile", ""), ("name", "playerNNNN"), ("age", "5"), ("city", "city"),
            ("score", "SSSS"), ("application_id", "lumofruits")).Replace("%", "%%").Replace("NNNN", "%d").Replace("SSSS", "%d");
        var file = Path.Combine(dir, "scores.lua");
        File.WriteAllText(file, $$"""
            local threads = 0
            function setup(thread) thread:set("id", threads); threads = threads + 1 end
            function init(args) math.randomseed(tonumber(args[1]) + id) end
            function request()
              return wrk.format("GET", string.format("{{path}}", math.random(0, {{players - 1}}), math.random(0, 5999)))
            end
            """);
        return file;
    }

    /// <summary>wrk in its own process for the time given, with its latency distribution.</summary>
    private static WrkRun Wrk(string url, int seconds, int clients, string? script)
    {
        var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-t", WrkThreads.ToString(), "-c", clients.ToString(), "-d", seconds + "s", "--latency" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(url);
        if (script != null)
        {
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(script);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add((Interlocked.Increment(ref loads) * 1000).ToString());
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("wrk did not start (apt-get install wrk)");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"wrk exited {p.ExitCode}: {err.Result}{output}");
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        string[] Words(string start) =>
            (lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) ?? throw new InvalidOperationException($"wrk printed no '{start}': {output}"))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        static double Ms(string t)
        {
            var unit = t.TrimStart("0123456789.".ToCharArray());
            var n = double.Parse(t[..^unit.Length], System.Globalization.CultureInfo.InvariantCulture);
            return unit switch { "us" => n / 1000, "ms" => n, "s" => n * 1000, "m" => n * 60_000, _ => throw new FormatException(t) };
        }
        var socket = lines.FirstOrDefault(l => l.StartsWith("Socket errors:", StringComparison.Ordinal)) ?? "";
        var non2xx = lines.FirstOrDefault(l => l.StartsWith("Non-2xx", StringComparison.Ordinal)) is { } n2 ? long.Parse(n2.Split(' ')[^1]) : 0;
        return new WrkRun(
            double.Parse(Words("Requests/sec:")[1], System.Globalization.CultureInfo.InvariantCulture),
            long.Parse(lines.First(l => l.Contains(" requests in ")).Split(' ')[0]),
            Ms(Words("50%")[1]), Ms(Words("99%")[1]), Ms(Words("Latency ")[3]), non2xx, socket);
    }

    /// <summary>The main menu headless, sending a scores request every 10 frames; each frame timed on its own.</summary>
    private static void FrameWhileRequesting(string baseUrl)
    {
        var engine = GameSetup.Create(new GameOptions { Engine = new EngineOptions { Seed = 1 }, Settings = new GameSettings { ApiBaseUrl = baseUrl.TrimEnd('/') } });
        engine.Prefs.SetString(ScoresService.NameKey, "bench");
        engine.Prefs.SetString(ScoresService.CityKey, "city");
        engine.Prefs.SetInt(Coins.Key, 300);
        GameSetup.Start(engine, SceneNames.MainMenu);
        for (var i = 0; i < 600; i++) { engine.Tick(1f / 60f); if (i % 10 == 0) Thread.Sleep(1); }
        var manager = engine.FindObjectOfType<leaderBoardManager>()!;
        var busy = new List<double>();
        var idle = new List<double>();
        for (var i = 0; i < 1800; i++)
        {
            if (i % 10 == 0) manager.SetData();
            var inFlight = engine.Web.InFlight > 0;
            var t = Stopwatch.GetTimestamp();
            engine.Tick(1f / 60f);
            (inFlight ? busy : idle).Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            Thread.Sleep(2);
        }
        static string Figures(List<double> ms)
        {
            if (ms.Count == 0) return "no frames";
            var sorted = ms.Order().ToArray();
            return $"worst {sorted[^1]:F2} ms, p99 {sorted[(int)(0.99 * (sorted.Length - 1))]:F2} ms, median {sorted[sorted.Length / 2]:F2} ms over {sorted.Length} frames";
        }
        Console.WriteLine($"game frame (headless main menu, Engine.Tick): request in flight: {Figures(busy)}; none: {Figures(idle)}");
    }
}
