using System.Diagnostics;
using System.Text;

namespace Lumo.Engine.Tests.Services;

public class UrlPolicyTests
{
    /// <summary>A policy with a few app links, as a game names them.</summary>
    private static readonly UrlPolicy Apps = new(new[] { "market", "bazaar", "myket", "whatsapp", "tel" });

    [Theory]
    [InlineData("http://lumofruits.example/")]
    [InlineData("https://lumofruits.example/page?a=1&b=%D8%B3")]
    [InlineData("HTTPS://LUMOFRUITS.EXAMPLE")]
    [InlineData("market://details?id=com.lumofruits.game")]
    [InlineData("bazaar://details?id=com.lumofruits.game")]
    [InlineData("myket://details?id=com.lumofruits.game")]
    [InlineData("whatsapp://send?phone=989000000000")]
    [InlineData("tel:+989000000000")]
    [InlineData("  https://lumofruits.example/  ")]
    // Persian words keep their zero-width non-joiner.
    [InlineData("https://lumofruits.example/?q=\u0645\u06CC\u200C\u062E\u0648\u0627\u0645")]
    [InlineData("https://lumofruits.example/a@b")]
    public void Web_and_named_app_addresses_are_allowed(string url) =>
        Assert.True(Apps.IsAllowed(url, out var why), why);

    [Theory]
    [InlineData("market://details?id=com.lumofruits.game", false)]
    [InlineData("tel:+989000000000", false)]
    [InlineData("https://lumofruits.example/", true)]
    public void Without_named_app_links_only_web_addresses_are_allowed(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.Web.IsAllowed(url, out _));
        Assert.Equal(allowed, new RecordingPlatform().OpenUrl(url));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("ftp://lumofruits.example/file")]
    [InlineData("data:text/html,hello")]
    [InlineData("/etc/passwd")]
    [InlineData("page.html")]
    [InlineData("../up/page.html")]
    [InlineData("-x")]
    [InlineData("--help")]
    [InlineData(" -x https://lumofruits.example")]
    [InlineData("https://lumofruits.example/\nsecond line")]
    [InlineData("https://lumofruits.example/\u0000")]
    [InlineData("https://lumofruits.example/\u001b[31m")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("http://")]
    [InlineData("https:///path-only")]
    [InlineData("http:relative")]
    // A right-to-left override or another bidi control makes a host read as another one.
    [InlineData("https://lumofruits.\u202Eelpmaxe/")]
    [InlineData("https://lumo\u202Dfruits.example/")]
    [InlineData("https://lumofruits.example\u2067/")]
    [InlineData("https://\u200Flumofruits.example/")]
    [InlineData("https://lumofruits.example/\u061Cpage")]
    [InlineData("https://lumofruits.example/?text=\u202Ename")]
    // Whatever stands before an @ looks like the host to a reader.
    [InlineData("https://lumofruits.example@evil.example/")]
    [InlineData("https://user:pass@lumofruits.example/")]
    [InlineData("https://:@lumofruits.example/")]
    [InlineData("https://@lumofruits.example/")]
    public void Other_addresses_are_refused_with_a_reason(string? url)
    {
        Assert.False(Apps.IsAllowed(url, out var why));
        Assert.NotEqual("", why);
    }

    /// <summary>An opener that writes each argument it got, NUL-terminated, and nothing else.</summary>
    private static string WriteRecordingOpener(TempDir dir)
    {
        var script = dir["opener.sh"];
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{dir["argv.part"]}'\nmv '{dir["argv.part"]}' '{dir["argv"]}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private static string[]? WaitForArguments(TempDir dir)
    {
        var sw = Stopwatch.StartNew();
        while (!File.Exists(dir["argv"]))
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) return null;
            Thread.Sleep(5);
        }
        var raw = Encoding.UTF8.GetString(File.ReadAllBytes(dir["argv"]));
        return raw.Split('\0')[..^1];
    }

    [Fact]
    public void The_opener_gets_the_address_as_one_unchanged_argument_and_no_shell_runs_it()
    {
        using var dir = new TempDir();
        var log = new DebugLog(() => 0);
        var platform = new DesktopPlatform(log, dir.Path) { OpenerCommand = WriteRecordingOpener(dir) };
        var url = $"https://lumofruits.example/a b?q=\"x\"&r='y';touch {dir["semicolon"]}&s=$(touch {dir["subst"]})&t=`touch {dir["tick"]}`|cat";

        Assert.True(platform.OpenUrl(url), string.Join("; ", log.Texts));

        var args = WaitForArguments(dir);
        Assert.NotNull(args);
        Assert.Equal(new[] { url }, args);
        Assert.False(File.Exists(dir["semicolon"]));
        Assert.False(File.Exists(dir["subst"]));
        Assert.False(File.Exists(dir["tick"]));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_refused_address_never_reaches_the_opener_and_is_logged()
    {
        using var dir = new TempDir();
        var log = new DebugLog(() => 0);
        var platform = new DesktopPlatform(log, dir.Path) { OpenerCommand = WriteRecordingOpener(dir) };

        Assert.False(platform.OpenUrl("javascript:alert(1)"));
        Assert.True(platform.OpenUrl("https://lumofruits.example/"));

        Assert.Equal(new[] { "https://lumofruits.example/" }, WaitForArguments(dir));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Refused to open address"));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        using var dir = new TempDir();
        var log = new DebugLog(() => 0);
        var platform = new DesktopPlatform(log, dir.Path) { OpenerCommand = dir["no-such-opener"] };

        Assert.False(platform.OpenUrl("https://lumofruits.example/"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not open address"));
    }

    [Fact]
    public void The_desktops_share_leaves_the_message_on_the_clipboard_and_a_failing_clipboard_is_logged()
    {
        using var dir = new TempDir();
        var log = new DebugLog(() => 0);
        var copied = new List<string>();
        var platform = new DesktopPlatform(log, dir.Path) { ClipboardWriter = copied.Add };
        platform.ShareText("subject", "the message\nhttps://lumofruits.example/");
        Assert.Equal(["the message\nhttps://lumofruits.example/"], copied);

        platform.ClipboardWriter = _ => throw new System.Runtime.InteropServices.ExternalException("no clipboard owner");
        platform.ShareText("subject", "again");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not copy to the clipboard"));
    }
}
