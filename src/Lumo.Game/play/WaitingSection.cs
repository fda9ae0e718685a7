using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Stands in for a mini-game that is not part of the build yet: it takes its hand-over, keeps the fruit
/// idling and never reports a win, so the scene stays playable up to that point.
/// </summary>
public sealed class WaitingSection : Component, IMatchingSection, IWashingSection, IBasketSection, IWordCardSection, ICatchingSection
{
    public Action? onSectionCompleted { get; set; }
    public Fruit? dirtyFruit { get; set; }

    public void EnableSection(Action? onSectionComplete) => onSectionCompleted = onSectionComplete;

    public void DisableSection() { }

    public void SeDirtytFruit(Fruit dirtyFruit, AudioClip? englishNameSound, AudioClip? persianNameSound)
    {
        this.dirtyFruit = dirtyFruit;
        dirtyFruit.InitializeFruit();
        dirtyFruit.PlayAnim(FruitAnimType.Idle_1, true, null);
    }

    public void SetFruit(Fruit fruit, GameObject background) => dirtyFruit = fruit;

    public void InitializeSection(AudioClip? englishNameSound, AudioClip? persianNameSound) { }

    public void InitilizeSection(FruitType fruitType) { }

    public void OnPressed(Vector2 position) { }
    public void OnUpdated(Vector2 position) { }
    public void OnReleased(Vector2 position) { }
}
