using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// A child playing one play scene from its first mini-game to the main menu: the game started in the
/// scene as the program does (the shell's controllers, the loading screen), then played to the end by the
/// game's own <see cref="AutoPlay"/>, the one <c>--autoplay</c> shows in the real window.
/// </summary>
internal sealed class WholePlay : IDisposable
{
    public WholePlay(string scene)
    {
        Game = new TestGame();
        Scene = scene;
        Game.Start(scene);
        Assert.True(Host.RunUntil(() => Engine.Scenes.Active.Name == scene && Engine.FindObjectOfType<GamePlayManager>() != null, 10), $"{scene} did not load");
        Host.RunFrames(2);
        Manager = Engine.FindObjectOfType<GamePlayManager>()!;
    }

    public TestGame Game { get; }
    public string Scene { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    public GamePlayManager Manager { get; }
    public bool InMenu => Engine.Scenes.Active.Name == SceneNames.MainMenu;

    /// <summary>Plays all five mini-games and waits for the main menu.</summary>
    public void PlayToTheMenu()
    {
        var play = AutoPlay.Begin(Engine, Scene);
        Assert.True(Host.RunUntil(() => play.Finished, 5 * AutoPlay.SectionTimeout + 30), $"{Scene}: the play neither ended nor got stuck");
        Assert.True(play.Failure is null, $"{Scene}: {play.Failure}");
        Assert.Equal(["matching", "washing", "basket", "word-card"], play.Won);
        Assert.True(InMenu);
    }

    public void Dispose() => Game.Dispose();
}
