/*
 * Loads a scores server running inside this process and then checks how its requests affect the
 * game's frames. For each database, Measure starts a server on a free port, stores the players
 * directly, and lets several clients send requests until the time is up. The SQLite server is kept
 * running for FrameWhileRequesting, which plays the headless main menu against it; Run stops it
 * before PostgreSQL is measured. The PostgreSQL server gets a temporary database that is dropped
 * at the end.
 */
using System.Diagnostics;
using Lumo.Engine;
using Lumo.Server;
using Lumo.Server.Scores;
using Lumo.Server.Storage;
using LumoFruits;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Benchmarks;

/// <summary>
/// The scores server on this machine: requests per second and latency percentiles of GET /api/scores with
/// 10,000 stored players, over real HTTP on loopback, on SQLite and (given --pg or LUMO_TEST_PG, a
/// maintenance connection string) on PostgreSQL. Then the game's main-thread worst frame in the main menu
/// while scores requests are in flight.
/// </summary>
internal static class ScoresBenchmark
{
    public static int Run(string[] args)
    {
        var players = Program.Option(args, "players", 10_000);
        var seconds = Program.Option(args, "seconds", 10);
        var clients = Program.Option(args, "clients", 16);
        var pgIndex = Array.IndexOf(args, "--pg");
        // The option wins over the environment variable; if neither gives a value, only SQLite is
        // measured.
        var pg = pgIndex >= 0 && pgIndex + 1 < args.Length ? args[pgIndex + 1] : Environment.GetEnvironmentVariable("LUMO_TEST_PG");
        Console.WriteLine($"scores: {players} players stored, {clients} clients for {seconds} s each (every request records a score)");

        string? baseUrl = null;
        foreach (var kind in pg is { Length: > 0 } ? new[] { "SQLite", "PostgreSQL" } : ["SQLite"])
        {
            var url = Measure(kind, pg, players, seconds, clients, keep: kind == "SQLite", out var app);
            // app is null unless Measure was told to keep the server. The caller then owns it and
            // must stop it.
            if (app != null) { baseUrl = url; FrameWhileRequesting(baseUrl); app.StopAsync().GetAwaiter().GetResult(); }
        }
        if (pg is not { Length: > 0 }) Console.WriteLine("PostgreSQL: skipped (give --pg or LUMO_TEST_PG)");
        return 0;
    }

    /// <summary>
    /// Returns the server's address without a trailing slash. When keep is false the server is
    /// already stopped by then, so the address is of no further use.
    /// </summary>
    private static string Measure(string kind, string? pg, int players, int seconds, int clients, bool keep, out Microsoft.AspNetCore.Builder.WebApplication? kept)
    {
        var dir = Directory.CreateTempSubdirectory("lumo-bench-").FullName;
        string? dbName = null;
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, RateLimitPerMinute = 0 };
        if (kind == "PostgreSQL")
        {
            // A random name keeps runs on the same database server apart. It is put into the SQL
            // text because CREATE DATABASE takes no parameter for a name.
            dbName = "lumo_bench_" + Guid.NewGuid().ToString("N")[..12];
            using (var c = new NpgsqlConnection(pg)) { c.Open(); using var cmd = new NpgsqlCommand($"CREATE DATABASE {dbName}", c); cmd.ExecuteNonQuery(); }
            options = options with { Db = new NpgsqlConnectionStringBuilder(pg) { Database = dbName, MaxPoolSize = 64 }.ToString() };
        }
        var app = ServerHost.Build(options, l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the real address is known only after the start. Single
        // throws if there is not exactly one.
        var url = ServerHost.Addresses(app).Single();
        var store = (IScoreStore)app.Services.GetService(typeof(IScoreStore))!;
        var rnd = new Random(5);
        // Fills the store without HTTP, eight at a time. Scores spread over 0 to 4999: player 1000
        // gets 7000 % 5000 = 2000. Name, age and city are the same values that Query sends.
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            store.RecordAsync(new PlayerReport("lumofruits", PlayerIdentity.KeyOf("lumofruits", "", "player" + i, "5", "city"), "player" + i, "5", "city", i * 7 % 5000), default).GetAwaiter().GetResult());

        using var http = new HttpClient { BaseAddress = new Uri(url) };
        string Query(int i, int score) => WebQuery.Build("/api/scores", ("mobile", ""), ("name", "player" + i), ("age", "5"), ("city", "city"),
            ("score", score.ToString()), ("application_id", "lumofruits"));
        // Untimed requests, so that first-use costs stay out of the figures; a failing server
        // stops the run here.
        for (var i = 0; i < 200; i++) http.GetAsync(Query(i, 1)).GetAwaiter().GetResult().EnsureSuccessStatusCode();

        // Each client writes only to its own list, so no lock is needed.
        var latencies = new List<double>[clients];
        var until = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>();
            // Seeding by client number gives each client the same sequence of players and scores
            // in every run.
            var r = new Random(c);
            while (until.Elapsed.TotalSeconds < seconds)
            {
                var t = Stopwatch.GetTimestamp();
                // Scores go up to 5999, above the highest stored at the start, so some requests
                // beat every score stored beforehand.
                using var resp = await http.GetAsync(Query(r.Next(players), r.Next(6000)));
                await resp.Content.ReadAsByteArrayAsync();
                // Ends this client's task; the exception surfaces from WaitAll once the other
                // clients have finished, and no figures are printed.
                if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)resp.StatusCode}");
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // With 200 latencies, P(0.99) reads index 198. The limit matters only when q reaches 1.
        double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        // Divides by the time really elapsed, which includes requests still under way when the set
        // time ran out.
        Console.WriteLine($"{kind,-11} {all.Length / until.Elapsed.TotalSeconds,8:F0} requests/s   p50 {P(0.5),6:F2} ms   p99 {P(0.99),6:F2} ms   max {all[^1],7:F2} ms");

        kept = keep ? app : null;
        if (!keep)
        {
            // The order matters: the server must let go of its connections and the pools must be
            // emptied before the database is dropped. FORCE ends any session that remains.
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            NpgsqlConnection.ClearAllPools();
            if (dbName != null)
            {
                // Connects with the maintenance string, because a database cannot be dropped from
                // a connection to itself.
                using var c = new NpgsqlConnection(pg);
                c.Open();
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {dbName} WITH (FORCE)", c);
                drop.ExecuteNonQuery();
            }
        }
        return url.TrimEnd('/');
    }

    /// <summary>The main menu headless, sending a scores request every 10 frames; each frame timed on its own.</summary>
    private static void FrameWhileRequesting(string baseUrl)
    {
        var engine = GameSetup.Create(new GameOptions { Engine = new EngineOptions { Seed = 1, Settings = new BuildSettings { ApiBaseUrl = baseUrl.TrimEnd('/') } } });
        // Set before the start, so the menu finds a player from its first frame.
        engine.Prefs.SetString(ScoresService.NameKey, "bench");
        engine.Prefs.SetString(ScoresService.CityKey, "city");
        engine.Prefs.SetInt(Coins.Key, 300);
        GameSetup.Start(engine, SceneNames.MainMenu);
        // Ticks run faster than real time here; the short sleeps give background work a chance to
        // proceed.
        for (var i = 0; i < 600; i++) { engine.Tick(1f / 60f); if (i % 10 == 0) Thread.Sleep(1); }
        var manager = engine.FindObjectOfType<leaderBoardManager>()!;
        var busy = new List<double>();
        var idle = new List<double>();
        for (var i = 0; i < 1800; i++)
        {
            if (i % 10 == 0) manager.SetData();
            // Read before the tick, because the tick may finish the request, and the frame that
            // handles the answer should count as busy.
            var inFlight = engine.Web.InFlight > 0;
            var t = Stopwatch.GetTimestamp();
            engine.Tick(1f / 60f);
            (inFlight ? busy : idle).Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Lies outside the timed part and gives the server real time to answer between frames.
            Thread.Sleep(2);
        }
        static string Figures(List<double> ms)
        {
            // Either list can be empty, for example when a request was in flight in every frame.
            if (ms.Count == 0) return "no frames";
            var sorted = ms.Order().ToArray();
            // For 180 frames the p99 index is 0.99 * 179, cut to 177, the third-slowest frame.
            return $"worst {sorted[^1]:F2} ms, p99 {sorted[(int)(0.99 * (sorted.Length - 1))]:F2} ms, median {sorted[sorted.Length / 2]:F2} ms over {sorted.Length} frames";
        }
        Console.WriteLine($"game frame (headless main menu, Engine.Tick): request in flight: {Figures(busy)}; none: {Figures(idle)}");
    }
}
