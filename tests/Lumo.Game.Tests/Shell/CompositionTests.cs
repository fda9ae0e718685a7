/*
 * Checks how a whole game is put together: which links it opens, which server settings it reports
 * at start, and which services and caches belong to one engine rather than to the process. Most
 * tests build one or two TestGame instances and inspect them through lookups that take the engine,
 * such as GameSettings.Of. Running two games on the same thread exposes state shared by mistake,
 * because a static cache or a "current engine" would let one game's objects turn up in the other.
 * One test uses a bare Engine instead, to see the lookups fail.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class CompositionTests
{
    [Theory]
    [InlineData("https://lumofruits.example/", true)]
    [InlineData("bazaar://details?id=com.lumofruits.game", true)]
    [InlineData("myket://details?id=com.lumofruits.game", true)]
    [InlineData("market://details?id=com.lumofruits.game", true)]
    [InlineData("whatsapp://send?phone=989000000000", true)]
    [InlineData("tel:+989000000000", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    public void The_game_opens_web_addresses_and_its_own_app_links_only(string url, bool opened)
    {
        using var game = new TestGame();
        Assert.Equal(opened, game.Engine.Platform.OpenUrl(url));
    }

    [Theory]
    [InlineData("https://scores.example", "https://scores.example", "")]
    [InlineData("http://127.0.0.1:5180", "http://localhost:5180", "")]
    [InlineData("http://[::1]:5180", "http://127.0.0.2:5180", "")]
    [InlineData("http://scores.example", "https://scores.example", "ApiBaseUrl")]
    [InlineData("https://scores.example", "http://10.0.0.5:5180", "ServiceBaseUrl")]
    [InlineData("http://192.168.1.2", "http://scores.example", "ApiBaseUrl ServiceBaseUrl")]
    public void A_server_off_this_machine_without_https_is_an_error_at_start(string api, string service, string named)
    {
        // Building the game is enough to run the check. A bad address is logged as an error and
        // doesn't stop construction.
        using var game = new TestGame(settings: new GameSettings { ApiBaseUrl = api, ServiceBaseUrl = service });

        var errors = game.Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // The first word of each error line must be the setting's name. Removing empty entries
        // turns "" into an empty list, so the passing rows demand no errors of any kind.
        Assert.Equal(named.Split(' ', StringSplitOptions.RemoveEmptyEntries), errors.Select(e => e.Split(' ')[0]));
        Assert.All(errors, e => Assert.Contains("https", e));
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_settings_and_services()
    {
        using var a = new TestGame(settings: new GameSettings { DeveloperKeys = true });
        using var b = new TestGame();
        Assert.True(GameSettings.Of(a.Engine).DeveloperKeys);
        Assert.False(GameSettings.Of(b.Engine).DeveloperKeys);
        Assert.NotSame(AudioSystem.Of(a.Engine), AudioSystem.Of(b.Engine));
        Assert.NotSame(PlaySections.Of(a.Engine), PlaySections.Of(b.Engine));
    }

    [Fact]
    public void Two_games_side_by_side_each_play_from_caches_of_their_own()
    {
        using var a = new TestGame();
        // The second game gets an asset library of its own, so its art is loaded separately from
        // the first game's.
        using var b = new TestGame(assets: new AssetLibrary(AssetLibrary.FindRoot()));
        a.Start("sib");
        b.Start("sib");
        Fruit? fruitA = null, fruitB = null;
        // Both games advance in step until each has shown a fruit, with 600 frames as a limit so
        // that a game that never spawns one fails the assertions below instead of hanging.
        for (var i = 0; i < 600 && (fruitA is null || fruitB is null); i++)
        {
            a.Host.RunFrames(1);
            b.Host.RunFrames(1);
            fruitA ??= a.Engine.FindObjectOfType<Fruit>();
            fruitB ??= b.Engine.FindObjectOfType<Fruit>();
        }
        Assert.NotNull(fruitA);
        Assert.NotNull(fruitB);

        // Each game's mask comes from its own art, and stays its own.
        Assert.Same(ScrubArea.Of(fruitA), ScrubArea.Of(fruitA));
        Assert.NotSame(ScrubArea.Of(fruitA), ScrubArea.Of(fruitB));
        // A picture drawn by code carries its host's texture: one game's is never handed to the other.
        var shadowA = MenuArt.Shadow(a.Engine);
        // Marks the first game's texture. A shadow cached across engines would carry the mark into
        // the second game, while the last assertion shows that caching within one engine still
        // works.
        shadowA.Texture.HostData = "a's device";
        Assert.Null(MenuArt.Shadow(b.Engine).Texture.HostData);
        Assert.Same(shadowA, MenuArt.Shadow(a.Engine));
    }

    [Fact]
    public void Builders_make_their_objects_in_the_engine_they_are_handed_whichever_ran_last_on_the_thread()
    {
        using var a = new TestGame();
        using var b = new TestGame();
        b.Host.RunFrames(1); // b's engine is now the one that ran last on this thread
        // Counted after b's frame, so that anything the builders wrongly create in b changes the
        // total compared at the end.
        var before = b.Engine.Scenes.AllLiveObjects().Count();

        BootScene.BuildShellOnly(a.Engine);
        var canvas = ShellUi.NewCanvas(a.Engine, "Canvas", 0);
        // Instantiate is given no engine, so the copy has to take its engine from the objects
        // passed in, not from the one that ran last.
        var copy = GameObject.Instantiate(MyUtilities.GetFruit(a.Engine, FruitType.sib)!.GameObject, canvas.Transform);
        a.Host.RunFrames(1);

        Assert.NotNull(GameController.In(a.Engine));
        Assert.NotNull(AudioController.In(a.Engine));
        Assert.Null(GameController.In(b.Engine));
        Assert.Equal((a.Engine, a.Engine), (canvas.Engine, copy.Engine!));
        Assert.Equal(before, b.Engine.Scenes.AllLiveObjects().Count());
    }

    /// <summary>
    /// Each name must appear in the exception's message. The clock is looked up through WallClock
    /// but reported as TimeProvider, the type that has to be registered.
    /// </summary>
    public static TheoryData<string, Action<Engine>> Services => new()
    {
        { "AssetLibrary", e => AssetLibrary.Of(e) },
        { "RigLibrary", e => RigLibrary.Of(e) },
        { "AudioSystem", e => AudioSystem.Of(e) },
        { "PlaySections", e => PlaySections.Of(e) },
        { "GameSettings", e => GameSettings.Of(e) },
        { "TimeProvider", e => WallClock.Of(e) },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void An_engine_made_outside_the_composition_root_names_the_service_it_lacks(string service, Action<Engine> ask)
    {
        // Constructed directly, without GameSetup.Register, so none of the game's services are
        // present.
        var engine = new Engine(HeadlessHost.Defaults);
        var error = Assert.Throws<InvalidOperationException>(() => ask(engine));
        Assert.Contains(service, error.Message);
    }

    [Fact]
    public void Registering_again_keeps_a_tests_own_stand_in_scene()
    {
        using var game = new TestGame();
        var built = 0;
        game.Engine.Scenes.Register(SceneNames.MainMenu, (Action<Scene>)(_ => built++));
        // Runs after the test's own MainMenu builder is in place. If it replaced that builder, the
        // count would stay at 0; the expected 1 also shows that one load builds the scene once.
        GameSetup.Register(game.Engine);
        game.Host.Load(SceneNames.MainMenu);
        game.Host.RunFrames(1);
        Assert.Equal(1, built);
    }
}
