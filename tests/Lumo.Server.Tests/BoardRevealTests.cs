/*
 * Plays the leaderboard's reveal in a headless engine that talks to a server started by the test.
 * Report stores three rival scores over HTTP, the player's own details go into the preferences,
 * and Board builds the objects the view drives. RunRealTime then holds the frames back so that
 * game time does not outrun the wall clock, because the server answers in real time while the
 * reveal is timed in game time. The checks follow the reveal in order, and each depends on the
 * game time spent by the calls before it.
 */
using System.Diagnostics;
using Lumo.Engine;
using Lumo.Engine.Imaging;
using LumoFruits;

namespace Lumo.Server.Tests;

/// <summary>The game's leaderboard against the real server: the timed reveal with a real answer and the server's own picture.</summary>
public class BoardRevealTests
{
    private static byte[] Png(int w, int h) => new RasterImage(w, h, Enumerable.Repeat((byte)180, w * h * 4).ToArray(), 0, 0, 1).EncodePng();

    /// <summary>A board as the scene wires it, without its art: labels, rows and state animators.</summary>
    private static LeaderBoardView Board()
    {
        // Starts an object switched off, so that finding it active later proves the reveal turned
        // it on.
        GameObject Hidden(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            return go;
        }
        var thisUser = Hidden("ThisUser");
        thisUser.AddComponent<UiButton>().Interactable = false;
        var levels = new StateAnimator?[4];
        for (var i = 0; i < 4; i++)
        {
            var n = i + 1;
            // Each animator knows one state, GoToGreen1 to GoToGreen4, with an empty action; the
            // test only reads which states were played.
            levels[i] = new GameObject($"Level {n}").AddComponent<StateAnimator>().Define($"GoToGreen{n}", () => { });
        }
        var picture = Hidden("GiftImage");
        picture.AddComponent<UiRect>();
        var view = new GameObject("LeaderBoardView").AddComponent<LeaderBoardView>(v =>
        {
            v.menuUI = new GameObject("Menu").AddComponent<StateAnimator>().Define(LeaderBoardView.Layout1920, () => { });
            v.noor = Hidden("Noor");
            v.thisUser = thisUser;
            v.littleBox = Hidden("LittleBox");
            v.giftImage = picture.AddComponent<UiImage>();
            v.userLevels = levels;
            // Of the eleven labels the test reads 0, 2 and 4 as the names of the first three
            // places, 3 as the second place's score, 9 as the date and 10 as the message.
            v.users = Enumerable.Range(0, 11).Select(i => new GameObject($"Label {i}").AddComponent<UiLabel>()).ToArray<UiLabel?>();
        });
        new GameObject("leaderBoardManager").AddComponent<leaderBoardManager>(m =>
        {
            m.justSetData = false;
            m.view = view;
        });
        return view;
    }

    /// <summary>
    /// Blocks until the server has answered and throws on an error status, so each score is
    /// accepted before the next one is sent.
    /// </summary>
    private static void Report(HttpClient http, string name, string city, int score) =>
        http.GetAsync(WebQuery.Build("/api/scores", ("mobile", ""), ("name", name), ("age", "5"), ("city", city), ("score", score.ToString()),
            ("application_id", "lumofruits"))).Result.EnsureSuccessStatusCode();

    /// <summary>Frames at about real time, so the answer comes in at the game time it would in play.</summary>
    private static void RunRealTime(HeadlessHost host, float seconds, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        var end = host.Engine.Clock.Time + seconds;
        // The condition also does the pacing: it sleeps off any lead of game time over the
        // stopwatch. RunUntil's own limit is a second longer than the run, so the end time is what
        // normally stops it. An until that never holds raises nothing here; the caller's next
        // assertion has to notice.
        host.RunUntil(() =>
        {
            if (host.Engine.Clock.Time >= end || (until?.Invoke() ?? false)) return true;
            var ahead = host.Engine.Clock.Time - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            return false;
        }, timeoutSeconds: seconds + 1);
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_board_reveals_noor_then_the_own_place_then_the_highlight_and_both_boxes(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("lumo-board-picture-").FullName;
        var picture = Path.Combine(folder, "news.png");
        File.WriteAllBytes(picture, Png(12, 9));
        // 2025-03-20 is 30 Esfand 1403, the last day of a solar leap year, so the board must show
        // Esfand 1403 and not the first month of 1404.
        await using var server = await RunningServer.StartAsync(kind, o => o with { Message = "هفته‌ی سیب", MessageDate = "2025-03-20", ImageUrl = picture });
        Report(server.Http, "مریم", "تهران", 120);
        Report(server.Http, "Ali", "Shiraz", 95);
        Report(server.Http, "نیما", "اصفهان", 10);

        using var host = new HeadlessHost(HeadlessHost.Defaults with { Settings = new BuildSettings { ApiBaseUrl = server.BaseUrl } });
        host.Engine.Prefs.SetString(ScoresService.NameKey, "سارا");
        host.Engine.Prefs.SetString(ScoresService.AgeKey, "4");
        host.Engine.Prefs.SetString(ScoresService.CityKey, "کرج");
        // 100 coins fall between the reported 120 and 95, which puts the player second of four.
        host.Engine.Prefs.SetInt(Coins.Key, 100);
        var view = Board();

        RunRealTime(host, 1.1f);
        Assert.False(view.noor!.ActiveSelf);
        Assert.Equal("2", view.mySelfLevel); // the answer is in before the noor
        Assert.Equal(("\u200Fسارا 4 ساله از کرج", "100"), (view.users[2]!.Text, view.users[3]!.Text));
        // The expected texts start with a right-to-left mark even where the name is in Latin
        // letters, which could otherwise set the line's direction from left to right.
        Assert.Equal(("\u200Fمریم 5 ساله از تهران", "\u200FAli 5 ساله از Shiraz"), (view.users[0]!.Text, view.users[4]!.Text));
        Assert.Equal(("اسفند ۱۴۰۳", "هفته‌ی سیب"), (view.users[9]!.Text, view.users[10]!.Text));

        // About 1.3 s of game time in all, so the noor must appear between 1.1 and 1.3 s.
        RunRealTime(host, 0.2f);
        Assert.True(view.noor.ActiveSelf);
        Assert.False(view.thisUser!.ActiveSelf);

        // About 2.8 s in all: late enough for the own place, still too early for the highlight and
        // the boxes.
        RunRealTime(host, 1.5f);
        Assert.False(view.thisUser.ActiveSelf); // second place: the own row stays hidden
        Assert.Equal(30f, view.users[7]!.FontSize);
        Assert.All(view.userLevels, l => Assert.Empty(l!.Played));
        Assert.False(view.littleBox!.ActiveSelf);

        RunRealTime(host, 1.5f);
        // Second place is index 1, so only that animator plays, and only its own state; the other
        // three stay untouched.
        Assert.Equal([[], ["GoToGreen2"], [], []], view.userLevels.Select(l => l!.Played));
        Assert.True(view.littleBox.ActiveSelf);
        Assert.True(view.giftImage!.GameObject.ActiveSelf);
        // The picture needs a download of its own, so this waits up to 5 s of game time but stops
        // as soon as it has arrived.
        RunRealTime(host, 5f, () => view.Picture != null);
        Assert.Equal((12, 9), (view.Picture!.Width, view.Picture.Height));
        Directory.Delete(folder, recursive: true);
    }
}
