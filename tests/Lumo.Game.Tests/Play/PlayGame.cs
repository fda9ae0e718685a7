using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

/// <summary>A test game with a camera, an audio controller and a game controller, as a play scene finds them.</summary>
internal sealed class PlayGame : IDisposable
{
    public PlayGame(bool sfxOn = true, int? seed = null)
    {
        Game = new TestGame(seed is null ? null : TestGame.Options with { Seed = seed });
        var cam = new GameObject(Game.Engine, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var sound = new GameObject(Game.Engine, "AudioController");
        AudioSource Player(string name)
        {
            var go = new GameObject(Game.Engine, name);
            go.Transform.SetParent(sound.Transform);
            return go.AddComponent<AudioSource>();
        }
        var sfx1 = Player("sfx track 0");
        var sfx2 = Player("sfx track 1");
        var loop = Player("loop player");
        loop.Loop = true;
        var bg = Player("music player");
        Sound = sound.AddComponent<AudioController>(a =>
        {
            a.sfxSource_1 = sfx1;
            a.sfxSource_2 = sfx2;
            a.loopSoundAudioSource = loop;
            a.bgAudioSource = bg;
        });
        // Both live across scene changes, as the first scene's singletons do.
        sound.DontDestroyOnLoad();
        var controller = new GameObject(Game.Engine, "GameController");
        Controller = controller.AddComponent<GameController>();
        controller.DontDestroyOnLoad();
        Host.RunFrames(1);
        Sound.isSFXOn = sfxOn;
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Host.Engine;
    public RecordingAudioDevice Audio => Game.Audio;
    public AudioController Sound { get; }
    public GameController Controller { get; }

    /// <summary>What each player did, as "player: action clip".</summary>
    public List<string> SoundLog() =>
        Audio.Events.Where(e => e.Action != SoundAction.Volume).Select(e => $"{e.Source}: {e.Action} {e.Clip}").ToList();

    /// <summary>A copy of an item's template in the scene.</summary>
    public Fruit Spawn(FruitType type, Vector2 at = default)
    {
        var template = MyUtilities.GetFruit(Engine, type) ?? throw new InvalidOperationException($"no template for {type}");
        return GameObject.Instantiate(Engine, template.GameObject, new Vector3(at, 0)).GetComponent<Fruit>()!;
    }

    /// <summary>Runs frames until the entry has played through once.</summary>
    public void PlayThrough(TrackEntry entry) => Assert.True(Host.RunUntil(() => entry.IsDone, 30), $"{entry} never completed");

    public void Dispose() => Game.Dispose();
}
