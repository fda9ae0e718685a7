using System.Collections;
using System.Globalization;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The profile, the coin box and the scores request. In the main menu (<see cref="justSetData"/> set) it
/// sends the profile and coin total when a profile exists, shows the hint while none does, and counts the
/// coin box up; in the leaderboard scene it hands the answer to its <see cref="view"/> as well.
/// </summary>
public sealed partial class leaderBoardManager : Component
{
    public static leaderBoardManager? In(Engine engine) => PerEngine<leaderBoardManager>.Get(engine);

    public bool justSetData;
    /// <summary>The profile form's fields: 0 name, 1 age, 2 city.</summary>
    public UiTextInput?[] info = new UiTextInput?[3];
    /// <summary>Shown while no profile exists.</summary>
    public GameObject? noor;
    public UiLabel? scoreUI;
    public int score;
    public int displayScore;
    public float scoreTimer = 0.02f;
    public string applicationID = ScoresService.ApplicationId;
    /// <summary>The leaderboard scene's board; none in the main menu.</summary>
    public ILeaderBoardView? view;

    private Routine? updater;

    protected override void Awake()
    {
        if (In(Engine) is null) PerEngine<leaderBoardManager>.Set(Engine, this);
    }

    protected override void OnDestroy() => PerEngine<leaderBoardManager>.Release(this);

    protected override void Start()
    {
        var hasProfile = ScoresService.HasProfile(Engine.Prefs);
        if (hasProfile) SetData();
        if (!justSetData)
        {
            view?.RunBoard(this);
            return;
        }
        noor?.SetActive(!hasProfile);
        openCoinBox();
    }

    /// <summary>The profile form's submit: stores the three fields exactly as typed, then sends them.</summary>
    public void getCityName()
    {
        var prefs = Engine.Prefs;
        prefs.SetString(ScoresService.NameKey, info.ElementAtOrDefault(0)?.Text ?? "");
        prefs.SetString(ScoresService.AgeKey, info.ElementAtOrDefault(1)?.Text ?? "");
        prefs.SetString(ScoresService.CityKey, info.ElementAtOrDefault(2)?.Text ?? "");
        // The request goes even when the city was left empty.
        StartCoroutine(InitUserData(sayWhenOffline: true));
        if (justSetData) noor?.SetActive(!ScoresService.HasProfile(prefs));
    }

    public void SetData() => StartCoroutine(InitUserData());

    /// <summary>Shown when the profile form's request does not get through: it is kept and goes at a later start.</summary>
    public const string ProfileSavedOfflineNotice = "اطلاعات ذخیره شد و دفعه‌ی بعد که اینترنت روشن باشد فرستاده می‌شود";

    /// <summary>Shown when the scores server refuses the form's details as they stand.</summary>
    public const string ProfileRefusedNotice = "سرور امتیازها این مشخصات را نپذیرفت؛ نام، سن و شهر را بررسی کنید";

    /// <param name="sayWhenOffline">The grown-up who just saved the form learns that it did not get through yet.</param>
    public IEnumerator InitUserData(bool sayWhenOffline = false)
    {
        var request = Engine.Web.Get(ScoresService.RequestUrl(GameSettings.Of(Engine), Engine.Prefs, applicationID));
        yield return request;
        // The answer names other children: the log gets its size, not its text.
        Engine.Log.Info(request.Error.Length > 0
            ? $"Scores request failed: {request.Error} ({request.Text.Length} characters)"
            : $"Scores answer: {request.Text.Length} characters");
        if (request.Error.Length > 0)
        {
            // A 4xx is the server refusing these details: they would be refused again at every start.
            if (sayWhenOffline)
                _ShowAndroidToastMessage(request.StatusCode is >= 400 and < 500 and not 408 and not 429 ? ProfileRefusedNotice : ProfileSavedOfflineNotice);
            // An error page is no answer, whatever it holds: a proxy's or a failing server's could set the coins.
            yield break;
        }
        processJsonData(request.Text);
    }

    /// <summary>Applies an answer in order; the first part that cannot be read ends it, leaving the rest unapplied.</summary>
    public void processJsonData(string text)
    {
        var log = Engine.Log;
        if (!justSetData)
        {
            if (!JsonRecords.TryRead<LeaderDataClass>(text, out var leader, out var e1)) { log.Warning($"Scores answer not read: {e1}"); return; }
            foreach (var element in leader.interData ?? [])
            {
                if (element is null || element.status != "200") continue;
                if (element.date.Length < 4) { log.Warning($"Scores message date '{SafeText.Excerpt(element.date, 40)}' unreadable; the rest of the answer is skipped."); return; }
                view?.ShowMessage(element);
            }
        }

        if (!JsonRecords.TryRead<MyUserLeaderBoardDataClass>(text, out var mine, out var e2)) { log.Warning($"Scores answer not read: {e2}"); return; }
        foreach (var own in mine.user ?? [])
        {
            if (own is null) continue;
            log.Info(SafeText.Excerpt(own.score, 40));
            if (!justSetData) view?.ShowOwn(own);
            if (!int.TryParse(own.score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var total))
            {
                log.Warning($"Scores answer: score '{SafeText.Excerpt(own.score, 40)}' is not a whole number; the rest of the answer is skipped.");
                return;
            }
            // A total no section could have paid (below 0, past the reward gate) would wipe or inflate the
            // child's coins: only the server's word within that range replaces them.
            if (total is < 0 or > Coins.Gate)
            {
                log.Warning($"Scores answer: score {total} is outside 0…{Coins.Gate}; the coin total is kept.");
                continue;
            }
            Engine.Prefs.SetInt(Coins.Key, total);
            if (justSetData) CountTo(total);
        }
        if (justSetData) return;

        if (!JsonRecords.TryRead<LeaderBoardDataClass>(text, out var best, out var e3)) { log.Warning($"Scores answer not read: {e3}"); return; }
        foreach (var entry in best.data ?? [])
            if (entry != null) view?.ShowTop(entry);
    }

    /// <summary>Starts the coin box from 0 towards the stored total.</summary>
    public void openCoinBox()
    {
        score = Engine.Prefs.GetInt(Coins.Key);
        scoreTimer = StepTime(score);
        displayScore = 0;
        Show();
        if (score > 0) updater ??= StartCoroutine(ScoreUpdater());
    }

    /// <summary>The service's total replaces the target: the box goes on counting to it (or drops to a lower one).</summary>
    private void CountTo(int total)
    {
        score = total;
        scoreTimer = StepTime(score);
        if (displayScore > score)
        {
            displayScore = Math.Max(0, score);
            Show();
        }
        if (score > 0) updater ??= StartCoroutine(ScoreUpdater());
    }

    public static float StepTime(int total) => total < 100 ? 0.002f : total < 500 ? 0.0001f : 0.00005f;

    /// <summary>One step a wait; a wait ends on a later frame at the soonest, so one step a frame at most.</summary>
    public IEnumerator ScoreUpdater()
    {
        while (true)
        {
            if (displayScore < score)
            {
                displayScore++;
                Show();
            }
            yield return Wait.Seconds(scoreTimer);
        }
    }

    private void Show()
    {
        if (scoreUI != null) scoreUI.Text = displayScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Probes the connection once: true when the probe page was fetched without a network failure or an
    /// error status.
    /// </summary>
    public void checkInternetConnection(Action<bool> action) => StartCoroutine(Probe(action));

    private IEnumerator Probe(Action<bool> action)
    {
        var request = Engine.Web.Get(GameSettings.Of(Engine).ConnectivityProbeUrl);
        yield return request;
        if (request.Error.Length > 0) Engine.Log.Info($"Connection probe failed: {request.Error}");
        action(request.Error.Length == 0);
    }
}
