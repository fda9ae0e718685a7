using Lumo.Server;

var options = ServerOptions.From(new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build());
await using var app = ServerHost.Build(options);
await app.StartAsync();
foreach (var address in ServerHost.Addresses(app)) Console.WriteLine($"Lumo scores server listening on {address} ({options.DatabaseKind})");
await app.WaitForShutdownAsync();
