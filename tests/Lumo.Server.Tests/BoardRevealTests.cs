/*
 * Runs the game's leaderboard view without a window, lets a running server answer its web
 * requests, and checks what is visible at successive moments of game time. The other players'
 * scores are reported over HTTP and the player's own details go into the preferences; then the
 * requests are routed to the server and the board is built. All this is done before the first
 * frame is run, so the answer already ranks all four players. Each later step adds to the time
 * already run, so changing one span shifts the checks after it.
 */
using Lumo.Engine;
using Lumo.Engine.Imaging;
using LumoFruits;

namespace Lumo.Server.Tests;

/// <summary>The game's leaderboard against the real server: the timed reveal with a real answer and the server's own picture.</summary>
public class BoardRevealTests
{
    private static byte[] Png(int w, int h) => new RasterImage(w, h, Enumerable.Repeat((byte)180, w * h * 4).ToArray(), 0, 0, 1).EncodePng();

    /// <summary>A board as the scene wires it, without its art: labels, rows and state animators.</summary>
    private static LeaderBoardView Board(Lumo.Engine.Engine e)
    {
        // Objects made here start inactive, so finding one active later means the view switched it
        // on.
        GameObject Hidden(string name)
        {
            var go = new GameObject(e, name);
            go.SetActive(false);
            return go;
        }
        var thisUser = Hidden("ThisUser");
        thisUser.AddComponent<UiButton>().Interactable = false;
        var levels = new StateAnimator?[4];
        for (var i = 0; i < 4; i++)
        {
            // Index i holds level i + 1, so GoToGreen2 belongs to the animator at index 1. The
            // states do nothing; the test reads only which ones were played.
            var n = i + 1;
            levels[i] = new GameObject(e, $"Level {n}").AddComponent<StateAnimator>().Define($"GoToGreen{n}", () => { });
        }
        var picture = Hidden("GiftImage");
        picture.AddComponent<UiRect>();
        var view = new GameObject(e, "LeaderBoardView").AddComponent<LeaderBoardView>(v =>
        {
            v.menuUI = new GameObject(e, "Menu").AddComponent<StateAnimator>().Define(LeaderBoardView.Layout1920, () => { });
            v.noor = Hidden("Noor");
            v.thisUser = thisUser;
            v.littleBox = Hidden("LittleBox");
            v.giftImage = picture.AddComponent<UiImage>();
            v.userLevels = levels;
            // The labels are told apart by index alone: the test reads 0, 2 and 4 as players, 3 as
            // the own score, 9 as the date and 10 as the message.
            v.users = Enumerable.Range(0, 11).Select(i => new GameObject(e, $"Label {i}").AddComponent<UiLabel>()).ToArray<UiLabel?>();
        });
        new GameObject(e, "leaderBoardManager").AddComponent<leaderBoardManager>(m =>
        {
            m.justSetData = false;
            m.view = view;
        });
        return view;
    }

    /// <summary>
    /// Waits for the answer and throws on a failure status, so a refused score stops the test here
    /// instead of showing up later as a wrong rank. The age is fixed at 5, which the expected rows
    /// repeat.
    /// </summary>
    private static void Report(HttpClient http, string name, string city, int score) =>
        http.GetAsync(WebQuery.Build("/api/scores", ("mobile", ""), ("name", name), ("age", "5"), ("city", city), ("score", score.ToString()),
            ("application_id", "lumofruits"))).Result.EnsureSuccessStatusCode();

    /// <summary>
    /// The game's requests go to the real server as they are sent and its answers come in at the start of
    /// the next frame, so the reveal runs in game time only, however slow the machine.
    /// </summary>
    private static void ThroughServer(HeadlessHost host, RunningServer server) =>
        FakeWeb.On(host.Engine, uri =>
        {
            using var r = server.Http.GetAsync(uri).GetAwaiter().GetResult();
            var status = (int)r.StatusCode;
            // A failure status becomes an error text such as "HTTP/1.1 404 Not Found", success an
            // empty one; the body is passed on in both cases.
            return new WebAnswer(status, r.IsSuccessStatusCode ? "" : $"HTTP/1.1 {status} {r.ReasonPhrase}", r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
        });

    /// <summary>
    /// Without a condition the whole span is run; with one, the run ends as soon as it holds. The
    /// outcome is not returned, so the caller has to check it.
    /// </summary>
    private static void Run(HeadlessHost host, float seconds, Func<bool>? until = null) =>
        host.RunUntil(() => until?.Invoke() ?? false, seconds);

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_board_reveals_noor_then_the_own_place_then_the_highlight_and_both_boxes(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("lumo-board-picture-").FullName;
        var picture = Path.Combine(folder, "news.png");
        File.WriteAllBytes(picture, Png(12, 9));
        await using var server = await RunningServer.StartAsync(kind, o => o with { Message = "هفته‌ی سیب", MessageDate = "2025-03-20", ImageUrl = picture });
        Report(server.Http, "مریم", "تهران", 120);
        Report(server.Http, "Ali", "Shiraz", 95);
        Report(server.Http, "نیما", "اصفهان", 10);

        using var host = OnlineGame.Start(server.BaseUrl);
        host.Engine.Prefs.SetString(ScoresService.NameKey, "سارا");
        host.Engine.Prefs.SetString(ScoresService.AgeKey, "4");
        host.Engine.Prefs.SetString(ScoresService.CityKey, "کرج");
        // 100 lies between the reported 120 and 95, which makes the player second of four; the
        // level "2", the own row at label 2 and GoToGreen2 below all follow from this.
        host.Engine.Prefs.SetInt(Coins.Key, 100);
        ThroughServer(host, server);
        var view = Board(host.Engine);

        Run(host, 1.1f);
        Assert.False(view.noor!.ActiveSelf);
        Assert.Equal("2", view.mySelfLevel); // the answer is in before the noor
        // Names are expected between right-to-left marks (U+200F), which keep a Latin name such as
        // Ali in its place in a Persian line; ages and scores appear in Persian digits.
        Assert.Equal(("\u200Fسارا\u200F ۴ ساله از کرج", "۱۰۰"), (view.users[2]!.Text, view.users[3]!.Text));
        Assert.Equal(("\u200Fمریم\u200F ۵ ساله از تهران", "\u200FAli\u200F ۵ ساله از Shiraz"), (view.users[0]!.Text, view.users[4]!.Text));
        // The configured 2025-03-20 is 30 Esfand 1403, of which the board shows only month and
        // year.
        Assert.Equal(("اسفند ۱۴۰۳", "هفته‌ی سیب"), (view.users[9]!.Text, view.users[10]!.Text));

        // Brings the time to about 1.3 s, so the noor has to appear between 1.1 and 1.3 s.
        Run(host, 0.2f);
        Assert.True(view.noor.ActiveSelf);
        Assert.False(view.thisUser!.ActiveSelf);

        Run(host, 1.5f);
        Assert.False(view.thisUser.ActiveSelf); // second place: the own row stays hidden
        Assert.Equal(30f, view.users[7]!.FontSize);
        Assert.All(view.userLevels, l => Assert.Empty(l!.Played));
        Assert.False(view.littleBox!.ActiveSelf);

        // About 4.3 s in all: the highlight and both boxes have to come after the 2.8 s check
        // above, where none had started.
        Run(host, 1.5f);
        Assert.Equal([[], ["GoToGreen2"], [], []], view.userLevels.Select(l => l!.Played));
        Assert.True(view.littleBox.ActiveSelf);
        Assert.True(view.giftImage!.GameObject.ActiveSelf);
        // Allows the picture up to 5 s more but stops once it is there; its size of 12 by 9 then
        // identifies it as the file given to the server.
        Run(host, 5f, () => view.Picture != null);
        Assert.Equal((12, 9), (view.Picture!.Width, view.Picture.Height));
        Directory.Delete(folder, recursive: true);
    }
}
