namespace Lumo.Server.Board;

/// <summary>GET /api/board/picture: the operator's own picture for the leaderboard's image box.</summary>
public static class BoardEndpoints
{
    public const string PicturePath = "/api/board/picture";

    /// <summary>Iran keeps one offset all year; the day a message is dated by is the day there.</summary>
    public static readonly TimeSpan IranOffset = new(3, 30, 0);

    public static void Map(WebApplication app)
    {
        app.MapGet(PicturePath, (BoardSettings board) =>
        {
            var m = board.Current;
            return m.Picture is { } bytes
                ? Results.Bytes(bytes, m.PictureType, entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue('"' + m.PictureTag + '"'))
                : Scores.Errors.Make(StatusCodes.Status404NotFound, "no picture is set for the leaderboard");
        });
    }

    /// <summary>The message as the answer carries it: the date of the day when none is set, the picture's address.</summary>
    public static (string date, string imageUrl) ForAnswer(BoardMessage m, ServerOptions options, HttpRequest? request, DateTimeOffset now)
    {
        var date = m.Date.Length > 0 ? m.Date : SolarDate.Of(DateOnly.FromDateTime(now.ToOffset(IranOffset).DateTime));
        var image = m.ImageUrl;
        if (m.Picture != null)
        {
            var root = options.PublicUrl.Length > 0 ? options.PublicUrl.TrimEnd('/')
                : request != null ? $"{request.Scheme}://{request.Host.ToUriComponent()}" : "";
            image = root + PicturePath + "?v=" + m.PictureTag;
        }
        return (date, image);
    }
}
