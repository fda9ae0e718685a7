using System.Collections;
using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The leaderboard scene's board: the three best players in their places, the player's own rank and row,
/// the dated message box and the image box, revealed in a fixed timed order while the answer comes in.
/// Its manager (<see cref="leaderBoardManager"/> with justSetData clear) sends the request and hands each
/// part of the answer here.
/// </summary>
public sealed class LeaderBoardView : Component, ILeaderBoardView
{
    public const string Layout1920 = "leader menu 1920", Layout2400 = "leader menu 2400";
    /// <summary>Windows up to this many pixels wide get the narrower layout.</summary>
    public const int NarrowLayoutMaxWidth = 2300;
    public const string NoProfileText = "اطلاعات کاربری را تکمیل کنید";
    /// <summary>The own row's rank until the service gives one.</summary>
    public const string NoRank = "–";
    public const float NoorDelay = 1.2f, OwnRowDelay = 1.5f, HighlightDelay = 1.5f;
    /// <summary>Message sizes outside this are the service's mistake: a huge one would raster a picture larger than the screen.</summary>
    public const int MinMessageFont = 10, MaxMessageFont = 120;

    public StateAnimator? menuUI;
    public GameObject? noor;
    public GameObject? thisUser;
    public GameObject? littleBox;
    public UiImage? giftImage;
    /// <summary>Places 1, 2, 3 and the player's own row, in this order.</summary>
    public StateAnimator?[] userLevels = new StateAnimator?[4];
    /// <summary>0-5 the three places (entry, score), 6 rank, 7 own entry, 8 own score, 9 message date, 10 message.</summary>
    public UiLabel?[] users = new UiLabel?[11];
    public bool showThisUser = true;
    public bool showBox;
    public bool showimageBox;
    public string mySelfLevel = "";
    public string mounth = "";
    public string year = "";
    public string imageURL = "";
    /// <summary>The saved picture's name in the data folder, with its leading separator.</summary>
    public string fileName = "/leaderboard-picture.png";
    /// <summary>The picture is fitted into this box (canvas units), keeping its shape.</summary>
    public Vector2 pictureBox = new(PictureBoxSide, PictureBoxSide);
    public const float PictureBoxSide = 320f;
    public PictureLimits pictureLimits = new();

    private RasterImage? picture;

    private static readonly (string token, string month)[] Months =
    [
        ("-01", "فروردین"), ("-02", "اردیبهشت"), ("-03", "خرداد"), ("-04", "تیر"), ("-05", "مرداد"), ("-06", "شهریور"),
        ("-07", "مهر"), ("-08", "آبان"), ("-09", "آذر"), ("-10", "دی"), ("-11", "بهمن"), ("-12", "اسفند"),
    ];

    /// <summary>
    /// The month written right after the year ("1405-10-03" is Dey, although the day's "-03" comes first in
    /// the table); else the first token, in the table's order, that occurs anywhere in the date; null when none does.
    /// </summary>
    public static string? MonthOf(string date)
    {
        foreach (var (token, month) in Months)
            if (date.Length >= 7 && string.CompareOrdinal(date, 4, token, 0, token.Length) == 0) return month;
        foreach (var (token, month) in Months)
            if (date.Contains(token, StringComparison.Ordinal)) return month;
        return null;
    }

    /// <summary>Western digits as Persian ones; everything else unchanged.</summary>
    public static string PersianDigits(string text) =>
        string.Concat(text.Select(c => c is >= '0' and <= '9' ? (char)('۰' + (c - '0')) : c));

    /// <summary>A number as the board writes ranks and scores: in Persian digits, like its medals and the year.</summary>
    public static string Number(int n) => PersianDigits(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// "Sara 5 years old from Karaj", the age in Persian digits like the rest of the board. A right-to-left
    /// mark closes the name: digits after a Latin name would otherwise join its left-to-right run and be
    /// read before it.
    /// </summary>
    public static string EntryText(string name, string age, string city) => name + Rlm + " " + PersianDigits(age) + " ساله از " + city;

    /// <summary>
    /// An entry as its label holds it: led by a right-to-left mark, so a name in Latin letters does not turn
    /// the Persian sentence around. The mark is not counted in the text's length.
    /// </summary>
    public static string RightToLeft(string text) => text.StartsWith(Rlm) ? text : Rlm + text;

    public static int LengthOf(string text) => text.Length - text.Count(c => c == Rlm);

    private const char Rlm = '\u200F';

    public static float TopEntrySize(int length) => length <= 15 ? 30 : length <= 29 ? 22 : length <= 44 ? 20 : 13;

    public static float OwnEntrySize(int length) => length <= 15 ? 35 : length <= 29 ? 30 : length <= 44 ? 22 : 15;

    private UiLabel? Label(int i) => i < users.Length ? users[i] : null;

    private void SetText(int i, string text)
    {
        if (Label(i) is { } l) l.Text = text;
    }

    public void RunBoard(leaderBoardManager manager)
    {
        // The child as the device knows them, until (or unless) the service answers: offline the own row
        // still shows their own name and coins.
        var prefs = Engine.Prefs;
        if (ScoresService.HasProfile(prefs))
        {
            SetText(6, NoRank);
            SetText(7, RightToLeft(EntryText(prefs.GetString(ScoresService.NameKey), prefs.GetString(ScoresService.AgeKey), prefs.GetString(ScoresService.CityKey))));
            SetText(8, Number(Coins.Total(Engine)));
        }
        StartCoroutine(Reveal());
        // A desktop window has no orientation to ask for; the board is laid out landscape on every shape.
        menuUI?.Play(Engine.Screen.Width <= NarrowLayoutMaxWidth ? Layout1920 : Layout2400);
    }

    public void ShowMessage(LeaderList element)
    {
        SetText(6, PersianDigits(element.mySelf));
        if (element.mySelf is "1" or "2" or "3")
        {
            showThisUser = false;
            mySelfLevel = element.mySelf;
        }
        year = element.date[..4];
        Engine.Log.Info("date : " + SafeText.Excerpt(element.date, 40));
        mounth = MonthOf(element.date) ?? mounth;
        SetText(9, mounth + " " + PersianDigits(year));
        if (Label(10) is { } message)
        {
            message.Text = element.message;
            var size = Math.Clamp(element.messageFont, MinMessageFont, MaxMessageFont);
            if (size != element.messageFont) Engine.Log.Warning($"Message font size {element.messageFont} kept to {size}");
            message.FontSize = size;
            // The operator's size, smaller where the text would run out of its box over the date and the card's edges.
            if (message.GetComponent<FitsBox>() is { } fits) fits.size = size;
        }
        showBox = element.showBox;
        showimageBox = element.showImageBox;
        if (showimageBox)
        {
            imageURL = element.ImageUrl;
            OnLoadImage();
        }
    }

    public void ShowOwn(MyUserLeaderBoardList own)
    {
        SetText(7, RightToLeft(EntryText(own.name, own.age, own.city)));
        SetText(8, PersianDigits(own.score));
    }

    public void ShowTop(LeaderBoardList entry)
    {
        if (entry.num is < 1 or > 3) return;
        var i = (entry.num - 1) * 2;
        if (Label(i) is { } label)
        {
            label.Text = RightToLeft(EntryText(entry.name, entry.age, entry.city));
            label.FontSize = TopEntrySize(LengthOf(label.Text));
        }
        SetText(i + 1, PersianDigits(entry.score));
    }

    /// <summary>The board's timed reveal; it reads the answer's flags only at its own moments.</summary>
    public IEnumerator Reveal()
    {
        yield return Wait.Seconds(NoorDelay);
        noor?.SetActive(true);

        yield return Wait.Seconds(OwnRowDelay);
        if (showThisUser) thisUser?.SetActive(true);
        if (!ScoresService.HasProfile(Engine.Prefs))
        {
            SetText(6, Number(0));
            SetText(8, Number(0));
            SetText(7, NoProfileText);
            if (thisUser?.GetComponent<UiButton>() is { } button) button.Interactable = true;
        }
        else if (Label(7) is { } own) own.FontSize = OwnEntrySize(LengthOf(own.Text));

        yield return Wait.Seconds(HighlightDelay);
        if (showThisUser) userLevels.ElementAtOrDefault(3)?.Play("GoToGreen4");
        if (mySelfLevel is "1" or "2" or "3")
        {
            var place = mySelfLevel[0] - '0';
            userLevels.ElementAtOrDefault(place - 1)?.Play("GoToGreen" + mySelfLevel);
        }
        if (showBox) littleBox?.SetActive(true);
        if (showimageBox) giftImage?.GameObject.SetActive(true);
    }

    public void OnLoadImage()
    {
        Engine.Log.Info("image url : " + SafeText.Excerpt(imageURL, 200));
        StartCoroutine(LoadTextureFromWeb());
    }

    /// <summary>
    /// Fetches the image box's picture. Only http(s) addresses are fetched, and the picture must decode
    /// within <see cref="pictureLimits"/>; anything else is logged and the box keeps what it had.
    /// </summary>
    public IEnumerator LoadTextureFromWeb()
    {
        if (!Uri.TryCreate(imageURL, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Engine.Log.Error($"Error: picture address refused, only http(s) is fetched: {SafeText.Excerpt(imageURL, 200)}");
            yield break;
        }
        var request = Engine.Web.GetPicture(uri.AbsoluteUri);
        yield return request;
        if (request.Error.Length > 0)
        {
            Engine.Log.Error("Error: " + request.Error);
            yield break;
        }
        if (!PictureDecoder.TryDecode(request.Bytes, pictureLimits, out var image, out var problem))
        {
            Engine.Log.Error($"Error: picture from {uri.Host} refused: {problem}");
            yield break;
        }
        SetPicture(image!);
    }

    private string? SavedPath => Engine.DataFolder is { } folder ? folder + fileName : null;

    public void OnLoadImageFromDiskButtonClick()
    {
        if (SavedPath is not { } path || StoredFile.KindOf(path) == StoredFileKind.Missing)
        {
            Engine.Log.Error("File Not Exist!");
            return;
        }
        LoadImageFromDisk();
    }

    public void LoadImageFromDisk()
    {
        if (SavedPath is not { } path) return;
        var outcome = StoredFile.TryRead(path, pictureLimits.MaxBytes, out var bytes, out var problem);
        if (outcome != StoredReadOutcome.Read)
        {
            Engine.Log.Error($"Saved picture not read: {(problem.Length > 0 ? problem : outcome.ToString())}");
            return;
        }
        if (!PictureDecoder.TryDecode(bytes, pictureLimits, out var image, out problem))
        {
            Engine.Log.Error($"Saved picture refused: {problem}");
            return;
        }
        SetPicture(image!);
    }

    public void OnSaveImageButtonClick()
    {
        if (picture is null || giftImage?.Sprite is null)
        {
            Engine.Log.Error("No Image to Save!");
            return;
        }
        WriteImageOnDisk();
    }

    public void WriteImageOnDisk()
    {
        if (picture is null || SavedPath is not { } path) return;
        try
        {
            AtomicFile.Write(path, picture.EncodePng());
            Engine.Log.Info("File Written On Disk!");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Picture not saved: {e.Message}");
        }
    }

    public void OnBlankImageButtonClick()
    {
        picture = null;
        if (giftImage != null) giftImage.Sprite = null;
    }

    /// <summary>The whole picture, pivot at its lower left, fitted into the box keeping its shape.</summary>
    private void SetPicture(RasterImage image)
    {
        picture = image;
        if (giftImage is null) return;
        giftImage.Sprite = new Sprite(new Texture("board:picture", image.Width, image.Height, image.Pixels), 1f, 0f, 0f);
        giftImage.Color = Color.White;
        var k = MathF.Min(pictureBox.X / image.Width, pictureBox.Y / image.Height);
        if (giftImage.Rect is { } rect) rect.SizeDelta = new Vector2(image.Width * k, image.Height * k);
    }

    /// <summary>The picture in the box now, or null.</summary>
    public RasterImage? Picture => picture;
}
