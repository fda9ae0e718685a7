/*
 * Creates a database, starts three server processes and an nginx in front of them, and drives Load
 * through nginx while Main kills one instance and restarts PostgreSQL at set fractions of the run.
 * A background task samples each instance's memory meanwhile. When the load has drained, Board
 * compares the database with the acknowledged scores and with live answers, and Instance.Flat
 * judges the memory samples. Problems are gathered in a list that decides the exit code, while a
 * failed setup step throws. The servers must stay up until Board is done, so they are stopped only
 * in the finally block.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;

namespace ClusterCheck;

/// <summary>
/// Three scores server instances on one PostgreSQL behind nginx on loopback, under a bounded mixed load of
/// reports and board reads from many families (each from its own loopback address, one of them flooding),
/// while one instance is killed and started again and PostgreSQL is restarted. Then: every acknowledged
/// score is in the database, no answer was other than a 2xx, a 429 or nginx's word for the killed
/// connection, the kept counts and places agree with the table, and no instance's memory grew. Exit 1 if not.
/// </summary>
public static class Program
{
    private const string App = "lumofruits";
    /// <summary>
    /// The rates are totals over all senders, not per family or address.
    /// </summary>
    public const int Families = 300, Addresses = 30, RatePerSecond = 300, FloodPerSecond = 40;
    /// <summary>Per client a minute, across the three instances: a family asks far less often, the flooder far more.</summary>
    public const string RateLimitText = "600";

    public static async Task<int> Main(string[] args)
    {
        // Takes the argument that follows the name, whatever it is; a name that is absent or comes
        // last throws.
        string Arg(string name) => args.SkipWhile(a => a != "--" + name).Skip(1).FirstOrDefault() ?? throw new ArgumentException($"--{name} is needed");
        var server = Arg("server");
        var admin = Arg("pg");
        var restartPg = Arg("restart-pg");
        var work = Arg("work");
        var seconds = int.Parse(args.SkipWhile(a => a != "--seconds").Skip(1).FirstOrDefault() ?? "30", CultureInfo.InvariantCulture);

        // CREATE DATABASE fails if the name exists, and nothing here drops it, so each run needs a
        // server without this database.
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE lumo_cluster", c);
            await create.ExecuteNonQueryAsync();
        }
        var db = new NpgsqlConnectionStringBuilder(admin) { Database = "lumo_cluster" }.ToString();

        // Each port is chosen on construction, so nginx's configuration can name all three before
        // any instance runs, and a restarted instance comes back where nginx expects it.
        var instances = Enumerable.Range(0, 3).Select(i => new Instance(i, server, db, work)).ToArray();
        using var nginx = new Nginx(work, instances.Select(i => i.Port).ToArray());
        var problems = new List<string>();
        try
        {
            // The instances come first because nginx's own check is a request passed on to one of
            // them.
            await Task.WhenAll(instances.Select(i => i.StartAsync()));
            nginx.Start();
            await nginx.WaitAsync();
            Console.WriteLine($"cluster: instances on {string.Join(", ", instances.Select(i => i.Port))}, nginx on {nginx.Port}, {seconds} s of load");

            var load = new Load(nginx.Port);
            var clock = Stopwatch.StartNew();
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    foreach (var i in instances) i.Sample(clock.Elapsed.TotalSeconds);
                    // Cancelling cuts the pause short; the exception is swallowed and the loop
                    // condition then ends the task.
                    try { await Task.Delay(500, sampling.Token); } catch (OperationCanceledException) { }
                }
            });
            // RunAsync starts Load's own clock before its first wait, so the two clocks run nearly
            // together. The kill time is measured on this one and compared with request times on
            // that one.
            var running = load.RunAsync(TimeSpan.FromSeconds(seconds));

            // In a 30 s run the kill comes at 8.1 s, the new start at 12 s and the PostgreSQL
            // restart at 18 s.
            await At(clock, seconds * 0.27);
            var killedAt = clock.Elapsed.TotalSeconds;
            instances[1].Kill();
            // A request started up to 3 s after the kill may be answered 502, so 8.1 to 11.1 s in
            // a 30 s run.
            load.KillWindow(killedAt, killedAt + 3);
            Console.WriteLine($"cluster: {killedAt:F1} s: instance 1 killed");
            await At(clock, seconds * 0.4);
            await instances[1].StartAsync();
            Console.WriteLine($"cluster: {clock.Elapsed.TotalSeconds:F1} s: instance 1 ready again");
            await At(clock, seconds * 0.6);
            var pgAt = clock.Elapsed.TotalSeconds;
            // A restart command that exits with anything but 0 throws, which ends the run through
            // the finally block without the summary.
            await Run("bash", "-c", restartPg);
            Console.WriteLine($"cluster: {pgAt:F1} s: PostgreSQL restarted in {clock.Elapsed.TotalSeconds - pgAt:F1} s");

            // The load has to drain before its problems and acknowledged scores are read, and the
            // sampler has to finish before the memory is judged.
            await running;
            sampling.Cancel();
            await sampler;
            Console.WriteLine($"cluster: {load.Summary()}");
            problems.AddRange(load.Problems);
            problems.AddRange(await Board(db, load, nginx.Port));
            foreach (var i in instances)
            {
                var (flat, figures) = i.Flat(seconds);
                Console.WriteLine($"cluster: instance {i.Index} resident memory {figures}");
                if (!flat) problems.Add($"instance {i.Index}'s memory grew: {figures}");
                // Checked before the finally block kills the processes. For instance 1 this is the
                // process started after the kill, so the planned kill does not count.
                if (i.HasExited) problems.Add($"instance {i.Index} stopped by itself (see {i.LogPath})");
            }
        }
        finally
        {
            // Reached after a failure too; Kill and Stop do nothing for a process that never
            // started or has already ended.
            foreach (var i in instances) i.Kill();
            nginx.Stop();
        }

        foreach (var p in problems) Console.WriteLine("cluster: FAILED: " + p);
        Console.WriteLine(problems.Count == 0 ? "cluster: passed" : $"cluster: {problems.Count} problems (logs in {work})");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Waits until the clock shows the given second, or returns at once if a slow earlier step has
    /// already passed it.
    /// </summary>
    private static async Task At(Stopwatch clock, double second)
    {
        var wait = TimeSpan.FromSeconds(second) - clock.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
    }

    private static async Task Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Both pipes are read at the same time: a child that fills the error pipe while only its
        // output is being read would block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {p.ExitCode}: {await err}");
    }

    /// <summary>The database against what was acknowledged, the kept counts against the table, places against a plain count.</summary>
    private static async Task<List<string>> Board(string db, Load load, int port)
    {
        var problems = new List<string>();
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        var kept = new Dictionary<string, long>();
        await using (var read = new NpgsqlCommand("SELECT name, score FROM players WHERE application_id = @app", c))
        {
            read.Parameters.AddWithValue("app", App);
            await using var rows = await read.ExecuteReaderAsync();
            while (await rows.ReadAsync()) kept[rows.GetString(0)] = rows.GetInt64(1);
        }
        // Lost means no row or a lower score. With 1015 acknowledged, a kept 970 is a loss but
        // 1020 is not, because a report can be stored without its answer ever arriving.
        var lost = load.Acknowledged.Where(a => !kept.TryGetValue(a.Key, out var s) || s < a.Value).ToList();
        foreach (var (name, score) in lost.Take(5)) problems.Add($"{name}: acknowledged {score}, kept {(kept.TryGetValue(name, out var s) ? s : "nothing")}");
        Console.WriteLine($"cluster: {load.Acknowledged.Count} players acknowledged, {lost.Count} lost, {kept.Count} in the table");

        // Each kept count against the table: per score, per ten points, per thousand, per score and day reached.
        foreach (var (table, columns, of, what) in new[]
                 {
                     ("score_counts", "score", "score", "scores"), ("score_tens", "ten", "score / 10", "tens"),
                     ("score_buckets", "bucket", "score / 1000", "thousands"), ("score_days", "score, day", "score, reached_at / 86400000", "scores and days"),
                 })
        {
            // The full join keeps groups found on one side only, and IS DISTINCT FROM counts their
            // missing half as a difference: three players on 1234 with no row in score_counts
            // compare 3 with NULL, one mismatch. Rows with a count of 0 are left out since no
            // group of players matches them. The division is on integers, so 1234 falls in ten 123
            // and thousand 1. The alias list names the computed columns so that USING can join on
            // them.
            await using var counts = new NpgsqlCommand($"""
                SELECT COUNT(*) FROM (SELECT application_id, {of}, COUNT(*) AS n FROM players GROUP BY application_id, {of}) p ({"application_id, " + columns + ", n"})
                FULL JOIN (SELECT * FROM {table} WHERE player_count <> 0) s USING (application_id, {columns})
                WHERE p.n IS DISTINCT FROM s.player_count
                """, c);
            var wrong = (long)(await counts.ExecuteScalarAsync())!;
            if (wrong != 0) problems.Add($"{wrong} {what} whose kept count differs from the table");
        }

        var top = new List<string>();
        // Equal scores go to whoever reached them first, then to the lower id; the place query
        // below ranks by the same order.
        await using (var best = new NpgsqlCommand("SELECT name FROM players WHERE application_id = @app ORDER BY score DESC, reached_at, id LIMIT 3", c))
        {
            best.Parameters.AddWithValue("app", App);
            await using var rows = await best.ExecuteReaderAsync();
            while (await rows.ReadAsync()) top.Add(rows.GetString(0));
        }
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        // Takes every fifteenth name in ordinal order. With all 300 families and "flood" in the
        // table, that is indexes 0 to 300, 21 names, and the last is "flood".
        foreach (var name in kept.Keys.Order(StringComparer.Ordinal).Where((_, i) => i % 15 == 0))
        {
            // A score of 0 only reads the board. An answer with an error status throws here
            // instead of adding a problem.
            using var answer = JsonDocument.Parse(await http.GetStringAsync(Load.Query(name, 0)));
            var rank = long.Parse(answer.RootElement.GetProperty("interData")[0].GetProperty("mySelf").GetString()!, CultureInfo.InvariantCulture);
            // The place is one more than the number of players ahead. With 900, then 800 reached
            // early and 800 reached later, the last has two ahead and is in place 3.
            await using var count = new NpgsqlCommand("""
                SELECT COUNT(*) + 1 FROM players p, players me
                WHERE me.application_id = @app AND me.name = @name AND p.application_id = @app
                  AND (p.score > me.score OR (p.score = me.score AND (p.reached_at < me.reached_at OR (p.reached_at = me.reached_at AND p.id < me.id))))
                """, c);
            count.Parameters.AddWithValue("app", App);
            count.Parameters.AddWithValue("name", name);
            var expected = (long)(await count.ExecuteScalarAsync())!;
            if (rank != expected) problems.Add($"{name}: place {rank}, the table says {expected}");
            var shown = answer.RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();
            // The answer must hold the same names in the same order and number, so an extra or
            // missing entry counts too.
            if (!shown.SequenceEqual(top)) problems.Add($"best three [{string.Join(", ", shown)}], the table says [{string.Join(", ", top)}]");
        }
        return problems;
    }
}

/// <summary>One server process; killed hard, started again on the same port and database.</summary>
public sealed class Instance(int index, string server, string db, string work)
{
    /// <summary>
    /// Replaced on each start, so the members below speak of the latest process only.
    /// </summary>
    private Process? process;
    /// <summary>
    /// Filled by the sampling task, and cleared and read by others; each use holds the lock on the
    /// list.
    /// </summary>
    private readonly List<(double at, long kb)> rss = [];
    /// <summary>
    /// The time of the first sample after the instance became ready; -1 asks the next Sample to
    /// fill it in.
    /// </summary>
    private double startedAt;

    public int Index { get; } = index;
    public int Port { get; } = FreePort();
    public string LogPath => Path.Combine(work, $"instance{Index}.log");
    public bool HasExited => process is { HasExited: true };

    // Below the kernel's ephemeral range: a port taken from it can be given to one of the load's outgoing
    // connections while its instance is down, and the restart could not bind it again.
    public static int FreePort()
    {
        var low = EphemeralLow();
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // With the range starting at 32768 the pick is between 20768 and 32767, as the upper
            // bound is exclusive. The 1024 keeps clear of privileged ports when the range starts
            // low.
            var port = Random.Shared.Next(Math.Max(1024, low - 12000), low);
            // Opening a listener shows whether the port is free; a SocketException means it is
            // taken and another is tried, up to 200 times.
            var l = new TcpListener(IPAddress.Loopback, port);
            try
            {
                l.Start();
                l.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException($"no free port below {low}");
    }

    private static int EphemeralLow()
    {
        try
        {
            // The file holds the lower and upper bound, such as "32768 60999", separated by white
            // space; the first is wanted.
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 32768;
        }
    }

    /// <summary>
    /// Returns once the instance answers as ready, and throws if the process exits first or 60 s
    /// pass. Also used to start it again after Kill, with the same port, data folder and log.
    /// </summary>
    public async Task StartAsync()
    {
        var data = Path.Combine(work, $"instance{Index}");
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { server, "--urls", $"http://127.0.0.1:{Port}", "--db", db, "--data-dir", data, "--known-proxies", "127.0.0.1",
                     "--rate-limit-per-minute", Program.RateLimitText, "--rate-limit-instances", "3" })
            psi.ArgumentList.Add(a);
        // Appending keeps the log of the killed process when the instance starts again. The two
        // output handlers can run at once, so each locks the writer.
        var log = new StreamWriter(LogPath, append: true) { AutoFlush = true };
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Drops the samples of the previous process, so that the memory check measures the new one
        // alone.
        lock (rss) rss.Clear();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{Port}/health/ready")).IsSuccessStatusCode) break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            // Checked after a failed attempt: refused connections are normal during startup, but
            // once the process has exited waiting is pointless.
            if (process.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException($"instance {Index} did not become ready (see {LogPath})");
            await Task.Delay(200);
        }
        startedAt = -1;
    }

    public void Kill()
    {
        if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
        // Waiting for the exit means the process is gone when Kill returns, before a restart needs
        // its port.
        process?.WaitForExit();
    }

    public void Sample(double at)
    {
        // While the instance is down no sample is taken, so the gap leaves no zeros in the
        // figures.
        if (process is not { HasExited: false } p) return;
        try
        {
            // The line reads like "VmRSS: 123456 kB", so the second field is the size in kB. The
            // process can end between the check above and this read; then the line is missing or
            // an IOException is swallowed, and the sample is skipped.
            var line = File.ReadLines($"/proc/{p.Id}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            if (line == null) return;
            lock (rss)
            {
                if (startedAt < 0) startedAt = at;
                rss.Add((at, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)));
            }
        }
        catch (IOException) { }
    }

    /// <summary>Flat: at the end no more than a quarter (and 24 MB) above its peak in the seconds after it warmed up.</summary>
    public (bool flat, string figures) Flat(int seconds)
    {
        lock (rss)
        {
            // The peak between 3 and 8 s after the first sample once ready. An empty window gives
            // 0, which fails the check below instead of passing unmeasured.
            var warm = rss.Where(r => r.at >= startedAt + 3 && r.at < startedAt + 8).Select(r => r.kb).DefaultIfEmpty(0).Max();
            // Samples from the last 5 s of the planned length and from any time the load needs to
            // drain after it.
            var end = rss.Where(r => r.at >= seconds - 5).Select(r => r.kb).DefaultIfEmpty(0).Max();
            var peak = rss.Select(r => r.kb).DefaultIfEmpty(0).Max();
            // In kB: 100 MB after warming up allows 100 * 1.25 + 24 = 149 MB at the end.
            var flat = warm > 0 && end > 0 && end <= warm * 1.25 + 24 * 1024;
            return (flat, $"{warm / 1024} MB after warming up, {end / 1024} MB at the end, peak {peak / 1024} MB");
        }
    }
}

/// <summary>nginx as a throwaway: its own prefix, configuration, pid and temp folders under the work folder.</summary>
public sealed class Nginx(string work, int[] upstreams) : IDisposable
{
    private Process? process;
    private readonly string prefix = Path.Combine(work, "nginx");

    public int Port { get; } = Instance.FreePort();

    public void Start()
    {
        // nginx creates the folders inside temp by itself, but temp and logs must exist before it
        // starts.
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        // The workers run as nobody when nginx is started as root: let them use the temp folders.
        if (!OperatingSystem.IsWindows())
            foreach (var d in new[] { prefix, Path.Combine(prefix, "temp"), Path.Combine(prefix, "logs") })
                File.SetUnixFileMode(d, (UnixFileMode)0x1FF);
        // One failed attempt takes an instance out of rotation for 2 s, after which nginx tries it
        // again; so a restarted instance gets requests without a reload.
        var servers = string.Join("\n", upstreams.Select(p => $"        server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;"));
        // With two dollar signs only double braces insert a value, so nginx's own single braces
        // stay as text. Reusing upstream connections takes HTTP/1.1 and the emptied Connection
        // header along with keepalive. The X-Forwarded-For line passes on the loopback address
        // each client was bound to.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 2;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 2048; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                upstream lumo {
            {{servers}}
                    keepalive 64;
                }
                server {
                    listen 127.0.0.1:{{Port}};
                    location / {
                        proxy_pass http://lumo;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $host;
                        proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                        proxy_set_header X-Forwarded-Proto $scheme;
                        proxy_next_upstream error timeout;
                        proxy_connect_timeout 1s;
                        proxy_read_timeout 30s;
                    }
                }
            }
            """);
        var psi = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
        // "daemon off" keeps nginx's master process as our direct child; otherwise the started
        // process would exit at once, and HasExited and Kill would not apply to the running
        // server.
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off;" }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // The output is read and discarded so that a full pipe cannot block nginx.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>
    /// Makes up to 100 attempts with 0.1 s between them. The health request passes through nginx to
    /// an instance, so success proves the whole path. Start must have been called before.
    /// </summary>
    public async Task WaitAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 100; i++)
        {
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{Port}/health/live")).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (process!.HasExited) break;
            await Task.Delay(100);
        }
        throw new InvalidOperationException($"nginx did not answer (see {prefix}/logs/error.log)");
    }

    public void Stop()
    {
        if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
        process?.WaitForExit();
    }

    /// <summary>
    /// Main has normally called Stop by then; a second call finds the process ended and does
    /// nothing.
    /// </summary>
    public void Dispose() => Stop();
}
