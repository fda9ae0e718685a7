using Lumo.Engine;

namespace LumoFruits;

/// <summary>The stored profile keys and how the scores request is put together from them.</summary>
public static class ScoresService
{
    /// <summary>This game's identifier at the scores service.</summary>
    public const string ApplicationId = "lumofruits";

    public const string PhoneKey = "phoneNumber";
    public const string NameKey = "childName";
    public const string AgeKey = "childAge";
    public const string CityKey = "city";

    /// <summary>
    /// The request address: the keys in a fixed order, "mobile" first even when empty, every value
    /// percent-encoded as UTF-8 so that "&amp;", "=", "#", spaces and Persian letters stay one value.
    /// </summary>
    public static string RequestUrl(GameSettings settings, KeyValueStore prefs, string applicationId) =>
        WebQuery.Build(settings.ApiBaseUrl.TrimEnd('/') + "/api/scores",
            ("mobile", prefs.GetString(PhoneKey)),
            ("name", prefs.GetString(NameKey)),
            ("age", prefs.GetString(AgeKey)),
            ("city", prefs.GetString(CityKey)),
            ("score", prefs.GetInt(Coins.Key).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("application_id", applicationId));

    /// <summary>A profile exists once a non-empty city has been stored.</summary>
    public static bool HasProfile(KeyValueStore prefs) => prefs.GetString(CityKey).Length > 0;
}

/// <summary>
/// What the leaderboard scene shows of an answer; the main menu has none. Each call gets one element
/// of the answer, in the order the answer is applied.
/// </summary>
public interface ILeaderBoardView
{
    /// <summary>Runs the board once the manager has started (and sent its request, when a profile exists).</summary>
    void RunBoard(leaderBoardManager manager);

    /// <summary>A message element marked "200": the player's rank, the date, the message and image boxes.</summary>
    void ShowMessage(LeaderList element);

    /// <summary>The player's own entry, before its score replaces the coin total.</summary>
    void ShowOwn(MyUserLeaderBoardList own);

    /// <summary>One of the best players, in the place its <c>num</c> gives.</summary>
    void ShowTop(LeaderBoardList entry);
}

// The answer is one JSON object read three ways; field names are its keys.
#pragma warning disable IDE1006

public sealed class LeaderDataClass
{
    public string status = "";
    public List<LeaderList>? interData = new();
}

public sealed class LeaderList
{
    public string status = "";
    public string mySelf = "";
    public bool showBox;
    public string message = "";
    public string date = "";
    public int messageFont;
    public bool showImageBox;
    public string ImageUrl = "";
}

public sealed class MyUserLeaderBoardDataClass
{
    public string name = "";
    public List<MyUserLeaderBoardList>? user = new();
}

public sealed class MyUserLeaderBoardList
{
    public string name = "";
    public string age = "";
    public string city = "";
    public string score = "";
}

public sealed class LeaderBoardDataClass
{
    public string id = "";
    public List<LeaderBoardList>? data = new();
}

public sealed class LeaderBoardList
{
    public string id = "";
    public int num;
    public string name = "";
    public string age = "";
    public string city = "";
    public string score = "";
}
