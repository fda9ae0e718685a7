using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

/// <summary>A test game whose shell pieces are built into test scenes.</summary>
internal sealed class ShellGame : IDisposable
{
    public ShellGame(string? dataFolder = null, BuildSettings? settings = null, int width = 1920, int height = 1080, IAudioDevice? device = null,
        GameSettings? game = null)
    {
        Game = new TestGame(TestGame.Options with
        {
            DataFolder = dataFolder,
            Settings = settings,
            ScreenWidth = width,
            ScreenHeight = height,
        }, device, game);
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Host.Engine;
    public RecordingAudioDevice Audio => Game.Audio;
    public double Time => Host.Time;
    public float Step => Host.Step;
    public string ActiveScene => Engine.Scenes.Active.Name;

    /// <summary>Registers a scene and switches to it at once (outside a frame).</summary>
    public void Open(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        Host.Load(name);
    }

    /// <summary>Runs frames until game time reaches <paramref name="t"/> (measured from the start of the run).</summary>
    public void RunTo(double t)
    {
        while (Time < t - 1e-6) Engine.Tick(Step);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Clips of known length, named as the game names them.</summary>
internal static class Clips
{
    public static AudioClip Of(string name, float seconds = 0.5f) => AudioClip.Silence(name, seconds);
}
