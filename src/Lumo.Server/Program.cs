using Lumo.Server;

if (args.Contains("--help"))
{
    Console.WriteLine("""
        usage: Lumo.Server [--name VALUE]...   (each also LUMO_SERVER_<NAME>, e.g. LUMO_SERVER_DB)
          --urls URLS                 where to listen (default http://127.0.0.1:5180)
          --data-dir DIR              the SQLite database's folder
          --db CONNSTRING             a PostgreSQL connection string instead of SQLite
          --application-ids A,B       applications whose players are kept (default lumofruits)
          --rate-limit-per-minute N   requests per minute per client address, 0 for none (default 120)
          --max-score N               the largest coin total accepted
          --message TEXT              the leaderboard's message box; --message-font N
          --image-url URL             the leaderboard's image box
          --app-config FILE           what installed games fetch at start: update version, gift offer,
                                      links and switches (default DATA-DIR/app-config.json, read again on change)
        """);
    return 0;
}
var options = ServerOptions.From(new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build());
await using var app = ServerHost.Build(options);
await app.StartAsync();
foreach (var address in ServerHost.Addresses(app)) Console.WriteLine($"Lumo scores server listening on {address} ({options.DatabaseKind})");
await app.WaitForShutdownAsync();
return 0;
