/*
 * Lets the operator edit the leaderboard's message, date, font size and picture, all kept by
 * OperatorFiles. Every post handler saves through SaveBoard, whose null result leads to Refused
 * with the reason, while a success is audited before Done answers. Upload and removal change the
 * picture alone and hand the other settings back as just read.
 */
using Lumo.Server.Admin;
using Lumo.Server.Board;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Lumo.Server.Pages.Admin;

public sealed class BoardModel(IAuditStore audit, OperatorFiles files) : ConsolePage(audit)
{
    public string Message { get; private set; } = "";
    public string Date { get; private set; } = "";
    public int Font { get; private set; } = 40;
    public string Picture { get; private set; } = "";
    public string? PreviewUrl { get; private set; }
    public string FilePath => files.BoardFile;

    public string? FileProblem => files.BoardProblem;

    public void OnGet() => Show();

    private void Show()
    {
        var (m, picture) = files.Board();
        (Message, Date, Font, Picture) = (m.Message, m.Date, m.MessageFont, picture);
        // A picture held by the server wins over an image address. Its tag goes into the query, so
        // a different tag makes a different URL and a browser does not reuse the cached picture.
        PreviewUrl = m.Picture != null ? BoardEndpoints.PicturePath + "?v=" + m.PictureTag : m.ImageUrl.Length > 0 ? m.ImageUrl : null;
    }

    /// <summary>
    /// Gives the old and the new board the same keys, so that Changes can compare them; the
    /// invariant culture keeps the font's text independent of the page's language.
    /// </summary>
    private static Dictionary<string, string> Flat(BoardMessage m, string picture) => new(StringComparer.Ordinal)
    {
        ["message"] = m.Message, ["date"] = m.Date, ["messageFont"] = m.MessageFont.ToString(System.Globalization.CultureInfo.InvariantCulture), ["picture"] = picture,
    };

    public async Task<IActionResult> OnPostMessageAsync(string? message, string? date, int font, string? picture)
    {
        // Read before saving, because the audit entry needs the old values beside the new ones.
        var (before, beforePicture) = files.Board();
        var (saved, problem) = files.SaveBoard(message ?? "", date ?? "", font, picture ?? "");
        if (saved is null) return Refused(problem);
        await AuditAsync("leaderboard message", OperatorFiles.Changes(Flat(before, beforePicture), Flat(saved, files.Board().picture)));
        return Done(L("The leaderboard's message is saved: games show it from their next visit.", "پیام جدول امتیاز ذخیره شد: بازی‌ها از بار بعد نشانش می‌دهند."));
    }

    public async Task<IActionResult> OnPostUploadAsync(IFormFile? upload)
    {
        if (upload is null || upload.Length == 0) return Refused(L("Choose a picture first.", "اول تصویری انتخاب کنید."));
        // Checked before the copy below, so an oversized upload is not buffered here.
        if (upload.Length > BoardSettings.MaxPictureBytes) return Refused($"{upload.Length} bytes, more than {BoardSettings.MaxPictureBytes}");
        using var buffer = new MemoryStream();
        await upload.CopyToAsync(buffer, HttpContext.RequestAborted);
        var (file, problem) = files.SavePicture(buffer.ToArray());
        if (file is null) return Refused(problem);
        var (m, _) = files.Board();
        // Comes after SavePicture because the board refers to the picture by the name that call
        // returns.
        var (saved, problem2) = files.SaveBoard(m.Message, m.Date, m.MessageFont, file);
        if (saved is null) return Refused(problem2);
        await AuditAsync("leaderboard picture", $"uploaded '{upload.FileName}' ({upload.Length} bytes) as {file}");
        return Done(L("The picture is saved.", "تصویر ذخیره شد."));
    }

    public async Task<IActionResult> OnPostRemovePictureAsync()
    {
        var (m, picture) = files.Board();
        var (saved, problem) = files.SaveBoard(m.Message, m.Date, m.MessageFont, "");
        if (saved is null) return Refused(problem);
        await AuditAsync("leaderboard picture", $"removed '{picture}'");
        return Done(L("The picture is removed: the image box stays off.", "تصویر برداشته شد."));
    }

    /// <summary>
    /// Show fills the form from the stored board again, so the values just posted are not kept.
    /// </summary>
    private PageResult Refused(string problem)
    {
        Show();
        Problem = L("Not saved: ", "ذخیره نشد: ") + problem;
        return Page();
    }
}
