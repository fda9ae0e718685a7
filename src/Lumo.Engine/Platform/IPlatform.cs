using System.Diagnostics;
using System.Text.Json;

namespace Lumo.Engine;

/// <summary>What the game asks of the operating system: links, sharing, toasts, other apps, quitting.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address or an app link; refuses (false) anything <see cref="Links"/> does not allow.</summary>
    bool OpenUrl(string url);
    /// <summary>The addresses <see cref="OpenUrl"/> hands on (web only until the game names its app links).</summary>
    UrlPolicy Links { get; set; }
    void ShareText(string subject, string text);
    void ShowToast(string message);
    /// <summary>Puts text on the system clipboard (where the desktop's share leaves its message).</summary>
    void CopyToClipboard(string text);
    /// <summary>Starts another installed app; false when there is no launch intent for it.</summary>
    bool LaunchApp(string packageId);
    void Quit();
    string DeviceName { get; }
    bool IsNetworkReachable { get; }
    void LogEvent(string name, string parameter, string value);
    bool PushMessagingAvailable { get; }
    void SubscribeToTopic(string topic);
}

/// <summary>
/// Which addresses may be handed to the system opener: web addresses, and the app links (stores,
/// messengers) a game names.
/// </summary>
public sealed class UrlPolicy
{
    /// <summary>Web addresses only.</summary>
    public static UrlPolicy Web { get; } = new();

    public UrlPolicy(IEnumerable<string>? appSchemes = null)
    {
        var schemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https" };
        if (appSchemes != null) schemes.UnionWith(appSchemes);
        AllowedSchemes = schemes;
    }

    public IReadOnlySet<string> AllowedSchemes { get; }

    public bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        if (url.Any(char.IsControl)) { reason = "control characters in address"; return false; }
        if (url.Any(SafeText.IsBidiControl)) { reason = "bidi control characters in address"; return false; }
        if (url.TrimStart().StartsWith('-')) { reason = "address looks like an option"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (!AllowedSchemes.Contains(uri.Scheme)) { reason = $"scheme '{uri.Scheme}' not allowed"; return false; }
        if ((uri.Scheme == "http" || uri.Scheme == "https") && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        // "https://bank.example@evil.example" reads as the first host and opens the second.
        if (uri.UserInfo.Length > 0 || HasUserInfo(url.Trim())) { reason = "user name or password in address"; return false; }
        return true;
    }

    // An empty user name ("https://@host") leaves no UserInfo, but the @ is still there before the host.
    private static bool HasUserInfo(string url)
    {
        var start = url.IndexOf("//", StringComparison.Ordinal);
        if (start < 0) return false;
        var authority = url[(start + 2)..];
        var end = authority.IndexOfAny(['/', '?', '#', '\\']);
        return (end < 0 ? authority : authority[..end]).Contains('@');
    }
}

/// <summary>
/// The desktop form: links go to the system's opener (xdg-open, Explorer, open) as one argument (no shell), toasts are drawn in-game, there are
/// no other apps to launch and no push messaging; analytics events are appended to a JSON-lines file.
/// </summary>
public class DesktopPlatform : IPlatform
{
    private readonly DebugLog log;
    private readonly string? analyticsPath;

    /// <summary>With no data folder (it could not be made) analytics events are not kept.</summary>
    public DesktopPlatform(DebugLog log, string? dataFolder)
    {
        this.log = log;
        analyticsPath = dataFolder is null ? null : Path.Combine(dataFolder, "analytics.jsonl");
    }

    /// <summary>Raised for a toast; the host draws it over everything.</summary>
    public event Action<string>? Toast;
    public event Action? QuitRequested;

    /// <summary>The program that opens addresses (replaceable in tests).</summary>
    public string OpenerCommand { get; set; } = DesktopOsInfo.DefaultOpener(DesktopOsInfo.Current);

    public UrlPolicy Links { get; set; } = UrlPolicy.Web;

    public bool OpenUrl(string url)
    {
        if (!Links.IsAllowed(url, out var why))
        {
            log.Error($"Refused to open address: {why}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OpenerCommand) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url.Trim());
            log.Info($"Opening address: {SafeText.Excerpt(url.Trim(), 300)}");
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Could not open address: {ex.Message}");
            return false;
        }
    }

    /// <summary>Writes the system clipboard; set by the window's host (none off screen: nothing is copied).</summary>
    public Action<string>? ClipboardWriter { get; set; }

    public void ShareText(string subject, string text)
    {
        // No share sheet on the desktop: the message goes to the clipboard for the parent to paste anywhere.
        log.Info($"Share: {subject}");
        CopyToClipboard(text);
    }

    public void ShowToast(string message) => Toast?.Invoke(message);

    public void CopyToClipboard(string text)
    {
        if (ClipboardWriter is null) { log.Info("No clipboard: nothing copied."); return; }
        try { ClipboardWriter(text); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or System.Runtime.InteropServices.ExternalException)
        {
            log.Error($"Could not copy to the clipboard: {ex.Message}");
        }
    }

    public bool LaunchApp(string packageId)
    {
        log.Info($"no launch intent for {packageId}");
        return false;
    }

    public void Quit() => QuitRequested?.Invoke();

    public string DeviceName => Environment.MachineName;

    public bool IsNetworkReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public void LogEvent(string name, string parameter, string value)
    {
        if (analyticsPath is null) return;
        // Appending to a FIFO would wait for a reader and freeze the game at its first event.
        if (StoredFile.KindOf(analyticsPath) is not (StoredFileKind.Missing or StoredFileKind.Regular))
        {
            log.Error($"Analytics event not written: {analyticsPath} is not a regular file");
            return;
        }
        try
        {
            var line = JsonSerializer.Serialize(new { time = DateTime.UtcNow.ToString("o"), name, parameter, value });
            Directory.CreateDirectory(Path.GetDirectoryName(analyticsPath)!);
            File.AppendAllText(analyticsPath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Analytics event not written: {ex.Message}");
        }
    }

    public bool PushMessagingAvailable => false;

    public void SubscribeToTopic(string topic) => log.Info($"Push messaging unavailable; not subscribed to '{topic}'.");
}

/// <summary>Keeps every call, for tests.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();
    public List<(string subject, string text)> Shared { get; } = new();
    public List<string> Toasts { get; } = new();
    public List<string> Clipboard { get; } = new();
    public List<string> Launches { get; } = new();
    public List<(string name, string parameter, string value)> Events { get; } = new();
    public List<string> Topics { get; } = new();
    public int QuitCount { get; private set; }
    public bool NetworkReachable { get; set; } = true;
    public HashSet<string> InstalledApps { get; } = new();

    public UrlPolicy Links { get; set; } = UrlPolicy.Web;

    public bool OpenUrl(string url)
    {
        if (!Links.IsAllowed(url, out _)) { Refused.Add(url); return false; }
        Opened.Add(url);
        return true;
    }

    public void ShareText(string subject, string text) => Shared.Add((subject, text));
    public void ShowToast(string message) => Toasts.Add(message);
    public void CopyToClipboard(string text) => Clipboard.Add(text);

    public bool LaunchApp(string packageId)
    {
        Launches.Add(packageId);
        return InstalledApps.Contains(packageId);
    }

    public void Quit() => QuitCount++;
    public string DeviceName => "test-device";
    public bool IsNetworkReachable => NetworkReachable;
    public void LogEvent(string name, string parameter, string value) => Events.Add((name, parameter, value));
    public bool PushMessagingAvailable => false;
    public void SubscribeToTopic(string topic) => Topics.Add(topic);
}
