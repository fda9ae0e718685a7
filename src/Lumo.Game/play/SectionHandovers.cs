using Lumo.Engine;

namespace LumoFruits;

// Each section gets its data through a hand-over of its own; these are the shapes the chain relies on.

/// <summary>The matching game: receives the fruit actor and the two name sounds right after it is enabled.</summary>
public interface IMatchingSection : ISection
{
    void SeDirtytFruit(Fruit dirtyFruit, AudioClip? englishNameSound, AudioClip? persianNameSound);
}

/// <summary>The washing game: its fruit is set right after it is enabled.</summary>
public interface IWashingSection : ISection
{
    Fruit? dirtyFruit { get; set; }
}

/// <summary>The basket game: receives the fruit actor and the backdrop (which it moves) before it is enabled.</summary>
public interface IBasketSection : ISection
{
    void SetFruit(Fruit fruit, GameObject background);
}

/// <summary>The word-card game: receives the two name sounds right after it is enabled.</summary>
public interface IWordCardSection : ISection
{
    void InitializeSection(AudioClip? englishNameSound, AudioClip? persianNameSound);
}

/// <summary>The catching game: learns the scene's item before it is enabled and looks its template up itself.</summary>
public interface ICatchingSection : ISection
{
    void InitilizeSection(FruitType fruitType);
}
