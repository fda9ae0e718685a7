/*
 * Starts the scores server or runs one of its commands. A first argument of "push" or "operator"
 * runs that command and exits with its result; anything else is read as server options, and the
 * process then serves until shutdown. Both commands take their options from DatabaseOptions, which
 * passes on the database switches alone. The exit code is 0 after help or a normal shutdown, and 2
 * when an ArgumentException reaches the end.
 */
using Lumo.Server;

// Tested first and at any position, so "push --help" prints this text and sends nothing.
if (args.Contains("--help"))
{
    Console.WriteLine("""
        usage: Lumo.Server [--name VALUE]...   (each also LUMO_SERVER_<NAME>, e.g. LUMO_SERVER_DB, and a key of --settings)
          --settings FILE             options as JSON, under the variables and switches: {"Db": "Host=...", "RateLimitPerMinute": 60}
          --urls URLS                 where to listen (default http://127.0.0.1:5180)
          --data-dir DIR              the SQLite database's folder
          --db CONNSTRING             a PostgreSQL connection string instead of SQLite
          --application-ids A,B       applications whose players are kept (default lumofruits)
          --rate-limit-per-minute N   requests per minute per client address, 0 for none (default 120)
          --rate-limit-instances N    instances sharing the clients round-robin: each allows its share (default 1)
          --known-proxies A,B         balancers whose X-Forwarded-For/-Proto are believed (none by default);
          --known-networks CIDR,...   or their networks, e.g. 10.0.0.0/8
          --max-score N               the largest coin total accepted
          --max-name-length N         the longest name, age, city, mobile and application id taken
            (--max-age-length, --max-city-length, --max-mobile-length, --max-application-id-length)
          --board-file PATH           the leaderboard's message, date, font size and picture as JSON
                                      (default DATA-DIR/leaderboard.json; read again when it changes):
                                      {"message": "...", "date": "2026-12-24", "messageFont": 40, "picture": "news.png"}
          --message TEXT              while there is no board file: the message box; --message-font N,
          --message-date DATE         --message-date yyyy-MM-dd (Gregorian or solar; default the day)
          --image-url URL             and the image box: an http(s) address or a PNG/JPEG file of the server's
          --public-url URL            how devices reach this server, for the picture's address
          --probe-text TEXT           what /ping answers (default lumo-ok, the text the game looks for)
          --app-config FILE           what installed games fetch at start as JSON (default DATA-DIR/app-config.json;
                                      read again when it changes): {"updateVersion": "1.2.0", "gift": {"show": "1",
                                      "link", "text", "buttonText"}, "applications": [{"id": "1", "app_status": "1", ...}]}
          --console                   the operator's web console at /admin (https, or plain http from this machine)
        Lumo.Server push --topic T --body TEXT [--link URL] [--sender NAME] [--channel-id ID] [--data k=v]...
                                      keeps a push message for the games subscribed to topic T, and exits
                                      (with the same --db or --data-dir as the server)
        Lumo.Server operator add NAME         an operator of the web console (with the same --db or --data-dir);
        Lumo.Server operator password NAME    the password is typed twice; "password" sets a new one and lifts a lock-out
        """);
    return 0;
}
try
{
    // The command gets all arguments after its name, while DatabaseOptions picks the database
    // switches out of the same array.
    if (args.Length > 0 && args[0] == "push")
        return await Lumo.Server.Push.PushEndpoints.AddFromCommandLine(args[1..], DatabaseOptions(args[1..]), Console.Out);
    if (args.Length > 0 && args[0] == "operator")
    {
        var rest = args[1..];
        // Leaves the command's own words by dropping each database switch and the argument after
        // it: "add NAME --db X" becomes "add NAME", as index 2 is a switch and index 3 follows
        // one. The test i > 0 keeps rest[i - 1] inside the array.
        var words = rest.Where((a, i) => !DatabaseArgs.Contains(a) && !(i > 0 && DatabaseArgs.Contains(rest[i - 1]))).ToArray();
        return await Lumo.Server.Admin.OperatorCommand.RunAsync(words, DatabaseOptions(rest), Lumo.Server.Admin.OperatorCommand.ReadFromConsole, Console.Out);
    }
    var options = ServerOptions.From(ServerOptions.Configuration(args));
    // Disposed when the block is left, also when starting fails.
    await using var app = ServerHost.Build(options);
    // Starting and waiting are separate calls so that the addresses can be printed in between,
    // once the server listens; with port 0 the real port is not known earlier.
    await app.StartAsync();
    foreach (var address in ServerHost.Addresses(app)) Console.WriteLine($"Lumo scores server listening on {address} ({options.DatabaseKind})");
    await app.WaitForShutdownAsync();
    return 0;
}
catch (ArgumentException e)
{
    // A setting that does not read stops the start with its reason, not a stack trace.
    Console.Error.WriteLine("Lumo.Server: " + e.Message);
    // The try also covers both commands, so a bad database option given to them ends here too.
    return 2;
}

// A command beside the server takes only the options that say where the database is.
static ServerOptions DatabaseOptions(string[] rest)
{
    // Keeps each database switch with the argument after it: from "--topic T --db X" the switch at
    // index 2 passes, since 3 < 4, and the result is "--db X". A switch in last place has no value
    // to read and is left out, which also keeps rest[p.i + 1] in range.
    var picked = rest.Select((a, i) => (a, i)).Where(p => DatabaseArgs.Contains(p.a) && p.i + 1 < rest.Length).SelectMany(p => new[] { p.a, rest[p.i + 1] }).ToArray();
    return ServerOptions.From(ServerOptions.Configuration(picked));
}

partial class Program
{
    /// <summary>
    /// Shared by DatabaseOptions and the operator command's word filter, and matched exactly, with
    /// the value as a separate argument. A further database switch must be listed here, or the
    /// filter would take it for a word of the command and DatabaseOptions would drop it. It sits in
    /// the partial class because top-level statements cannot declare a static field.
    /// </summary>
    private static readonly string[] DatabaseArgs = ["--db", "--data-dir"];
}
