/*
 * Takes the place of each of the five sections of a play scene in tests of the hand-over between
 * them: it implements their interfaces together and plays no game. The section calls it receives
 * append a line, prefixed with Label, to the Journal list, so the order of lines is the order of
 * calls across sections. A test ends a section by calling Win, which raises the callback given on
 * enabling.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

/// <summary>A section that writes each call into a journal shared by the scene, with what it saw then.</summary>
internal sealed class RecordingSection : Component, IMatchingSection, IWashingSection, IBasketSection, IWordCardSection, ICatchingSection
{
    public string Label = "";
    /// <summary>
    /// Must be set before the first section call, because Note adds to it without a null check.
    /// </summary>
    public List<string> Journal = null!;
    /// <summary>What a call reports about the scene besides its own arguments.</summary>
    public Func<string> Scene = () => "";

    /// <summary>
    /// The last fruit handed over, whether through dirtyFruit, SeDirtytFruit or SetFruit.
    /// EnableSection reports it as fruitBefore, which shows whether the data came before or after
    /// enabling.
    /// </summary>
    private Fruit? fruit;

    public Action? onSectionCompleted { get; set; }

    public Fruit? dirtyFruit
    {
        get => fruit;
        set
        {
            fruit = value;
            Note($"dirtyFruit={value?.Name}");
        }
    }

    public Fruit? ReceivedFruit => fruit;

    public void Win() => onSectionCompleted?.Invoke();

    private void Note(string call) => Journal.Add($"{Label}.{call}");

    public void EnableSection(Action? onSectionComplete)
    {
        // DisableSection leaves this callback in place, so Win can still raise it on a section
        // that has been disabled.
        onSectionCompleted = onSectionComplete;
        Note($"Enable {Scene()} fruitBefore={fruit?.Name ?? "none"}");
    }

    public void DisableSection() => Note("Disable");

    public void SeDirtytFruit(Fruit dirtyFruit, AudioClip? englishNameSound, AudioClip? persianNameSound)
    {
        fruit = dirtyFruit;
        Note($"SeDirtytFruit {dirtyFruit.Name} {englishNameSound?.Name} {persianNameSound?.Name}");
    }

    public void SetFruit(Fruit fruit, GameObject background)
    {
        this.fruit = fruit;
        Note($"SetFruit {fruit.Name} {background.Name}");
    }

    public void InitializeSection(AudioClip? englishNameSound, AudioClip? persianNameSound) =>
        Note($"InitializeSection {englishNameSound?.Name} {persianNameSound?.Name}");

    public void InitilizeSection(FruitType fruitType) => Note($"InitilizeSection {fruitType}");

    public void OnPressed(Vector2 position) => Note($"Pressed {position}");
    public void OnUpdated(Vector2 position) => Note($"Updated {position}");
    public void OnReleased(Vector2 position) => Note($"Released {position}");
}
