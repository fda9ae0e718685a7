/*
 * Starts the real server for a test and takes it down again. StartAsync makes a fresh database,
 * lets the test adjust the options and services, builds and starts the application, and only then
 * wraps it, because the address is known once the port is bound. LogLines replaces the usual log
 * providers and collects what the server writes.
 */
using System.Collections.Concurrent;
using Lumo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests;

/// <summary>The real server on a free loopback port, with every line it logs kept for the test.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly TestDatabase db;

    /// <summary>
    /// Expects a started application with exactly one address; Single throws otherwise.
    /// </summary>
    private RunningServer(WebApplication app, TestDatabase db, LogLines logs)
    {
        this.app = app;
        this.db = db;
        Logs = logs;
        BaseUrl = ServerHost.Addresses(app).Single().TrimEnd('/');
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
    }

    public string BaseUrl { get; }
    public HttpClient Http { get; }
    public LogLines Logs { get; }
    public IServiceProvider Services => app.Services;

    public static async Task<RunningServer> StartAsync(string kind, Func<ServerOptions, ServerOptions>? adjust = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null)
    {
        var db = await Databases.FreshAsync(kind);
        // Port 0 asks the system for a free port. These values are set before "adjust" runs, so a
        // test can still choose its own rate limit.
        var options = db.Options with { Urls = "http://127.0.0.1:0", RateLimitPerMinute = 0 };
        if (adjust != null) options = adjust(options);
        var logs = new LogLines();
        var app = ServerHost.Build(options, l =>
        {
            l.ClearProviders();
            l.AddProvider(logs);
        }, services);
        await app.StartAsync();
        return new RunningServer(app, db, logs);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the application, and the database last, because the server
        // may use it until it has stopped.
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        await db.DisposeAsync();
    }
}

public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Requests log from several threads at once.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose() { }

    private sealed class Sink(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is written out in full, so searches for private words cover its text as
        /// well.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
