using Lumo.Desktop;
using Lumo.Engine;
using LumoFruits;

NativeHeap.LimitArenas(2);
NativeHeap.MapLargeBlocks(64 * 1024);
Startup.Mark("main");
SdlLibrary.Install();
var options = CommandLine.Parse(args, out var error);
if (options is { Help: false }) Startup.WarmRenderers();
if (options is null)
{
    Console.Error.WriteLine($"LumoFruits: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

// A play that plays itself must not count as the child's (coins, played items, the parents' history):
// it keeps nothing unless a folder is named for it.
var autoplayInMemory = options.Autoplay != null && options.DataDir is null;
var wantedDataDir = autoplayInMemory ? null : options.DataDir ?? DataFolder.Resolve();
// A folder that cannot be made (a file in its place, a read-only home) or no absolute home to put it in
// must not stop the game: it then plays with its settings in memory and writes nothing.
var dataDirProblem = "HOME is unset or not absolute";
var dataDir = !autoplayInMemory && wantedDataDir != null && DataFolder.TryPrepare(wantedDataDir, out dataDirProblem) ? wantedDataDir : null;
var audio = new LateAudioDevice();
var engine = GameSetup.Create(new GameOptions
{
    Engine = new EngineOptions
    {
        DataFolder = dataDir,
        LogToFile = true,
        EchoLog = true,
        ScreenWidth = options.Width,
        ScreenHeight = options.Height,
        PlatformFactory = e => new DesktopPlatform(e.Log, dataDir) { OpenerCommand = e.Settings.OpenerCommand },
    },
    Audio = _ => audio,
    Microphone = e => new DesktopMicrophone(e.Log),
    ReadBuildSettings = true,
});
if (autoplayInMemory) engine.Log.Info("Autoplay without --data-dir: nothing of this run is kept.");
else if (dataDir is null) engine.Log.Warning($"Data folder {wantedDataDir ?? "~/.local/share/" + DataFolder.AppFolderName} cannot be used ({dataDirProblem}); settings are kept in memory only and nothing is saved.");
Startup.Mark("engine");
var scene = options.Scene ?? SceneNames.Boot;
if (!engine.Scenes.IsRegistered(scene))
{
    Console.Error.WriteLine($"LumoFruits: no scene '{scene}'; scenes: {string.Join(", ", engine.Scenes.Registered.Order())}");
    return 2;
}
if (options.Autoplay != null && !PlayScene.IsPlayable(scene))
{
    Console.Error.WriteLine($"LumoFruits: '{scene}' is not a play scene; --autoplay takes an item ({string.Join(", ", Enum.GetNames<FruitType>())}), {SceneNames.Tutorial} or a mini-game's scene ({string.Join(", ", PlayScene.Previews.Keys)})");
    return 2;
}

try
{
    // Being scoped to the try block, the game is disposed before the catch body logs and before
    // the engine shuts down.
    using var game = new LumoGame(engine, options, scene, audio);
    game.Run();
    return game.ExitCode;
}
catch (Exception ex) when (ex is not OutOfMemoryException)
{
    engine.Log.Error($"The game stopped: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    return 1;
}
finally
{
    engine.Shutdown();
}
