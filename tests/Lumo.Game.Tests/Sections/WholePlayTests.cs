using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// Every play scene and the tutorial played from the first touch to the main menu. The scenes are shared
/// out over a few classes so that they run side by side.
/// </summary>
public abstract class WholePlayTests
{
    /// <summary>The play scenes of these items, and "TutScene" in the first share.</summary>
    protected static TheoryData<string> Share(int share, int of)
    {
        var scenes = Enum.GetValues<FruitType>().Select(t => t.ToString()).Prepend(SceneNames.Tutorial).ToList();
        return new TheoryData<string>(scenes.Where((_, i) => i % of == share));
    }

    protected static void PlayedToTheMenu(string scene)
    {
        using var play = new WholePlay(scene);
        var controller = GameController.In(play.Engine)!;
        Assert.False(controller.IsTutorialShowed());
        Assert.Equal(0, Coins.Total(play.Engine));

        play.PlayToTheMenu();

        // 4 + 3 + 4 + 3 + 4.
        Assert.Equal(18, Coins.Total(play.Engine));
        var tutorial = scene == SceneNames.Tutorial;
        Assert.Equal(tutorial, controller.IsTutorialShowed());
        Assert.Equal(tutorial, SavedDataFile.Read(controller.SavedDataPath!)?.tutorialShowed ?? false);
        Assert.DoesNotContain(play.Host.LogLines, l => l.Level == LogLevel.Error);

        // The item is marked as played (the tutorial's apple is not), and the menu it returned to shows
        // that one figure of its shelf in colour.
        var played = Enum.GetValues<FruitType>().Where(t => PlayedItems.IsPlayed(play.Engine, t)).Select(t => t.ToString());
        Assert.Equal(tutorial ? [] : [scene], played);
        var coloured = play.Engine.FindObjectsOfType<PlayedFigure>().Where(f => f.played).Select(f => f.GameObject.Name);
        Assert.Equal(tutorial ? [] : [scene], coloured);
        if (!tutorial) return;

        // From now on the intro's play button leads to the menu, not back into the tutorial.
        play.Host.Load(SceneNames.Intro);
        play.Host.RunSeconds(6);
        var canvas = play.Engine.Scenes.Active.Find("PlayButton")!.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        play.Host.Tap(canvas.CanvasToScreen(play.Engine.Scenes.Active.Find("PlayButton")!.GetComponent<UiRect>()!.CanvasPosition));
        Assert.True(play.Host.RunUntil(() => play.InMenu, 5), "the intro's button did not lead to the menu");
    }
}

public sealed class WholePlayTests0 : WholePlayTests
{
    public static TheoryData<string> Scenes => Share(0, 4);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_play_scene_is_played_from_its_first_mini_game_to_the_main_menu_for_18_coins(string scene) => PlayedToTheMenu(scene);
}

public sealed class WholePlayTests1 : WholePlayTests
{
    public static TheoryData<string> Scenes => Share(1, 4);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_play_scene_is_played_from_its_first_mini_game_to_the_main_menu_for_18_coins(string scene) => PlayedToTheMenu(scene);
}

public sealed class WholePlayTests2 : WholePlayTests
{
    public static TheoryData<string> Scenes => Share(2, 4);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_play_scene_is_played_from_its_first_mini_game_to_the_main_menu_for_18_coins(string scene) => PlayedToTheMenu(scene);
}

public sealed class WholePlayTests3 : WholePlayTests
{
    public static TheoryData<string> Scenes => Share(3, 4);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_play_scene_is_played_from_its_first_mini_game_to_the_main_menu_for_18_coins(string scene) => PlayedToTheMenu(scene);
}

public sealed class StuckPlayTests
{
    [Fact]
    public void A_play_that_cannot_go_on_stops_and_names_the_step_that_did_not_happen()
    {
        using var play = new WholePlay(nameof(FruitType.sib));
        // The clouds take no taps: the matching game can never be won.
        foreach (var cloud in play.Engine.FindObjectsOfType<Word_Cloudy>()) cloud.GetComponent<BoxCollider2D>()!.Enabled = false;
        var auto = AutoPlay.Begin(play.Engine, play.Scene);

        Assert.True(play.Host.RunUntil(() => auto.Finished, AutoPlay.SectionTimeout + 30));

        Assert.False(auto.ReachedMenu);
        Assert.Equal("the matching game did not hand over", auto.Failure);
        Assert.Contains(play.Host.LogLines, l => l.Level == LogLevel.Error && l.Text == "Autoplay of sib: the matching game did not hand over");
        Assert.False(play.InMenu);
    }
}

public sealed class PreviewPlayTests
{
    public static TheoryData<string, MiniGame, int> Previews => new()
    {
        { "Washing", MiniGame.Washing, 3 + 4 + 3 + 4 },
        { "Basket", MiniGame.Basket, 4 + 3 + 4 },
        { "Word Cards", MiniGame.Cards, 3 + 4 },
        { "Catching", MiniGame.Catching, 4 },
        { "Catching Tutorial", MiniGame.Catching, 4 },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void A_scene_opened_at_a_mini_game_plays_on_from_there_and_counts_none_of_the_games_it_skipped(string scene, MiniGame from, int coins)
    {
        using var game = new TestGame();
        game.Start(scene);
        var play = AutoPlay.Begin(game.Engine, scene);

        Assert.True(game.Host.RunUntil(() => play.Finished, 5 * AutoPlay.SectionTimeout));
        Assert.True(play.Failure is null, $"{scene}: {play.Failure}");

        var games = Enum.GetValues<MiniGame>().Where(g => g >= from).ToList();
        Assert.Equal(games, ChildData.Of(game.Engine).History.Events.Select(e => e.Game));
        Assert.All(ChildData.Of(game.Engine).History.Events, e => Assert.True(e.Won));
        Assert.Equal(coins, Coins.Total(game.Engine));
        // Not played to the end: the apple is not marked played and the tutorial not seen.
        Assert.False(PlayedItems.IsPlayed(game.Engine, PlayScene.TutorialFruit));
        Assert.False(GameController.In(game.Engine)!.IsTutorialShowed());
        Assert.DoesNotContain(game.Host.LogLines, l => l.Level == LogLevel.Error);
    }
}
