using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class SingletonTests
{
    public static TheoryData<string, Func<Component>, Func<Component?>> Singletons => new()
    {
        { "game controller", () => new GameObject("GameController").AddComponent<GameController>(), () => GameController.Instance },
        { "audio controller", () => BootScene.BuildAudioController(), () => AudioController.instance },
        { "fading screen", () => BootScene.BuildFadingScreen(), () => FadingScreen.instance },
        { "loading screen", () => BootScene.BuildLoadingScreen(), () => LoadingScreen.instance },
    };

    [Theory]
    [MemberData(nameof(Singletons))]
    public void The_first_survives_scene_changes_and_a_copy_in_a_later_scene_removes_itself_at_once(string what, Func<Component> make, Func<Component?> instance)
    {
        using var game = new ShellGame();
        Component? first = null, copy = null;
        game.Open("A", _ => first = make());
        game.Host.RunFrames(2);
        Assert.Same(first, instance());

        game.Open("B", _ => copy = make());
        // Removed while the scene was being woken, before any frame ran.
        Assert.True(copy!.GameObject.IsDestroyed, what);
        Assert.Same(first, instance());
        Assert.False(first!.GameObject.IsDestroyed);
        Assert.True(first.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(game.Engine.Scenes.Active.Roots, r => r.Name == copy.GameObject.Name);
        game.Host.RunFrames(2);
        Assert.Same(first, instance());
    }

    [Theory]
    [MemberData(nameof(Singletons))]
    public void Once_the_first_is_destroyed_none_is_served_and_the_next_one_made_takes_its_place(string what, Func<Component> make, Func<Component?> instance)
    {
        using var game = new ShellGame();
        Component? first = null, next = null;
        game.Open("A", _ => first = make());
        game.Host.RunFrames(1);
        first!.GameObject.Destroy();
        game.Host.RunFrames(1);
        Assert.Null(instance());

        game.Open("B", _ => next = make());
        game.Host.RunFrames(1);
        Assert.False(next!.GameObject.IsDestroyed, what);
        Assert.Same(next, instance());
    }

    public static TheoryData<string, Func<GameObject?, Component>, Func<Component, GameObject>> Screens => new()
    {
        { "fading screen", layer => { var f = BootScene.BuildFadingScreen(); f.fadingCanvasObject = layer ?? f.fadingCanvasObject; return f; }, c => ((FadingScreen)c).fadingCanvasObject! },
        { "loading screen", layer => { var l = BootScene.BuildLoadingScreen(); l.loadingScreenObject = layer ?? l.loadingScreenObject; return l; }, c => ((LoadingScreen)c).loadingScreenObject! },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_copy_of_a_screen_hides_the_layer_it_was_given_and_leaves_the_first_one_showing(string what, Func<GameObject?, Component> make, Func<Component, GameObject> layerOf)
    {
        using var game = new ShellGame();
        Component? first = null, copy = null;
        GameObject? stray = null;
        game.Open("A", _ => first = make(null));
        game.Host.RunFrames(1);
        layerOf(first!).SetActive(true); // the first is in the middle of a scene change

        game.Open("B", _ =>
        {
            // The later scene's copy was given a layer that is not under its own object.
            stray = new GameObject("stray layer");
            copy = make(stray);
        });

        Assert.True(copy!.GameObject.IsDestroyed, what);
        Assert.False(stray!.ActiveSelf, what);
        Assert.True(layerOf(first!).ActiveSelf, what);
    }

    [Fact]
    public void A_second_game_controller_leaves_the_first_its_record_and_its_menu_choice()
    {
        using var game = new ShellGame();
        GameController? first = null;
        game.Open("A", _ => first = new GameObject("GameController").AddComponent<GameController>());
        game.Host.RunFrames(1);
        first!.TutorialShowed();
        first.currentSelectedMenu = "Vegetables";
        File.WriteAllBytes(SavedDataFile.PathIn(ChildData.Of(game.Host.Engine).CurrentFolder!), SavedDataFile.Encode(new SavedData()));

        game.Open("B", _ => new GameObject("GameController").AddComponent<GameController>());
        game.Host.RunFrames(2);

        Assert.Same(first, GameController.Instance);
        Assert.True(first.IsTutorialShowed());
        Assert.Equal("Vegetables", first.currentSelectedMenu);
    }

    [Fact]
    public void Each_game_run_has_its_own_instances()
    {
        using var one = new ShellGame();
        one.Open("A", _ => new GameObject("GameController").AddComponent<GameController>());
        var fromOne = GameController.Instance;
        using var two = new ShellGame();
        Assert.Null(GameController.Instance);
        two.Open("A", _ => new GameObject("GameController").AddComponent<GameController>());
        Assert.NotSame(fromOne, GameController.Instance);
    }
}
