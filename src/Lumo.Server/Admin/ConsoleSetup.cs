using System.Net;
using System.Security.Claims;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Identity;

namespace Lumo.Server.Admin;

/// <summary>
/// The operator's web console at /admin, there only when the operator asks for it (<c>--console</c>): Razor
/// Pages behind a cookie sign-in, antiforgery on every form (Razor Pages check it on each post), and plain
/// http only from the machine itself.
/// </summary>
public static class ConsoleSetup
{
    public const string Root = "/admin";
    public const string CookieName = "lumo_console";

    public static void AddServices(WebApplicationBuilder builder, ServerOptions options)
    {
        var s = builder.Services;
        s.AddSingleton<IOperatorStore, SqlOperatorStore>();
        s.AddSingleton<IAuditStore, SqlAuditStore>();
        s.AddSingleton<IPasswordHasher<string>, PasswordHasher<string>>();
        s.AddSingleton<OperatorSignIn>();
        s.AddSingleton<OperatorFiles>();
        // The sign-in cookie and the antiforgery tokens outlive a restart: their keys live beside the data.
        s.AddDataProtection().SetApplicationName("LumoFruitsServer")
            .PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(options.DataDir, "console-keys")));
        s.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.Path = Root;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.LoginPath = Root + "/login";
            o.LogoutPath = Root + "/logout";
            o.AccessDeniedPath = Root + "/login";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            // A new password (operator password NAME) ends every session signed in with the old one.
            o.Events.OnValidatePrincipal = async ctx =>
            {
                var name = ctx.Principal?.FindFirstValue(ClaimTypes.Name);
                var account = name is null ? null
                    : await ctx.HttpContext.RequestServices.GetRequiredService<IOperatorStore>().FindAsync(name, ctx.HttpContext.RequestAborted);
                if (account is null || ctx.Principal!.FindFirstValue(StampClaim) != Stamp(account.PasswordHash))
                {
                    ctx.RejectPrincipal();
                    await ctx.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
                }
            };
        });
        s.AddAuthorization();
        s.AddAntiforgery(o =>
        {
            o.Cookie.Name = "lumo_console_af";
            o.Cookie.Path = Root;
            o.Cookie.SameSite = SameSiteMode.Strict;
        });
        // Persian text goes out as itself, not as a character reference per letter.
        s.AddWebEncoders(o => o.TextEncoderSettings = new System.Text.Encodings.Web.TextEncoderSettings(System.Text.Unicode.UnicodeRanges.All));
        s.AddRazorPages(o =>
        {
            o.Conventions.AuthorizeFolder("/Admin");
            o.Conventions.AllowAnonymousToPage("/Admin/Login");
        });
    }

    /// <summary>
    /// Plain http reaches the console only from this machine: anywhere else a password would cross the network
    /// readable. A proxy on this machine makes every request come from loopback, so a request that a proxy says
    /// it relayed (and that no balancer named in --known-proxies vouched for) is not taken for a local browser.
    /// </summary>
    public static bool IsSafeTransport(HttpContext http) =>
        http.Request.IsHttps || http.Connection.RemoteIpAddress is { } a && IPAddress.IsLoopback(a) && !Relayed(http.Request);

    // What the forwarded-headers step believed it took away; what is left came through a proxy it does not know.
    private static bool Relayed(HttpRequest r) =>
        r.Headers.ContainsKey("X-Forwarded-For") || r.Headers.ContainsKey("X-Forwarded-Proto") || r.Headers.ContainsKey("Forwarded") || r.Headers.ContainsKey("X-Real-IP");

    public static void Map(WebApplication app)
    {
        app.UseWhen(http => http.Request.Path.StartsWithSegments(Root), branch => branch.Use(async (http, next) =>
        {
            if (!IsSafeTransport(http))
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("The console answers over https only (or plain http from the server's own machine). " +
                    "Behind a TLS proxy, name it with --known-proxies so its https is believed.");
                return;
            }
            http.Response.Headers["X-Frame-Options"] = "DENY";
            http.Response.Headers["Content-Security-Policy"] = "default-src 'self'; img-src 'self' data: https: http:; style-src 'self' 'unsafe-inline'; frame-ancestors 'none'";
            http.Response.Headers["Referrer-Policy"] = "same-origin";
            // As antiforgery sets them anyway (it warns when it has to).
            http.Response.Headers.CacheControl = "no-cache, no-store";
            http.Response.Headers.Pragma = "no-cache";
            await next();
        }));
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapRazorPages();
        app.MapGet(Root + "/font/{name}", (string name) =>
        {
            var file = name switch { "regular.ttf" => "Vazirmatn-Regular.ttf", "bold.ttf" => "Vazirmatn-Bold.ttf", _ => null };
            var path = file is null ? null : Path.Combine(AppContext.BaseDirectory, "admin-fonts", file);
            return path is not null && File.Exists(path) ? Results.File(path, "font/ttf") : Results.NotFound();
        }).AllowAnonymous();
    }

    private const string StampClaim = "lumo:stamp";

    /// <summary>Changes with the password; the cookie carries it, never the hash itself.</summary>
    private static string Stamp(string passwordHash) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(passwordHash)))[..16];

    public static async Task SignInAsync(HttpContext http, OperatorAccount account)
    {
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, account.Name), new Claim(StampClaim, Stamp(account.PasswordHash))],
            CookieAuthenticationDefaults.AuthenticationScheme);
        await http.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
    }
}
