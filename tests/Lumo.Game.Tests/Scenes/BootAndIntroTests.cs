/*
 * Checks the launch from the boot scene through the intro to the tutorial or the main menu,
 * largely by timing. The tests set the stored preferences, and where needed a save file or a scene
 * builder of their own, before loading the boot scene, so that the launch finds them in place.
 * ToIntro runs a returning player's launch and returns an Intro holding the time at which that
 * scene came up; later checks count from that time and stop within a few steps of the moment under
 * test.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Shell;

namespace LumoFruits.Tests.Scenes;

public class BootAndIntroTests
{
    [Theory]
    // stored "first Time" (null: absent), the returning start scene setting (null: the default), where the game goes
    [InlineData(null, null, SceneNames.MainMenu)]
    [InlineData(0, "Intro", SceneNames.MainMenu)]
    [InlineData(1, null, SceneNames.Intro)]
    [InlineData(7, "TutScene", SceneNames.Tutorial)]
    [InlineData(1, "Nowhere", SceneNames.MainMenu)]
    public void Boot_builds_the_start_scene_during_its_1_5_s_shows_it_after_them_and_stores_the_first_launch_before_the_load(int? stored, string? returning, string expected)
    {
        // Null settings keep the default start scene for returning players, and a null stored
        // value leaves the key absent, as on a first launch.
        using var game = new ShellGame(game: returning is null ? null : new GameSettings { ReturningStartScene = returning });
        if (stored is { } v) game.Engine.Prefs.SetInt(LevelLoader.FirstTimeKey, v);
        var seenAtLoad = new Dictionary<string, int>();
        // Each scene the game could go to gets a builder that notes the stored launch flag, so the
        // dictionary's keys also tell which scenes were built. The builders return an empty
        // sequence, which leaves nothing to spread over frames.
        foreach (var name in new[] { SceneNames.MainMenu, SceneNames.Intro, SceneNames.Tutorial })
            game.Engine.Scenes.Register(name, s =>
            {
                // Runs when the load is started.
                seenAtLoad[name] = game.Engine.Prefs.GetInt(LevelLoader.FirstTimeKey);
                return Array.Empty<float>();
            });

        game.Host.Load(SceneNames.Boot);
        Assert.NotNull(GameController.In(game.Engine));
        // One step before the wait ends the boot scene is still active, though the expected
        // scene's builder has already run.
        game.RunTo(1.5 - game.Step);
        Assert.Equal(SceneNames.Boot, game.ActiveScene);
        Assert.Equal(new[] { expected }, seenAtLoad.Keys);
        game.RunTo(1.5 + 2 * game.Step);

        Assert.Equal(expected, game.ActiveScene);
        Assert.Equal(new[] { expected }, seenAtLoad.Keys);
        // An absent or zero flag becomes 1 before the load starts; another value stays as stored,
        // so 7 is still 7.
        Assert.Equal(stored is null or 0 ? 1 : stored, seenAtLoad[expected]);
        Assert.Equal(stored is null or 0 ? 1 : stored, game.Engine.Prefs.GetInt(LevelLoader.FirstTimeKey));
        // An unknown scene name falls back to the main menu with a warning that names it; the
        // other cases must not log that warning.
        Assert.Equal(returning == "Nowhere", game.Host.LogLines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("'Nowhere'")));
        // The shell's singletons came along.
        Assert.NotNull(GameController.In(game.Engine));
        Assert.NotNull(AudioController.In(game.Engine));
        Assert.NotNull(FadingScreen.In(game.Engine));
        Assert.NotNull(LoadingScreen.In(game.Engine));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1f, 1f)]
    public void The_boot_progress_bar_shows_the_load_progress_over_0_9_when_the_build_outlasts_the_wait(float buildFraction, float bar)
    {
        using var game = new ShellGame();
        game.Engine.Scenes.Register(SceneNames.MainMenu, Slow);
        // Three seconds of steps: still building when the wait is over.
        IEnumerable<float> Slow(Scene s)
        {
            // One step a frame makes 180 steps last three seconds, twice the 1.5 s wait. The
            // reported fraction does not change, so the bar has one settled value to compare.
            for (var i = 0; i < 180; i++) yield return buildFraction;
        }
        game.Host.Load(SceneNames.Boot);
        var loader = game.Engine.FindObjectOfType<LevelLoader>()!;
        game.RunTo(1.5 - game.Step);
        Assert.False(loader.loadingScreen!.ActiveSelf, "no bar during the wait");
        // Ten steps past the wait the build is still under way, so the boot scene stays active and
        // the bar can be seen.
        game.RunTo(1.5 + 10 * game.Step);

        Assert.Equal(SceneNames.Boot, game.ActiveScene);
        Assert.True(loader.loadingScreen!.ActiveSelf);
        // The fill must equal the fraction the builder reports: 0.2 fills a fifth of the bar.
        Assert.Equal(bar, loader.slider!.FillAmount, 4);
    }

    /// <summary>
    /// What the intro tests need once the scene is up. Started is the game time at which the intro
    /// was first seen active. SceneActionRan turns true when the listener added by ToIntro runs,
    /// which tells the scene's own action from the one that later replaces it.
    /// </summary>
    private sealed class Intro
    {
        public required ShellGame Game;
        public required UiButton Button;
        public required GameObject ButtonObject;
        public required double Started;
        public bool SceneActionRan;

        public Vector2 ButtonOnScreen()
        {
            var canvas = ButtonObject.GetComponentInParent<Canvas>()!;
            // The layout has to be current before a position is read from it; the canvas point is
            // then turned into the screen point that Tap takes.
            canvas.Layout();
            return canvas.CanvasToScreen(ButtonObject.GetComponent<UiRect>()!.CanvasPosition);
        }
    }

    /// <summary>A returning player's launch: boot, then the intro; the intro's button gets an action of the scene's own.</summary>
    private static Intro ToIntro(ShellGame game, bool tutorialSeen)
    {
        // The flag 1 sends the boot to the intro and not to the menu. The save file that marks the
        // tutorial as seen is also written before the launch, so it is there when the game reads
        // it.
        game.Engine.Prefs.SetInt(LevelLoader.FirstTimeKey, 1);
        if (tutorialSeen) File.WriteAllBytes(SavedDataFile.PathIn(ChildData.Of(game.Host.Engine).CurrentFolder!), SavedDataFile.Encode(new SavedData { tutorialShowed = true }));
        game.Host.Load(SceneNames.Boot);
        Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.Intro, 3));
        var started = game.Time;
        var buttonObject = game.Engine.Scenes.Active.Find("PlayButton")!;
        var intro = new Intro { Game = game, ButtonObject = buttonObject, Button = buttonObject.GetComponent<UiButton>()!, Started = started };
        // Added while the button is still hidden, so the listener is in place when the button
        // later gets its one action, and must be dropped then.
        intro.Button.OnClick.AddListener(() => intro.SceneActionRan = true);
        return intro;
    }

    [Fact]
    public void The_play_button_appears_after_the_greeting_and_gets_its_one_action_half_a_second_later()
    {
        using var game = new ShellGame();
        var intro = ToIntro(game, tutorialSeen: false);
        game.Host.RunFrames(2);
        Assert.False(intro.ButtonObject.ActiveSelf);
        // Two frames in, no track has started: the index is still -1, and becomes 0 once 0.1 s
        // have passed.
        Assert.Equal(-1, AudioController.In(game.Engine)!.currentIndex);
        game.RunTo(intro.Started + 0.1 + 2 * game.Step);
        Assert.Equal(0, AudioController.In(game.Engine)!.currentIndex);

        var mascot = game.Engine.Scenes.Active.Find("Lumo")!.GetComponent<SkeletonGraphic>()!;
        var greeting = ((IAnimationSource)mascot.Skeleton.Data).Duration("play")!.Value;
        Assert.True(greeting > 1f);
        Assert.True(game.Host.RunUntil(() => intro.ButtonObject.ActiveSelf, 8));
        var shown = game.Time;
        // 0.1 s, then one pass of the greeting.
        Assert.InRange(shown - intro.Started, 0.1 + greeting, 0.1 + greeting + 3 * game.Step);
        var figure = intro.ButtonObject.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(("play", false), (figure.AnimationState.GetCurrent(0)!.AnimationName, figure.AnimationState.GetCurrent(0)!.Loop));
        // After the greeting the mascot idles gently on the track above its held pose.
        var idle = mascot.AnimationState.GetCurrent(1)!;
        Assert.Equal(("idle", true), (idle.AnimationName, idle.Loop));

        // One step short of the half second a click still runs the scene's action. The flag is
        // then cleared, and at the half second the same click must leave it false: the single
        // listener left is the replacement.
        game.RunTo(shown + 0.5 - game.Step);
        intro.Button.Click();
        Assert.True(intro.SceneActionRan);
        intro.SceneActionRan = false;
        game.RunTo(shown + 0.5);
        Assert.Equal(1, intro.Button.OnClick.Count);
        intro.Button.Click();
        Assert.False(intro.SceneActionRan);

        // By 0.7 s after it appeared, the button has gone from its single play to a looping play2.
        game.RunTo(shown + 0.7);
        Assert.Equal("play2", figure.AnimationState.GetCurrent(0)!.AnimationName);
        Assert.True(figure.AnimationState.GetCurrent(0)!.Loop);
        // The greeting plays once and holds its last pose; nothing is queued after it.
        var held = mascot.AnimationState.GetCurrent(0)!;
        Assert.Equal(("play", false), (held.AnimationName, held.Loop));
    }

    [Fact]
    public void Before_the_tutorial_was_seen_the_play_button_leads_to_the_tutorial_behind_the_fade()
    {
        using var game = new ShellGame();
        var intro = ToIntro(game, tutorialSeen: false);
        // The five seconds must cover the greeting and the half second after it, or the tap would
        // meet a hidden button or the scene's own action.
        game.RunTo(intro.Started + 5);

        game.Host.Tap(intro.ButtonOnScreen());
        // The fade is checked straight after the tap, before the scene has had time to change.
        Assert.True(FadingScreen.In(game.Engine)!.fadingCanvasObject!.ActiveSelf);
        Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.Tutorial, 1));
        game.Host.RunFrames(1);
        Assert.True(game.Engine.FindObjectOfType<GamePlayManager>()!.isTutorialScene);
    }

    [Fact]
    public void After_the_tutorial_the_play_button_loads_the_menu_holding_the_switch_until_the_load_is_done()
    {
        using var game = new ShellGame();
        var built = 0;
        game.Engine.Scenes.Register(SceneNames.MainMenu, Slow);
        IEnumerable<float> Slow(Scene s)
        {
            // The loop counter is the captured variable itself. It reaches 20 only when the
            // builder is resumed after its last yield, so 20 means the sequence has run to its end
            // and not just that the last fraction, 0.95, was reported.
            for (built = 0; built < 20; built++) yield return built / 20f;
        }
        var intro = ToIntro(game, tutorialSeen: true);
        game.RunTo(intro.Started + 5);

        game.Host.Tap(intro.ButtonOnScreen());
        Assert.True(game.Host.RunUntil(() => built == 20, 2));
        // Built, and held on the frame it finished; let go on the next.
        Assert.Equal(SceneNames.Intro, game.ActiveScene);
        game.Host.RunFrames(1);
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
        Assert.False(FadingScreen.In(game.Engine)!.fadingCanvasObject!.ActiveSelf);
    }
}
