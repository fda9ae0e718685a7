using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests;

/// <summary>The game's own assets folder and rigs, measured once per test run.</summary>
internal static class SharedArt
{
    public static readonly AssetLibrary Library = new(AssetLibrary.FindRoot());
    public static readonly RigLibrary Rigs = RigLibrary.ForAssets(Library);
}

/// <summary>
/// The game as it ships, made by its own composition root, run headless: a recording sound device, the
/// game's assets and rigs (measured once per test run), a fresh data folder, a fixed seed, no network
/// (every web request fails; a test against a real server sets <c>Engine.Web.Transport</c>), and a component's exception thrown at the test. Change a part with <c>TestGame.Options with { ... }</c>.
/// </summary>
internal sealed class TestGame : IDisposable
{
    /// <summary>The engine options a test game starts from.</summary>
    public static EngineOptions Options => HeadlessHost.Defaults;

    /// <param name="options">Engine options, <see cref="Options"/> when null.</param>
    /// <param name="device">A sound device of the test's own instead of the recording one.</param>
    /// <param name="settings">The game's settings, the built-in defaults when null.</param>
    /// <param name="clock">The wall clock (a fake one for days and budgets), the system's when null.</param>
    /// <param name="assets">An asset library of the game's own (and rigs over it) instead of the one measured for the run.</param>
    /// <param name="microphone">The sound input (a <see cref="ClipMicrophone"/>); none when null.</param>
    public TestGame(EngineOptions? options = null, IAudioDevice? device = null, GameSettings? settings = null, TimeProvider? clock = null,
        AssetLibrary? assets = null, Func<Engine, IMicrophone>? microphone = null)
    {
        RecordingAudioDevice? recording = null;
        Host = new HeadlessHost(options ?? Options, create: o => GameSetup.Create(new GameOptions
        {
            Engine = o,
            Audio = e => device ?? (recording = new RecordingAudioDevice(e)),
            Assets = assets ?? SharedArt.Library,
            Rigs = assets is null ? SharedArt.Rigs : RigLibrary.ForAssets(assets),
            Settings = settings,
            Clock = clock,
            Microphone = microphone,
        }));
        Audio = recording ?? (device as RecordingAudioDevice) ?? new RecordingAudioDevice(Host.Engine);
        // The menu asks the game's services at every start: a test never reaches a server someone runs on
        // this machine, and every request fails in the next frame. A test of the web answers gives its own (StubWeb.On).
        FakeWeb.On(Host.Engine, _ => throw new HttpRequestException("no network in a game test"));
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>What the game played (when the test brought no device of its own).</summary>
    public RecordingAudioDevice Audio { get; }

    public string ActiveScene => Engine.Scenes.Active.Name;

    /// <summary>Starts the game in a scene as the program does (a scene after the boot scene gets the app-wide controllers).</summary>
    public void Start(string scene) => GameSetup.Start(Engine, scene);

    /// <summary>The live object of that name (any depth), inactive ones too.</summary>
    public GameObject Named(string name) =>
        Engine.Scenes.AllLiveObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Taps the button of that name where it shows.</summary>
    public void Tap(string button)
    {
        var rect = Named(button).GetComponent<UiRect>()!;
        rect.GameObject.GetComponentInParent<Canvas>()!.Layout();
        Host.Tap(rect.CanvasPosition);
        Host.RunSeconds(0.3);
    }

    public void Dispose() => Host.Dispose();
}
