using System.Globalization;
using System.Threading.RateLimiting;
using Lumo.Server.Board;
using Lumo.Server.Remote;
using Lumo.Server.Scores;
using Lumo.Server.Storage;
using System.Net;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Lumo.Server;

/// <summary>
/// Builds the server: options, the database (created or upgraded before the first request), the rate
/// limit, and each feature's endpoints. A new feature adds its Map call and, if it keeps data, its store.
/// </summary>
public static class ServerHost
{
    /// <param name="services">Changes to the services before the app is built (tests put a fault in here).</param>
    public static WebApplication Build(ServerOptions options, Action<ILoggingBuilder>? logging = null, Action<IServiceCollection>? services = null)
    {
        // The application's name is the server's own (not a test runner's), so the console's pages are found.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ApplicationName = typeof(ServerHost).Assembly.GetName().Name });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // The framework's request lines carry the query (a child's name and city): only its warnings are logged.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        var db = Database.Open(options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IScoreStore, SqlScoreStore>();
        builder.Services.AddSingleton<BoardSettings>();
        builder.Services.AddSingleton<IPushStore, SqlPushStore>();
        builder.Services.AddSingleton<IEventStore, SqlEventStore>();
        builder.Services.AddSingleton<IInstallationStore, SqlInstallationStore>();
        builder.Services.AddSingleton<RemoteSettings>();
        if (options.Console) Admin.ConsoleSetup.AddServices(builder, options);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (ctx, ct) =>
            {
                // A well-behaved client waits as long as the window has left rather than retrying at once.
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
                ctx.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                ctx.HttpContext.Response.ContentType = "application/json; charset=utf-8";
                await ctx.HttpContext.Response.WriteAsync("{\"status\":\"429\",\"error\":\"too many requests, try again in a minute\"}", ct);
            };
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                options.RateLimitPerMinute <= 0
                    ? RateLimitPartition.GetNoLimiter("all")
                    : RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = (options.RateLimitPerMinute + options.RateLimitInstances - 1) / options.RateLimitInstances,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
        });

        var forwarded = options.KnownProxies.Count > 0 || options.KnownNetworks.Count > 0;
        if (forwarded)
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                // Only the operator's balancers are believed (not even loopback by default); the last address
                // a balancer added is the client's, so what a client writes into the header itself counts for nothing.
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var a in options.KnownProxies) o.KnownProxies.Add(IPAddress.Parse(a));
                foreach (var n in options.KnownNetworks) o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(n));
                o.ForwardLimit = 1;
            });
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealth>("database", tags: ["ready"]);

        services?.Invoke(builder.Services);
        var app = builder.Build();
        Schema.MigrateAsync(db, CancellationToken.None).GetAwaiter().GetResult();
        app.Logger.LogInformation("database: {Db}, schema {Version}", db.Describe, Schema.Latest.ToString(CultureInfo.InvariantCulture));
        app.UseExceptionHandler(e => e.Run(async http =>
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.WriteAsync("{\"status\":\"503\",\"error\":\"the server could not answer; try again later\"}");
        }));
        if (forwarded) app.UseForwardedHeaders();
        app.UseRateLimiter();

        // For the balancer and the service manager: the process answers at all; the database answers with the schema this server needs.
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false }).DisableRateLimiting();
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") }).DisableRateLimiting();

        app.MapGet("/ping", () => Results.Text(options.ProbeText, "text/plain; charset=utf-8"));
        ScoresEndpoints.Map(app);
        ForgetEndpoints.Map(app);
        BoardEndpoints.Map(app);
        Push.PushEndpoints.Map(app);
        Analytics.EventsEndpoints.Map(app);
        RemoteEndpoints.Map(app);
        if (options.Console) Admin.ConsoleSetup.Map(app);
        // Read now, so a broken file shows in the log at start rather than at the first request.
        _ = app.Services.GetRequiredService<RemoteSettings>().Current;
        return app;
    }

    /// <summary>The addresses the started server listens on (the real port when it was asked for port 0).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
}
