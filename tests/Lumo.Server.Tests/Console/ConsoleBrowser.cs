using Lumo.Server.Admin;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Lumo.Server.Tests.Console;

/// <summary>
/// One headless Chromium for a test class: Debian's own browser (or LUMO_CHROMIUM), driven by Playwright,
/// which downloads nothing. Each test gets its own browser context (cookies of its own) and server.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    public static string? ChromiumPath =>
        Environment.GetEnvironmentVariable("LUMO_CHROMIUM") is { Length: > 0 } p ? p
        : new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    private IPlaywright? playwright;
    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (ChromiumPath is not { } path)
        {
            if (Databases.InCi) throw new InvalidOperationException("no chromium: .ci/run installs Debian's chromium for the console's tests");
            return;
        }
        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            // The machine has no network: without these the browser keeps trying to reach its vendor's services.
            Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--disable-quic"],
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.CloseAsync();
        playwright?.Dispose();
    }

    /// <summary>Where the tests' screenshots go (kept for a person to look at).</summary>
    public static string ShotsFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "console-screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}

/// <summary>A browser test: skipped on a developer's machine without Chromium, never in CI.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    public BrowserTheoryAttribute()
    {
        if (ConsoleBrowser.ChromiumPath is null && !Databases.InCi) Skip = "no chromium (apt-get install chromium, or set LUMO_CHROMIUM)";
    }
}

/// <summary>A server with the console on, an operator made, and a page signed in (or not) in its own browser context.</summary>
public sealed class ConsoleSession : IAsyncDisposable
{
    public const string Name = "anna", Password = "a long enough password";

    private readonly string? ownFolder;

    private ConsoleSession(RunningServer server, IBrowserContext context, IPage page, string? ownFolder)
    {
        this.ownFolder = ownFolder;
        Server = server;
        Context = context;
        Page = page;
    }

    public RunningServer Server { get; }
    public IBrowserContext Context { get; }
    public IPage Page { get; }
    public string Admin => Server.BaseUrl + "/admin";

    public static async Task<ConsoleSession> StartAsync(ConsoleBrowser browser, string kind, bool signIn = true, string lang = "en")
    {
        // On PostgreSQL the operator's files and the console's keys still need a folder: one of the test's own.
        var folder = kind == Databases.Postgres ? Directory.CreateTempSubdirectory("lumo-console-test-").FullName : null;
        var server = await RunningServer.StartAsync(kind, o => o with { Console = true, DataDir = folder ?? o.DataDir });
        var hash = new PasswordHasher<string>().HashPassword(Name, Password);
        Assert.True(await server.Services.GetRequiredService<IOperatorStore>().SetAsync(Name, hash, replace: false, CancellationToken.None));
        var context = await browser.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 1280, Height = 860 },
            Locale = lang == "fa" ? "fa-IR" : "en-US",
        });
        var page = await context.NewPageAsync();
        var session = new ConsoleSession(server, context, page, folder);
        if (signIn) await session.SignInAsync(Name, Password);
        return session;
    }

    public async Task SignInAsync(string name, string password)
    {
        await Page.GotoAsync(Admin + "/login");
        await Page.FillAsync("#name", name);
        await Page.FillAsync("#password", password);
        await Page.ClickAsync("button[type=submit]");
    }

    public Task<IResponse?> OpenAsync(string path) => Page.GotoAsync(Admin + path);

    /// <summary>Clicks a page's button by its text and waits for the page it leads to.</summary>
    public async Task SubmitAsync(string buttonText)
    {
        await Page.GetByRole(AriaRole.Button, new() { Name = buttonText, Exact = true }).ClickAsync();
        await Page.WaitForLoadStateAsync(LoadState.Load);
    }

    public Task ShotAsync(string name) =>
        Page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleBrowser.ShotsFolder, name + ".png"), FullPage = true });

    public Task<string> TextAsync(string selector) => Page.Locator(selector).First.InnerTextAsync();

    public async Task<string> GetAsync(string path) => await Server.Http.GetStringAsync(path);

    public async ValueTask DisposeAsync()
    {
        await Context.CloseAsync();
        await Server.DisposeAsync();
        if (ownFolder != null) Directory.Delete(ownFolder, recursive: true);
    }
}
