/*
 * Checks that each engine serves one instance of the game controller, audio controller, fading
 * screen and loading screen. Two tables hold delegates that make an object and then look it up or
 * reach its layer, so the same theories run over the different kinds. The usual path makes the
 * first object in scene A and another in scene B, then asks which one survived and which one the
 * lookup returns. The last tests cover the state held by the first game controller and the
 * separation between two running games.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class SingletonTests
{
    /// <summary>
    /// A row holds a label for failure messages, a factory and the lookup for that kind; adding a
    /// row puts another singleton under both theories below. The factory is called while a scene is
    /// being built.
    /// </summary>
    public static TheoryData<string, Func<Engine, Component>, Func<Engine, Component?>> Singletons => new()
    {
        { "game controller", e => new GameObject(e, "GameController").AddComponent<GameController>(), e => GameController.In(e) },
        { "audio controller", e => BootScene.BuildAudioController(e), e => AudioController.In(e) },
        { "fading screen", e => BootScene.BuildFadingScreen(e), e => FadingScreen.In(e) },
        { "loading screen", e => BootScene.BuildLoadingScreen(e), e => LoadingScreen.In(e) },
    };

    [Theory]
    [MemberData(nameof(Singletons))]
    public void The_first_survives_scene_changes_and_a_copy_in_a_later_scene_removes_itself_at_once(string what, Func<Engine, Component> make, Func<Engine, Component?> instance)
    {
        using var game = new ShellGame();
        Component? first = null, copy = null;
        game.Open("A", _ => first = make(game.Engine));
        game.Host.RunFrames(2);
        Assert.Same(first, instance(game.Engine));

        game.Open("B", _ => copy = make(game.Engine));
        // Removed while the scene was being woken, before any frame ran.
        Assert.True(copy!.GameObject.IsDestroyed, what);
        Assert.Same(first, instance(game.Engine));
        Assert.False(first!.GameObject.IsDestroyed);
        Assert.True(first.GameObject.ActiveInHierarchy);
        // The comparison is by name, so for the game controller, where both objects share one, it
        // also shows that the surviving first is not a root of scene B.
        Assert.DoesNotContain(game.Engine.Scenes.Active.Roots, r => r.Name == copy.GameObject.Name);
        // Checks again after two frames, in case work put off to a later frame changes which
        // instance is served.
        game.Host.RunFrames(2);
        Assert.Same(first, instance(game.Engine));
    }

    [Theory]
    [MemberData(nameof(Singletons))]
    public void Once_the_first_is_destroyed_none_is_served_and_the_next_one_made_takes_its_place(string what, Func<Engine, Component> make, Func<Engine, Component?> instance)
    {
        using var game = new ShellGame();
        Component? first = null, next = null;
        game.Open("A", _ => first = make(game.Engine));
        game.Host.RunFrames(1);
        first!.GameObject.Destroy();
        // The frame lets the destruction take effect before the lookup is asked.
        game.Host.RunFrames(1);
        Assert.Null(instance(game.Engine));

        game.Open("B", _ => next = make(game.Engine));
        game.Host.RunFrames(1);
        // A reference to the destroyed first that still counted as live would make this one treat
        // itself as a copy and remove itself.
        Assert.False(next!.GameObject.IsDestroyed, what);
        Assert.Same(next, instance(game.Engine));
    }

    /// <summary>
    /// A null layer keeps the one the screen was built with; any other replaces it straight after
    /// building, before the scene wakes the screen. The casts in the last column have to match the
    /// type made by the factory in the same row.
    /// </summary>
    public static TheoryData<string, Func<Engine, GameObject?, Component>, Func<Component, GameObject>> Screens => new()
    {
        { "fading screen", (e, layer) => { var f = BootScene.BuildFadingScreen(e); f.fadingCanvasObject = layer ?? f.fadingCanvasObject; return f; }, c => ((FadingScreen)c).fadingCanvasObject! },
        { "loading screen", (e, layer) => { var l = BootScene.BuildLoadingScreen(e); l.loadingScreenObject = layer ?? l.loadingScreenObject; return l; }, c => ((LoadingScreen)c).loadingScreenObject! },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_copy_of_a_screen_hides_the_layer_it_was_given_and_leaves_the_first_one_showing(string what, Func<Engine, GameObject?, Component> make, Func<Component, GameObject> layerOf)
    {
        using var game = new ShellGame();
        Component? first = null, copy = null;
        GameObject? stray = null;
        game.Open("A", _ => first = make(game.Engine, null));
        game.Host.RunFrames(1);
        layerOf(first!).SetActive(true); // the first is in the middle of a scene change

        game.Open("B", s =>
        {
            // The later scene's copy was given a layer that is not under its own object.
            stray = new GameObject(s.Engine, "stray layer");
            copy = make(game.Engine, stray);
        });

        Assert.True(copy!.GameObject.IsDestroyed, what);
        // The stray layer is not a child of the copy, so destroying the copy would not take it off
        // the screen; the copy has to switch it off itself.
        Assert.False(stray!.ActiveSelf, what);
        // Guards against the copy hiding the layer of the first, which would uncover a scene
        // change halfway.
        Assert.True(layerOf(first!).ActiveSelf, what);
    }

    [Fact]
    public void A_second_game_controller_leaves_the_first_its_record_and_its_menu_choice()
    {
        using var game = new ShellGame();
        GameController? first = null;
        game.Open("A", s => first = new GameObject(s.Engine, "GameController").AddComponent<GameController>());
        game.Host.RunFrames(1);
        first!.TutorialShowed();
        first.currentSelectedMenu = "Vegetables";
        // Replaces the file behind the first controller's back, so a second controller that loaded
        // it into the first one's record would be noticed in the flag checked below.
        File.WriteAllBytes(SavedDataFile.PathIn(ChildData.Of(game.Host.Engine).CurrentFolder!), SavedDataFile.Encode(new SavedData()));

        game.Open("B", s => new GameObject(s.Engine, "GameController").AddComponent<GameController>());
        game.Host.RunFrames(2);

        Assert.Same(first, GameController.In(game.Engine));
        Assert.True(first.IsTutorialShowed());
        // The menu choice is set in memory alone here, so it would be lost if the second
        // controller took over.
        Assert.Equal("Vegetables", first.currentSelectedMenu);
    }

    [Fact]
    public void Each_game_run_has_its_own_instances()
    {
        using var one = new ShellGame();
        one.Open("A", s => new GameObject(s.Engine, "GameController").AddComponent<GameController>());
        var fromOne = GameController.In(one.Engine);
        // The first game is still running at this point, so a lookup shared across the process
        // would return its controller where null is expected.
        using var two = new ShellGame();
        Assert.Null(GameController.In(two.Engine));
        two.Open("A", s => new GameObject(s.Engine, "GameController").AddComponent<GameController>());
        Assert.NotSame(fromOne, GameController.In(two.Engine));
    }
}
